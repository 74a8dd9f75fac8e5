using Engine;
using Keepsake;

namespace AboutPanel;

/// <summary>Saved state of the progress bar: its label, its bar and the time of the run (not the running wait).</summary>
[Serializable]
public sealed class ProgressBarPanelKeepsake : ComponentKeepsake<ProgressBarPanel>
{
    public Label? percentText;
    public Image? progressBar;
    public float curTime;
    public int groupID;
    public bool autoSync;

    private ProgressBarPanelKeepsake() { }

    public ProgressBarPanelKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
}
