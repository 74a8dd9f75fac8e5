using System.Collections;
using AboutPanel;
using Engine;
using Keepsake;
using Utility;

namespace SomeSystem;

/// <summary>
/// Keeps the player's progress: continues the saved game when the program starts, saves before
/// the program quits (退出, Esc or the window's close button), runs the day change's autosave, and
/// starts over from the authored scene when a new game is confirmed on the slot screen. A save that could not be loaded at
/// start is kept: the library copies its files aside, and when it cannot, no automatic save (the
/// day change's or the quit's) writes over them; a save the player asks for is the player's call. What happens is raised as events; the
/// screen shows it.
/// </summary>
public sealed class ProgressKeeper : Singleton<ProgressKeeper>
{
    /// <summary>The save and load commands; the continue goes through their load and redraw.</summary>
    public SaveSystem? saveSystem;

    private enum QuitSave
    {
        NotYet,
        Saving,
        Failed,
        Saved,
        // The save before quitting failed twice: the quit goes through without a save.
        GaveUp,
    }

    private QuitSave quitSave;
    private bool continueOnStart;

    // The continue's load only: its end is heard once.
    private IDisposable? continueListening;

    /// <summary>The saved game was loaded at start.</summary>
    public Signal<bool> Continued { get; } = new("the continue of the saved game");

    /// <summary>
    /// The save could not be loaded at start: the game runs from the authored scene. Carries the
    /// name of the folder (in the data directory) where the library kept a copy of its files,
    /// empty when it could not; then <see cref="HoldsSaves"/> tells whether the game keeps off it.
    /// </summary>
    public Signal<string> ContinueRefused { get; } = new("a save that could not be continued");

    /// <summary>
    /// The data directory's lock no longer holds (its file was removed or replaced, the directory
    /// moved): automatic saves stop, so that no copy of the game writes over another's saves.
    /// Raised once, with the reason.
    /// </summary>
    public Signal<string> LockLost { get; } = new("a lost lock on the data directory");

    /// <summary>
    /// The log file would not take a line (a full disk, say): the log drops what it cannot write
    /// and the game goes on. Raised on the main thread, once per failing stretch, with the reason.
    /// </summary>
    public Signal<string> LogFileFailed { get; } = new("a log file that would not take a line");

    /// <summary>Whether automatic saves stopped because the data directory's lock was lost.</summary>
    public bool LockIsLost { get; private set; }

    /// <summary>An automatic save (the day change's) did not write the game.</summary>
    public Signal<bool> AutosaveFailed { get; } = new("a failed autosave");

    /// <summary>The save before quitting did not write the game; the quit waits for a second request, which tries once more.</summary>
    public Signal<bool> QuitSaveFailed { get; } = new("a failed save before quitting");

    /// <summary>A save of any kind (the player's, the day change's, the quit's, a switch of slots) has written the game.</summary>
    public Signal<bool> GameSaved { get; } = new("a written save");

    /// <summary>Whether automatic saves are held back because the save on disk could not be loaded.</summary>
    public bool HoldsSaves { get; private set; }

    /// <summary>Whether they are held because the save looks written under another encryption setting or key.</summary>
    public bool BySettings { get; private set; }

    /// <summary>
    /// Saves for the calendar's day change. Without a keeper in the scene (a scene made in code)
    /// the save simply starts.
    /// </summary>
    public static void Autosave()
    {
        if (HasInstance)
        {
            Instance.SaveAutomatically();
        }
        else
        {
            _ = SaveStore.SaveScene(-1);
        }
    }

    /// <summary>Asks for the saved game to be continued when the scene starts: the program does, once, at start-up.</summary>
    public void ContinueWhenStarted() => continueOnStart = true;

    /// <summary>
    /// Starts over: the authored scene is loaded afresh in the next frame, once no save or load
    /// is running. The save on disk stays until the new game is saved (by the player, the day
    /// change or the quit), so 读取 can still go back to it.
    /// </summary>
    public void ConfirmNewGame()
    {
        StartRoutine(StartOver());
    }

    protected override void OnEnable()
    {
        Host.Application.WantsToQuit += OnWantsToQuit;
        Host.Log.FileWriteFailed += OnLogFileFailed;
        When(saveSystem?.SaveEnded, OnSaveEnded);
    }

    protected override void OnDisable()
    {
        Host.Application.WantsToQuit -= OnWantsToQuit;
        Host.Log.FileWriteFailed -= OnLogFileFailed;
        continueListening?.Dispose();
        continueListening = null;
    }

    /// <summary>After every system has started, so the load's redraw is the last word on screen.</summary>
    protected override void Start()
    {
        if (!continueOnStart)
        {
            return;
        }
        continueOnStart = false;
        if (saveSystem is null || !SaveStore.HasSceneSave())
        {
            return;
        }
        continueListening = saveSystem.LoadEnded.Listen(OnContinueEnded);
        // The continue ends inside this first frame whatever the library's mode, so the first
        // frame drawn already shows the saved game, never the authored start for a few frames.
        var settings = KeepsakeSettings.Instance;
        var mode = settings.serializationType;
        settings.serializationType = SerializationType.Sync;
        try
        {
            saveSystem.Load();
        }
        finally
        {
            settings.serializationType = mode;
        }
    }

    private void OnContinueEnded(bool loaded)
    {
        continueListening?.Dispose();
        continueListening = null;
        if (loaded)
        {
            // Only a load that restored the game's state is a continue: files of a group without
            // records (the settings group alone) leave the authored start as it is.
            if (SaveStore.LastLoadRestoredRecords > 0)
            {
                Continued.Raise(true);
            }
            return;
        }
        // Nothing of the save was applied: the game is the authored scene. The library keeps a
        // copy of the refused files aside, so saving goes on as usual. When no copy could be
        // made, or the save only looks written under another encryption setting or key (it
        // loads again once that is right), no automatic save may replace it until the player
        // saves.
        var refusal = SaveStore.LastLoadRefusal;
        var keptIn = refusal?.KeptAsideIn;
        HoldsSaves = (keptIn is null || refusal!.BySettings) && SaveStore.HasSceneSave();
        BySettings = HoldsSaves && refusal is { BySettings: true };
        Host.Log.Warning(BySettings
            ? "The saved game could not be loaded with the current encryption setting or key; the game starts from the beginning and will not save over it on its own"
            : keptIn is not null
            ? $"The saved game could not be loaded; the game starts from the beginning, and the save's files are kept in {keptIn}"
            : HoldsSaves
                ? "The saved game could not be loaded and could not be copied aside; the game starts from the beginning and will not save over it on its own"
                : "The saved game could not be loaded; the game starts from the beginning");
        ContinueRefused.Raise(keptIn is null ? "" : System.IO.Path.GetFileName(keptIn.TrimEnd('/', '\\')));
    }

    // Any thread: the log is written from workers too; the screen hears of it on the main thread.
    private void OnLogFileFailed(string why) => Host.MainThread.Post(_ =>
    {
        if (IsAlive(this))
        {
            LogFileFailed.Raise(why);
        }
    }, null);

    /// <summary>
    /// Whether the program still holds its data directory; checked before every automatic save.
    /// The first time it does not, says so in the log and on screen.
    /// </summary>
    private bool LockHolds()
    {
        if (Host.DataLock?.Check() is not { } why)
        {
            return true;
        }
        if (!LockIsLost)
        {
            LockIsLost = true;
            Host.Log.Error($"The data directory {why}; automatic saves stop, so that another copy of the game cannot write over this one's saves or this one over its (保存 still saves)");
            LockLost.Raise(why);
        }
        return false;
    }

    private void SaveAutomatically()
    {
        if (!LockHolds())
        {
            Host.Log.Info("Autosave skipped: the data directory's lock was lost");
            return;
        }
        if (HoldsSaves)
        {
            Host.Log.Info("Autosave skipped: the save on disk could not be loaded and is kept as it is");
            return;
        }
        _ = Watch(SaveStore.SaveScene(-1), ok =>
        {
            // A quit's save that started meanwhile (it waits behind this one) keeps its state.
            if (ok && quitSave != QuitSave.Saving)
            {
                quitSave = QuitSave.NotYet;
                Written();
            }
            else
            {
                AutosaveFailed.Raise(false);
            }
        });
    }

    // A save the player made has written the game: the held save is replaced by the player's
    // choice, and a quit after it saves again.
    private void OnSaveEnded(bool saved)
    {
        if (saved)
        {
            HoldsSaves = false;
            BySettings = false;
            quitSave = QuitSave.NotYet;
            Written();
        }
    }

    /// <summary>
    /// Before the game leaves its slot for another: the game in play is saved in its own slot,
    /// unless that slot's save is held untouched. The switch waits until no save runs.
    /// <paramref name="passInEnded"/> hears true once the game may leave (it was saved, or its
    /// slot's save is held); a failed save is shown as a failed autosave, and the game must stay
    /// where its progress is.
    /// </summary>
    public void SaveBeforeLeavingSlot(Action<bool> passInEnded)
    {
        ArgumentNullException.ThrowIfNull(passInEnded);
        if (HoldsSaves)
        {
            Host.Log.Info("The slot is left without a save: its save on disk could not be loaded and is kept as it is");
            passInEnded(true);
            return;
        }
        _ = Watch(SaveStore.SaveScene(-1), ok =>
        {
            if (ok)
            {
                Written();
            }
            else
            {
                AutosaveFailed.Raise(false);
            }
            passInEnded(ok);
        });
    }

    /// <summary>Another slot was loaded: whatever held the last slot's save no longer applies.</summary>
    public void OnSlotLoaded()
    {
        HoldsSaves = false;
        BySettings = false;
        quitSave = QuitSave.NotYet;
    }

    private void Written() => GameSaved.Raise(true);

    /// <summary>
    /// The quit request: a timed run under way is completed (its cost is paid; the save must not
    /// keep the cost without the result), then the game is saved. In Sync mode the save ends here;
    /// otherwise the quit waits for it and asks again. A failed save stops the quit once, so the
    /// player sees it; the next request saves again (the player may have played on, and the
    /// cause may be gone) and quits whether that save works or not.
    /// </summary>
    private bool OnWantsToQuit()
    {
        switch (quitSave)
        {
            case QuitSave.Saving:
                return false;
            case QuitSave.Saved:
            case QuitSave.GaveUp:
                return true;
        }
        var retry = quitSave == QuitSave.Failed;
        if (ProgressBarPanel.HasInstance)
        {
            ProgressBarPanel.Instance.FinishNow();
        }
        if (HoldsSaves)
        {
            Host.Log.Info("Quitting without a save: the save on disk could not be loaded and is kept as it is");
            return true;
        }
        if (!LockHolds())
        {
            Host.Log.Info("Quitting without a save: the data directory's lock was lost");
            return true;
        }
        var save = SaveStore.SaveScene(-1);
        if (save.IsCompleted)
        {
            return QuitSaved(save.IsCompletedSuccessfully, retry);
        }
        quitSave = QuitSave.Saving;
        _ = Watch(save, ok =>
        {
            if (QuitSaved(ok, retry))
            {
                Host.Application.RequestQuit();
            }
        });
        return false;
    }

    private bool QuitSaved(bool ok, bool retry)
    {
        if (ok)
        {
            quitSave = QuitSave.Saved;
            Written();
            return true;
        }
        if (retry)
        {
            quitSave = QuitSave.GaveUp;
            Host.Log.Warning("The game could not be saved before quitting, again; it quits without saving");
            return true;
        }
        quitSave = QuitSave.Failed;
        Host.Log.Warning("The game could not be saved before quitting; asking to quit again saves again and quits whether or not that save works");
        QuitSaveFailed.Raise(false);
        return false;
    }

    private IEnumerator StartOver()
    {
        // Until the fresh scene is there, a tap would act on the game being left.
        Host.Input.Held = true;
        while (SaveStore.IsBusy)
        {
            yield return null;
        }
        var scene = SceneObject.Scene;
        Host.Log.Info($"New game: {scene.Path} is loaded again from its authored file");
        Host.Scenes.LoadSceneAsync(scene.Path);
    }

    // Tells how a save ended, at once when it already has (Sync mode).
    private async Task Watch(Task save, Action<bool> ended)
    {
        if (!save.IsCompleted)
        {
            try
            {
                await save;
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
        ended(save.IsCompletedSuccessfully);
    }
}
