using AboutButton;
using AboutButtonPanel;
using AboutButtonPanel.Subsystem;
using Character;
using Engine;
using Keepsake;

namespace SomeSystem;

/// <summary>
/// The save, load and quit commands of the top bar. Save and load hand the whole scene to the
/// save library and do not wait for it; after a load the panels whose texts are not saved
/// themselves are drawn again from the restored values.
/// </summary>
public sealed class SaveSystem : ScriptComponent
{
    /// <summary>The save command's save has ended: true when it was written.</summary>
    public Signal<bool> SaveEnded { get; } = new("the end of a save");

    /// <summary>The load command's load has ended and the screen is redrawn: true when the save was read.</summary>
    public Signal<bool> LoadEnded { get; } = new("the end of a load");

    /// <summary>Saves every save group of the scene.</summary>
    public void Save() => _ = Report(SaveStore.SaveScene(-1), ok => SaveEnded.Raise(ok));

    /// <summary>
    /// Loads every saved group of the scene, then redraws the attribute panel, both ladders, the
    /// place and the calendar. In Sync mode the load has ended when the call returns and the
    /// redraw follows at once. A load that is still running (Async mode, or one queued behind a
    /// save) is waited for on the main thread first, so the screen never shows the values from
    /// before the load as if they were the loaded ones.
    /// </summary>
    public void Load()
    {
        var load = SaveStore.LoadScene(-1);
        if (load.IsCompleted)
        {
            Redraw();
            Ended(load.IsCompletedSuccessfully);
            return;
        }
        // What a tap did before the restore would be overwritten by it: input waits for the redraw.
        Host.Input.Held = true;
        _ = RedrawWhenLoaded(load);
    }

    /// <summary>Asks the program to end; the save library's quit hook runs on the way.</summary>
    public void Quit() => Host.Application.RequestQuit();

    /// <summary>Focus changes neither save nor load: saving is the player's or the calendar's call.</summary>
    protected override void OnApplicationFocus(bool hasFocus) { }

    private async Task RedrawWhenLoaded(Task load)
    {
        try
        {
            try
            {
                // Resumes on the main thread: the engine's synchronization context brings it back.
                await load;
            }
            catch (Exception)
            {
                // The library has logged why the load ended; a failed load leaves the scene as it
                // was, and the redraw below shows whatever the scene holds now.
            }
            if (!IsAlive(this))
            {
                return;
            }
            try
            {
                Redraw();
            }
            catch (Exception e)
            {
                // Nothing awaits this task, so a fault here would otherwise vanish.
                Host.Log.Exception(e, "redraw after a load");
            }
            Ended(load.IsCompletedSuccessfully);
        }
        finally
        {
            Host.Input.Held = false;
        }
    }

    // Bound values are shown again before anyone hears how the load went, so a listener of the
    // load's end already reads the loaded screen.
    private void Ended(bool loaded)
    {
        Host.Scenes.Restored.Raise(loaded);
        LoadEnded.Raise(loaded);
    }

    // Tells the listener how a save or load ended, at once when it already has (Sync mode).
    private async Task Report(Task work, Action<bool> ended)
    {
        if (!work.IsCompleted)
        {
            try
            {
                await work;
            }
            catch (Exception)
            {
                // The library has logged why; the listener hears that it failed.
            }
            if (!IsAlive(this))
            {
                return;
            }
        }
        ended(work.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Everything on screen that shows saved state: the panels, the calendar, the tournament (its
    /// bracket and whether its panel is open) and every shown menu button, whose usability must
    /// follow the loaded objects, team and tournament (a gear bought in the save is not for sale
    /// again, a team joined in the save cannot be joined twice).
    /// </summary>
    internal static void Redraw()
    {
        PlayerAttributeUISystem.Instance.UpdatePanelText();
        RankSystem.Instance.UpdateUI();
        PlaceSystem.Instance.UpdatePlaceText();
        RedrawCalendar(TimeSystem.Instance);
        if (RacePanelSystem.HasInstance)
        {
            RacePanelSystem.Instance.RedrawFromSave();
        }
        CloseOtherPlacesCategories();
        foreach (var group in EngineHost.Current.Scenes.FindObjectsOfType<BaseSubsystem>(includeInactive: false))
        {
            group.RefreshButtons();
        }
    }

    /// <summary>
    /// The shown categories (third tier) and options (fourth tier) are those of one place; a load
    /// that puts the player somewhere else closes them, as a tap on another place would, so
    /// nothing of a place is done from another.
    /// </summary>
    private static void CloseOtherPlacesCategories()
    {
        if (!ButtonSystem<ThirdSubsystem>.HasInstance)
        {
            return;
        }
        var third = ButtonSystem<ThirdSubsystem>.Instance as ThirdButtonSystem;
        var shown = third?.curSubsystem;
        if (!IsAlive(shown) || !shown.SceneObject.ActiveSelf)
        {
            return;
        }
        var place = PlaceSystem.Instance.playerPlace;
        var ofThePlace = EngineHost.Current.Scenes.FindObjectsOfType<SecondButton>(includeInactive: true)
            .Any(b => ReferenceEquals(b.awakeSubsystem, shown) && b.moveEffect is { } move && move.TargetPlace == place);
        if (ofThePlace)
        {
            return;
        }
        third!.DisableCurSubsystem();
        if (ButtonSystem<FourthSubsystem>.HasInstance)
        {
            ButtonSystem<FourthSubsystem>.Instance.DisableCurSubsystem();
        }
    }

    /// <summary>
    /// The counter labels are not saved either; without this they kept the pre-load date. Settling
    /// the counters redraws every one of them.
    /// </summary>
    private static void RedrawCalendar(TimeSystem passInTime) => passInTime.SettleCounters();
}
