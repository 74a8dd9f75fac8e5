using AboutPanel;
using Engine;

namespace Feedback;

/// <summary>Beside the progress bar: what is running and how long it takes in game time, or that nothing is.</summary>
public sealed class RunLabel : ScriptComponent
{
    public Label? label;

    /// <summary>{0} the caption, {1} the duration in words.</summary>
    public string actionFormat = "";

    public string moveFormat = "";

    public string idleText = "";

    public string hourUnit = "";

    public string minuteUnit = "";

    protected override void OnEnable()
    {
        if (ProgressBarPanel.HasInstance)
        {
            ProgressBarPanel.Instance.RunStarted += OnStarted;
            ProgressBarPanel.Instance.RunEnded += OnEnded;
        }
    }

    protected override void OnDisable()
    {
        if (ProgressBarPanel.HasInstance)
        {
            ProgressBarPanel.Instance.RunStarted -= OnStarted;
            ProgressBarPanel.Instance.RunEnded -= OnEnded;
        }
    }

    protected override void Start() => Set(idleText);

    private void OnStarted(TimedRun run) =>
        Set(Texts.Fill(run.Kind == TimedRunKind.Move ? moveFormat : actionFormat, run.Caption, Texts.Duration(run.Minutes, hourUnit, minuteUnit)));

    private void OnEnded(TimedRun run) => Set(idleText);

    private void Set(string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
