using System.Collections;
using Engine;
using SomeSystem;

namespace Feedback;

/// <summary>
/// A short note under the top bar about the player's progress: the saved game was continued, a
/// save could not be loaded (and is kept as it was), an automatic save or the save before quitting
/// failed. Every text is authored. An information note stays <see cref="seconds"/> of game time, a
/// failure <see cref="failureSeconds"/>; the note lets taps through.
/// </summary>
public sealed class ProgressNotice : ScriptComponent
{
    /// <summary>The note's object, shown while a note is up.</summary>
    public SceneObject? panel;

    public Label? title;

    public Label? detail;

    public float seconds = 4f;

    public float failureSeconds = 10f;

    public Rgba infoColor = new(255, 212, 121);

    public Rgba failureColor = new(255, 159, 138);

    public string continuedTitle = "";

    public string continuedDetail = "";

    public string refusedTitle = "";

    /// <summary>The save could not be loaded and a copy was kept: {0} the folder in the data directory.</summary>
    [Placeholders("where the copy is kept")]
    public string refusedKeptDetail = "";

    /// <summary>The save could not be loaded nor copied: the game does not save over it by itself.</summary>
    public string refusedHeldDetail = "";

    /// <summary>The save looks written under another encryption setting or key: kept as it is, and loads once that is right.</summary>
    public string refusedSettingsDetail = "";

    /// <summary>The save could not be loaded, nothing of it is left to keep.</summary>
    public string refusedDetail = "";

    public string autosaveFailedTitle = "";

    public string autosaveFailedDetail = "";

    public string quitFailedTitle = "";

    public string quitFailedDetail = "";

    /// <summary>The data directory's lock was lost: automatic saves stopped.</summary>
    public string lockLostTitle = "";

    public string lockLostDetail = "";

    /// <summary>The log file would not take a line; the game goes on.</summary>
    public string logFailedTitle = "";

    public string logFailedDetail = "";

    private Routine? hide;

    /// <summary>The note's title now, empty when none is shown.</summary>
    public string Title => panel is { ActiveSelf: true } && title is not null ? title.Text : "";

    protected override void OnEnable()
    {
        var keeper = ProgressKeeper.Current;
        When(keeper?.Continued, OnContinued);
        When(keeper?.ContinueRefused, OnRefused);
        When(keeper?.AutosaveFailed, OnAutosaveFailed);
        When(keeper?.QuitSaveFailed, OnQuitFailed);
        When(keeper?.LockLost, OnLockLost);
        When(keeper?.LogFileFailed, OnLogFailed);
    }

    protected override void OnDisable()
    {
        panel?.SetActive(false);
    }

    /// <summary>Shows a note now, replacing one that is up.</summary>
    public void Show(string passInTitle, string passInDetail, bool passInFailure)
    {
        if (panel is null)
        {
            return;
        }
        if (title is not null)
        {
            title.Text = passInTitle;
            title.Color = passInFailure ? failureColor : infoColor;
        }
        if (detail is not null)
        {
            detail.Text = passInDetail;
        }
        panel.SetActive(true);
        StopRoutine(hide);
        hide = StartRoutine(HideLater(passInFailure ? failureSeconds : seconds));
    }

    private IEnumerator HideLater(float passInSeconds)
    {
        yield return new WaitForSeconds(passInSeconds);
        panel?.SetActive(false);
    }

    private void OnContinued(bool _) => Show(continuedTitle, continuedDetail, passInFailure: false);

    private void OnRefused(string keptIn) =>
        Show(refusedTitle,
            ProgressKeeper.Instance.BySettings ? refusedSettingsDetail
            : keptIn.Length > 0 ? Texts.Fill(refusedKeptDetail, keptIn)
            : ProgressKeeper.Instance.HoldsSaves ? refusedHeldDetail
            : refusedDetail,
            passInFailure: true);

    private void OnAutosaveFailed(bool _) => Show(autosaveFailedTitle, autosaveFailedDetail, passInFailure: true);

    private void OnQuitFailed(bool _) => Show(quitFailedTitle, quitFailedDetail, passInFailure: true);

    private void OnLockLost(string _) => Show(lockLostTitle, lockLostDetail, passInFailure: true);

    private void OnLogFailed(string _) => Show(logFailedTitle, logFailedDetail, passInFailure: true);
}
