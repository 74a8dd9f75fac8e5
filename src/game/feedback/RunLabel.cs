using AboutPanel;
using Engine;

namespace Feedback;

/// <summary>
/// Beside the progress bar: what is running and how long it takes in game time, or that nothing is.
/// The bar stays full between runs, so once a run has ended the label names what was finished
/// (<see cref="doneFormat"/>) rather than calling a full bar idle.
/// </summary>
public sealed class RunLabel : ScriptComponent
{
    public Label? label;

    /// <summary>{0} the caption, {1} the duration in words.</summary>
    [Placeholders("the caption", "the duration in words")]
    public string actionFormat = "";

    [Placeholders("the place", "the duration in words")]
    public string moveFormat = "";

    public string idleText = "";

    /// <summary>After a run: {0} the caption of the action or the place reached; empty keeps <see cref="idleText"/>.</summary>
    [Placeholders("the caption of the action or the place reached")]
    public string doneFormat = "";

    /// <summary>After a move; empty uses <see cref="doneFormat"/>.</summary>
    [Placeholders("the place reached")]
    public string arrivedFormat = "";

    public string hourUnit = "";

    public string minuteUnit = "";

    protected override void OnEnable()
    {
        When(ProgressBarPanel.Current?.RunStarted, OnStarted);
        When(ProgressBarPanel.Current?.RunEnded, OnEnded);
        // What was finished before a load is not the loaded game's.
        When(Host.Scenes.Restored, _ => Set(idleText));
        When(SomeSystem.RacePanelSystem.Current?.StageChanged, OnStage);
    }

    protected override void Start() => Set(idleText);

    private void OnStarted(TimedRun run) =>
        Set(Texts.Fill(run.Kind == TimedRunKind.Move ? moveFormat : actionFormat, run.Caption, Texts.Duration(run.Minutes, hourUnit, minuteUnit)));

    private void OnEnded(TimedRun run)
    {
        var format = run.Kind == TimedRunKind.Move && arrivedFormat.Length > 0 ? arrivedFormat : doneFormat;
        Set(format.Length > 0 ? Texts.Fill(format, run.Caption) : idleText);
    }

    // A tournament stage takes a week outside any run; the last run is long past by then.
    private void OnStage(Character.Rounds _) => Set(idleText);

    private void Set(string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
