using Engine;
using EsportsLife.Settings;

namespace AboutPanel;

/// <summary>
/// 快进 beside the progress bar: hurries the run in progress (<see cref="ProgressBarPanel.Hurry"/>).
/// It sits outside the group a run blocks, and is switched on only while a run can be hurried:
/// a run is in progress, the setting hurries at all, and a run at four times its pace is not
/// hurried again. Its object carries the button widget and an interactable group.
/// </summary>
public sealed class HurryButton : ScriptComponent
{
    private bool hurried;

    /// <summary>Called by the button widget when the player taps it, and by the program's key.</summary>
    public void OnClick()
    {
        if (ProgressBarPanel.Current is { } runner)
        {
            runner.Hurry();
        }
    }

    protected override void OnEnable()
    {
        var runner = ProgressBarPanel.Current;
        When(runner?.RunStarted, _ => { hurried = false; Refresh(); });
        When(runner?.RunEnded, _ => Refresh());
        When(runner?.RunHurried, _ => { hurried = true; Refresh(); });
        Bind(Refresh);
    }

    private void Refresh()
    {
        if (GetComponent<InteractableGroup>() is not { } group)
        {
            return;
        }
        var runner = ProgressBarPanel.Current;
        group.Interactable = runner is { IsRunning: true } && !hurried && runner.HurrySpeed != RunSpeed.Normal;
    }
}
