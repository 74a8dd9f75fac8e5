using System.Collections;
using System.Globalization;
using Character;
using Engine;
using EsportsLife.Settings;
using Feedback;
using Keepsake;
using Utility;

namespace SomeSystem;

/// <summary>
/// The three save slots and their screen. The game plays one slot at a time (the save library's
/// <see cref="KeepsakeSettings.selectedSaveFile"/>); the slot played last is remembered in the
/// settings, so 读取 and the continue at start use it. Leaving a slot for another (a load or a new
/// game there) saves the game in play first, so switching never loses progress. After every save
/// a short summary of the slot is written beside it for this screen.
/// </summary>
public sealed class SlotSystem : Singleton<SlotSystem>
{
    public SceneObject? panel;

    public List<SlotRow> rows = [];

    /// <summary>The question before a slot is replaced or deleted.</summary>
    public SceneObject? confirm;

    public Label? confirmTitle;

    public Label? confirmText;

    public Label? confirmButtonCaption;

    public Label? hint;

    /// <summary>The hint of the screen opened by 存档, and by 新游戏.</summary>
    public string openHint = "";

    public string newGameHint = "";

    public SaveSystem? saveSystem;

    public ProgressKeeper? keeper;

    /// <summary>{0} the slot's number, from 1.</summary>
    [Placeholders("the slot's number, from 1")]
    public string titleFormat = "";

    /// <summary>Added to the title of the slot in play.</summary>
    public string currentMark = "";

    public string emptyText = "";

    public string damagedText = "";

    /// <summary>A save without a summary (written by an earlier version).</summary>
    public string noSummaryText = "";

    /// <summary>A save while saves are encrypted: its summary would tell in the clear what the save keeps encrypted, so none is written.</summary>
    public string encryptedText = "";

    /// <summary>{0} the date, {1} the season, {2} the national level, {3} the Korea level, {4} the team, {5} the money.</summary>
    [Placeholders("the date", "the season", "the national level", "the Korea level", "the team", "the money")]
    public string detailFormat = "";

    /// <summary>{0} the date; {1} the month; {2} the day.</summary>
    [Placeholders("the date", "the month", "the day")]
    public string dateFormat = "";

    public string noTeamText = "";

    /// <summary>{0} the real time of the save.</summary>
    [Placeholders("the real time of the save")]
    public string savedAtFormat = "";

    /// <summary>{0} the slot's number.</summary>
    [Placeholders("the slot's number")]
    public string replaceTitleFormat = "";

    public string replaceText = "";

    public string replaceButton = "";

    public string deleteTitleFormat = "";

    public string deleteText = "";

    public string deleteButton = "";

    private Action? confirmed;

    /// <summary>The slot in play.</summary>
    public int CurrentSlot => KeepsakeSettings.Instance.selectedSaveFile;

    /// <summary>A slot was switched, deleted or saved: the screen redraws; carries the slot.</summary>
    public Signal<int> SlotChanged { get; } = new("a change of the save slots");

    /// <summary>
    /// At start, before the continue: plays the slot played last. A slot out of range (an
    /// edited settings file is read as the default already) never reaches the library.
    /// </summary>
    public void SelectLastPlayed()
    {
        var slot = SettingsSystem.HasInstance ? SettingsSystem.Instance.Settings.lastSlot : 0;
        if (slot >= 0 && slot < GameSettings.SlotCount)
        {
            KeepsakeSettings.Instance.selectedSaveFile = slot;
        }
    }

    protected override void OnEnable() => When(keeper?.GameSaved, _ => WriteSummary());

    /// <summary>存档.</summary>
    public void Open() => Show(openHint);

    /// <summary>新游戏: the same screen, asking which slot to start in.</summary>
    public void OpenForNewGame() => Show(newGameHint);

    private void Show(string text)
    {
        Set(hint, text);
        Refresh();
        panel?.SetActive(true);
    }

    public void Close()
    {
        confirm?.SetActive(false);
        panel?.SetActive(false);
    }

    /// <summary>Whether a slot holds a save the game would try to load.</summary>
    public bool HasSave(int passInSlot)
    {
        var settings = KeepsakeSettings.Instance;
        var current = settings.selectedSaveFile;
        if (passInSlot == current)
        {
            // A save still writing its files in the background is a save: 新游戏 over it asks
            // first, as it will over the files a moment later.
            return SaveStore.IsBusy || SaveStore.HasSceneSave();
        }
        if (SaveStore.IsBusy)
        {
            // A run reads the slot at every path: it is never switched under one.
            return Directory.Exists(SlotDirectory(passInSlot));
        }
        try
        {
            settings.selectedSaveFile = passInSlot;
            return SaveStore.HasSceneSave();
        }
        finally
        {
            settings.selectedSaveFile = current;
        }
    }

    /// <summary>Reads every slot again and redraws the rows.</summary>
    public void Refresh()
    {
        foreach (var row in rows)
        {
            if (row is null)
            {
                continue;
            }
            var slot = row.slot;
            var number = slot + 1;
            var current = slot == CurrentSlot;
            var has = HasSave(slot);
            var (state, info) = SlotInfo.Read(Host.PersistentDataPath, slot);
            Set(row.title, Texts.Fill(titleFormat, number) + (current ? currentMark : ""));
            if (state == SlotInfo.State.Damaged)
            {
                Set(row.detail, damagedText);
                Set(row.savedAt, "");
            }
            else if (!has)
            {
                Set(row.detail, emptyText);
                Set(row.savedAt, "");
            }
            else if (info is null)
            {
                Set(row.detail, KeepsakeSettings.Instance.encryptData ? encryptedText : noSummaryText);
                Set(row.savedAt, "");
            }
            else
            {
                var date = Texts.Fill(dateFormat, info.Year, info.Month, info.Day);
                var team = info.Team == TeamType.NotJoined ? noTeamText : info.Team.DisplayName();
                Set(row.detail, Texts.Fill(detailFormat, date, info.Season, info.National.DisplayName(), info.Korea.DisplayName(), team, Numbers.F0(info.Money)));
                Set(row.savedAt, Texts.Fill(savedAtFormat, info.SavedAtUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)));
            }
            SetInteractable(row.loadButton, has);
            SetInteractable(row.newGameButton, true);
            // The slot in play is saved again at the next day or quit; deleting it would not last.
            SetInteractable(row.deleteButton, !current && (has || state != SlotInfo.State.Missing));
        }
    }

    /// <summary>读取 of a row: the slot in play is loaded again; another is loaded after the game in play is saved.</summary>
    public void LoadSlot(int passInSlot)
    {
        if (!Valid(passInSlot) || saveSystem is null)
        {
            return;
        }
        if (passInSlot == CurrentSlot)
        {
            Close();
            saveSystem.Load();
            return;
        }
        StartRoutine(Switch(passInSlot, load: true));
    }

    /// <summary>新游戏 of a row: a free slot starts at once; one that holds a save asks first.</summary>
    public void NewGameIn(int passInSlot)
    {
        if (!Valid(passInSlot))
        {
            return;
        }
        if (!HasSave(passInSlot) && SlotInfo.Read(Host.PersistentDataPath, passInSlot).State == SlotInfo.State.Missing)
        {
            StartNewGame(passInSlot);
            return;
        }
        Ask(Texts.Fill(replaceTitleFormat, passInSlot + 1), replaceText, replaceButton, () => StartNewGame(passInSlot));
    }

    public void AskDelete(int passInSlot)
    {
        if (!Valid(passInSlot) || passInSlot == CurrentSlot)
        {
            return;
        }
        Ask(Texts.Fill(deleteTitleFormat, passInSlot + 1), deleteText, deleteButton, () => Delete(passInSlot));
    }

    /// <summary>The question's confirming button.</summary>
    public void Confirm()
    {
        var action = confirmed;
        confirmed = null;
        confirm?.SetActive(false);
        action?.Invoke();
    }

    public void Cancel()
    {
        confirmed = null;
        confirm?.SetActive(false);
    }

    /// <summary>Writes the summary of the slot in play; the keeper calls it after every save that wrote the game.</summary>
    public void WriteSummary()
    {
        if (!TimeSystem.HasInstance || !RankSystem.HasInstance || !Player.HasInstance)
        {
            return;
        }
        if (KeepsakeSettings.Instance.encryptData)
        {
            // The save is encrypted; a summary beside it would say in the clear what it holds.
            try
            {
                SlotInfo.Delete(Host.PersistentDataPath, CurrentSlot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Host.Log.Warning($"The summary of save slot {CurrentSlot} could not be deleted ({e.Message})");
            }
            SlotChanged.Raise(CurrentSlot);
            return;
        }
        var time = TimeSystem.Instance;
        var info = new SlotInfo(
            DateTime.UtcNow, time.Year, time.Month, time.Day,
            SeasonSystem.HasInstance ? SeasonSystem.Instance.season : 1,
            RankSystem.Instance.NationalLevel, RankSystem.Instance.KoreaLevel,
            TeamSystem.HasInstance ? TeamSystem.Instance.curTeam : TeamType.NotJoined,
            Player.Instance.playerAttributes[SO.Scripts.AttributeType.Money].Value);
        info.Write(Host.PersistentDataPath, CurrentSlot, Host.Log);
        SlotChanged.Raise(CurrentSlot);
        if (panel is { ActiveSelf: true })
        {
            Refresh();
        }
    }

    private void StartNewGame(int passInSlot)
    {
        if (passInSlot == CurrentSlot)
        {
            Close();
            keeper?.ConfirmNewGame();
            return;
        }
        StartRoutine(Switch(passInSlot, load: false));
    }

    /// <summary>
    /// Leaves the slot in play for another: the game in play is saved where it belongs (unless the
    /// keeper holds that slot's save untouched), the slot is switched once no save or load runs,
    /// and then the other slot is loaded or a new game starts there. A load that is refused
    /// switches back, so the game in play goes on in its own slot.
    /// </summary>
    private IEnumerator Switch(int passInSlot, bool load)
    {
        Close();
        var previous = CurrentSlot;
        bool? saved = keeper is null ? true : null;
        keeper?.SaveBeforeLeavingSlot(ok => saved = ok);
        while (SaveStore.IsBusy || saved is null)
        {
            yield return null;
        }
        if (saved == false)
        {
            // Leaving now would drop the progress the save could not keep.
            Host.Log.Warning($"The game in play could not be saved in slot {previous}; it goes on there, and slot {passInSlot} is not opened");
            yield break;
        }
        KeepsakeSettings.Instance.selectedSaveFile = passInSlot;
        Host.Log.Info($"Save slot {passInSlot} is played from now on (was {previous})");
        if (!load)
        {
            Remember(passInSlot);
            keeper?.ConfirmNewGame();
            yield break;
        }
        IDisposable? listening = null;
        void Ended(bool loaded)
        {
            listening?.Dispose();
            if (loaded)
            {
                Remember(passInSlot);
                keeper?.OnSlotLoaded();
            }
            else
            {
                KeepsakeSettings.Instance.selectedSaveFile = previous;
                Host.Log.Info($"Save slot {passInSlot} could not be loaded; the game goes on in slot {previous}");
            }
            SlotChanged.Raise(CurrentSlot);
        }
        listening = saveSystem!.LoadEnded.Listen(Ended);
        saveSystem.Load();
    }

    private void Delete(int passInSlot)
    {
        if (passInSlot == CurrentSlot)
        {
            return;
        }
        if (SaveStore.IsBusy)
        {
            StartRoutine(DeleteWhenIdle(passInSlot));
            return;
        }
        var deleted = !Directory.Exists(SlotDirectory(passInSlot)) || SaveStore.DeleteSaveFile(passInSlot);
        try
        {
            SlotInfo.Delete(Host.PersistentDataPath, passInSlot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Warning($"The summary of save slot {passInSlot} could not be deleted ({e.Message})");
        }
        Host.Log.Info(deleted ? $"Save slot {passInSlot} deleted" : $"Save slot {passInSlot} could not be deleted completely");
        Refresh();
        SlotChanged.Raise(passInSlot);
    }

    private IEnumerator DeleteWhenIdle(int passInSlot)
    {
        while (SaveStore.IsBusy)
        {
            yield return null;
        }
        Delete(passInSlot);
    }

    private void Remember(int passInSlot)
    {
        if (SettingsSystem.HasInstance)
        {
            SettingsSystem.Instance.RememberSlot(passInSlot);
        }
    }

    private void Ask(string title, string text, string button, Action action)
    {
        confirmed = action;
        Set(confirmTitle, title);
        Set(confirmText, text);
        Set(confirmButtonCaption, button);
        confirm?.SetActive(true);
    }

    /// <summary>The slot's folder in the data directory, as the library lays it out ("SaveFile-N").</summary>
    private string SlotDirectory(int passInSlot) => System.IO.Path.Combine(Host.PersistentDataPath, "SaveFile-" + passInSlot.ToString(CultureInfo.InvariantCulture));

    private static bool Valid(int passInSlot) => passInSlot >= 0 && passInSlot < GameSettings.SlotCount;

    private static void SetInteractable(Button? button, bool on)
    {
        if (button?.GetComponent<InteractableGroup>() is { } group)
        {
            group.Interactable = on;
        }
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
