/*
 * Follows a player's progress from one run to the next through the save files in a shared
 * directory. Most tests play in a first GameRun, save by quitting or by the Save button, sometimes
 * tamper with the files, and then start another run whose state and on-screen note are checked.
 * PersistedState gives the saved part of a run as a string, so states are compared as text, and it
 * must be taken before the run is disposed. ProgressKeeper decides whether a start continues,
 * whether a refused save may be written over, and whether a quit goes through.
 */
using Character;
using Engine;
using Feedback;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Commands;

/// <summary>Continue at start, save on quit, 新游戏, and a save that cannot be loaded, on the authored scene.</summary>
public sealed class ProgressKeeperTests : IDisposable
{
    private const string Note = "UI/ProgressNotice/Note";

    private readonly string dir = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(dir);

    /// <summary>
    /// Changes money, an owned item, the place, the clock and the ladder points through the
    /// singletons, so a GameRun has to be live when it is called. The result differs from the
    /// authored start, which lets a test tell a continued game from a new one.
    /// </summary>
    private static void Play()
    {
        Player.Instance.playerAttributes[AttributeType.Money].AddValue(321f);
        Player.Instance.playerOutCondition[SpecialObject.JumpRope] = true;
        PlaceSystem.Instance.UpdatePlaceText(Place.Park);
        TimeSystem.Instance.SpendTime(135);
        RankSystem.Instance.VictoryPoint += 450;
    }

    /// <summary>
    /// A hidden note counts as an empty title, whatever its text object holds, so comparing with ""
    /// asserts that no note is shown.
    /// </summary>
    private static string NoteTitle(GameRun run) =>
        run.Object(Note).ActiveSelf ? run.Text(Note + "/Title") : "";

    /// <summary>
    /// Gets the state of a new game from a run in a directory of its own, where there is no save to
    /// continue. The string is built before the run is disposed, and the directory is deleted after
    /// that, even when the run throws.
    /// </summary>
    private string AuthoredState()
    {
        var other = GameRun.NewDataDirectory();
        try
        {
            using var fresh = new GameRun(other);
            return fresh.PersistedState();
        }
        finally
        {
            GameRun.DeleteDirectory(other);
        }
    }

    [Fact]
    public void Without_a_save_the_game_starts_as_authored_says_nothing_and_writes_nothing()
    {
        using var run = new GameRun(dir);
        Assert.Equal("", NoteTitle(run));
        Assert.False(Directory.Exists(Path.Combine(dir, "SaveFile-0")), "looking for a save makes no directory");
        Assert.Empty(run.Lines(LogLevel.Error));
    }

    [Fact]
    public void Quit_saves_and_the_next_start_continues_with_a_note()
    {
        string state;
        using (var first = new GameRun(dir))
        {
            Play();
            state = first.PersistedState();
            // True means the quit went ahead; a refused quit returns false, as the failing-save
            // tests below show.
            Assert.True(first.Host.Application.RequestQuit());
        }

        using var second = new GameRun(dir);

        Assert.Equal(state, second.PersistedState());
        second.AssertScreenShowsState();
        Assert.Equal("欢迎回来！已继续上次的进度", NoteTitle(second));
        // The first-run greeting is not said to a returning player.
        Assert.Equal("已读取存档", second.Text("UI/Messages/Line0"));
        Assert.Equal("", second.Text("UI/Messages/Line1"));
        Assert.Empty(second.Lines(LogLevel.Error));
        // The note goes after a while; taps reach the menu all the time.
        second.Host.StepFrames(5 * 60);
        Assert.Equal("", NoteTitle(second));
    }

    [Fact]
    public void A_quit_in_the_middle_of_an_action_completes_it_before_saving()
    {
        float mechanics;
        using (var first = new GameRun(dir))
        {
            first.Tap("UI/Menu/Tier1/Map/城市地图");
            first.Tap("UI/Menu/Tier2/Places/公寓");
            first.Tap("UI/Menu/Tier3/Apartment/训练");
            first.Tap("UI/Menu/Tier4/ApartmentTraining/练枪");
            // Read after the first tap, which is a preview and trains nothing. The second tap
            // starts the training, and 30 frames later it is still running when the quit comes.
            mechanics = Player.Instance.playerAttributes[AttributeType.Mechanics].Value;
            first.Tap("UI/Menu/Tier4/ApartmentTraining/练枪");
            first.Host.StepFrames(30);
            Assert.False(first.Object("UI").GetComponent<InteractableGroup>()!.Interactable, "the training is under way");

            Assert.True(first.Host.Application.RequestQuit());
        }

        using var second = new GameRun(dir);
        // The whole gain of 2 and the time spent are in the save, although the quit came part way
        // through. The usable menu below shows that no half-done training was carried over.
        Assert.Equal(mechanics + 2f, Player.Instance.playerAttributes[AttributeType.Mechanics].Value);
        Assert.Equal((10, 0), (TimeSystem.Instance.Hour, TimeSystem.Instance.Minute));
        Assert.True(second.Object("UI").GetComponent<InteractableGroup>()!.Interactable);
    }

    [Fact]
    public void A_damaged_save_is_reported_a_copy_is_kept_and_the_new_start_saves_as_usual()
    {
        using (var first = new GameRun(dir))
        {
            Play();
            first.Tap(GameRun.CommandsPath + "/Save");
        }
        var file = GameRun.ComponentsFileIn(dir);
        // The first 200 bytes are kept, so the file exists but breaks off early.
        var damaged = File.ReadAllBytes(file)[..200];
        File.WriteAllBytes(file, damaged);
        var authored = AuthoredState();

        using var second = new GameRun(dir);

        Assert.Equal(authored, second.PersistedState());
        Assert.Equal("存档读不出来，已从头开始", NoteTitle(second));
        // Single also rules out a second copy. The wildcard covers the part of the folder name
        // that the test does not fix, and the note's detail has to name that same folder.
        var kept = Assert.Single(Directory.GetDirectories(dir, "SaveFile-0.refused-*"));
        Assert.Contains(Path.GetFileName(kept), second.Text(Note + "/Detail"));
        var copy = Path.Combine(kept, "no-group", "Main", "data", "Main", "components.ksave");
        Assert.Equal(damaged, File.ReadAllBytes(copy));
        // Saving stays allowed because the damaged file has been copied aside; contrast the
        // encryption test, where saves are held.
        Assert.False(ProgressKeeper.Instance.HoldsSaves);

        // A change of day triggers an automatic save. It replaces the damaged file in the slot,
        // while the copy keeps its bytes.
        TimeSystem.Instance.Day += 1;
        Assert.NotEqual(damaged, File.ReadAllBytes(file));
        Assert.Equal(damaged, File.ReadAllBytes(copy));
        Assert.True(second.Host.Application.RequestQuit());
        using var third = new GameRun(dir);
        Assert.Equal("欢迎回来！已继续上次的进度", NoteTitle(third));
    }

    [Fact]
    public void A_save_refused_for_its_encryption_setting_is_not_saved_over_and_continues_once_the_setting_is_back()
    {
        string state;
        using (var first = new GameRun(dir))
        {
            Play();
            state = first.PersistedState();
            Assert.True(first.Host.Application.RequestQuit());
        }
        var file = GameRun.ComponentsFileIn(dir);
        var saved = File.ReadAllBytes(file);

        // Turning encryption on makes the plain save unreadable to this run although the file
        // itself is sound.
        using (var encrypted = new GameRun(dir, configure: s => s.encryptData = true))
        {
            Assert.Equal("存档读不出来，已从头开始", NoteTitle(encrypted));
            // With saves held, neither the change of day nor the quit below may write. The byte
            // comparison after this block proves that, and the last run then continues from the
            // untouched file.
            Assert.True(ProgressKeeper.Instance.HoldsSaves);
            Assert.Contains("加密设置", encrypted.Text(Note + "/Detail"));
            TimeSystem.Instance.Day += 1;
            Assert.True(encrypted.Host.Application.RequestQuit());
        }
        Assert.Equal(saved, File.ReadAllBytes(file));

        using var back = new GameRun(dir);
        Assert.Equal(state, back.PersistedState());
        Assert.Equal("欢迎回来！已继续上次的进度", NoteTitle(back));
    }

    [Fact]
    public void A_quit_whose_save_fails_says_so_and_the_next_quit_goes_through()
    {
        using var run = new GameRun(dir);
        // A file where the save slot's directory belongs: every save fails.
        Directory.CreateDirectory(dir);
        // The data directory is created first because a run without a save does not make the
        // slot's directory, and WriteAllText needs an existing parent.
        File.WriteAllText(Path.Combine(dir, "SaveFile-0"), "in the way");
        var quits = 0;
        run.Host.Application.Quitting += () => quits++;

        Assert.False(run.Host.Application.RequestQuit());
        Assert.Equal("保存失败，还没有退出", NoteTitle(run));
        Assert.Equal(0, quits);

        // The file is still in the way, so this save cannot succeed either. The quit goes through
        // all the same, which keeps a player from being locked in, and Quitting is raised once in
        // total.
        Assert.True(run.Host.Application.RequestQuit());
        Assert.Equal(1, quits);
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("replaced")]
    public void A_lock_removed_or_replaced_while_playing_stops_automatic_saves_and_says_so(string how)
    {
        using var run = new GameRun(dir);
        using var held = DataDirectoryLock.Acquire(dir);
        run.Host.DataLock = held;
        // Made while the lock is still intact, this save gives the bytes that must not change
        // later.
        ProgressKeeper.Autosave();
        var save = Path.Combine(dir, "SaveFile-0", "no-group", "Main", "data", "Main", "components.ksave");
        var saved = File.ReadAllBytes(save);
        var lockFile = Path.Combine(dir, DataDirectoryLock.FileName);
        File.Delete(lockFile);
        if (how == "replaced")
        {
            // The new file has the right name but is not the one that was locked, so checking that
            // the name exists would not be enough.
            File.WriteAllText(lockFile, "");
        }
        Play();

        ProgressKeeper.Autosave();
        // The second call shows that the stop is reported once: the log must hold a single error
        // for both attempts.
        ProgressKeeper.Autosave();

        Assert.Equal("自动保存已停止", NoteTitle(run));
        Assert.Single(run.Lines(LogLevel.Error), l => l.Contains($"its lock file {DataDirectoryLock.FileName} was {how}", StringComparison.Ordinal));
        // Unlike a failed save, a lost lock does not refuse the first quit; the program ends and
        // the save file keeps its earlier bytes.
        Assert.True(run.Host.Application.RequestQuit());
        Assert.Equal(saved, File.ReadAllBytes(save));
    }

    [Fact]
    public void A_slot_holding_only_the_settings_group_starts_as_authored_without_the_continue_note()
    {
        using (var first = new GameRun(dir))
        {
            Play();
            Assert.True(first.Host.Application.RequestQuit());
        }
        // Removes the Main group's data and leaves the rest of the slot, so finding the slot's
        // directory is not enough to count as a game to continue.
        Directory.Delete(Path.Combine(dir, "SaveFile-0", "no-group", "Main", "data", "Main"), recursive: true);

        using var second = new GameRun(dir);

        Assert.Equal("", NoteTitle(second));
        Assert.Equal(AuthoredState(), second.PersistedState());
    }

    [Fact]
    public void After_a_failed_quit_save_the_next_quit_saves_what_was_played_since()
    {
        var blocker = Path.Combine(dir, "SaveFile-0");
        string state;
        using (var first = new GameRun(dir))
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(blocker, "in the way");
            Assert.False(first.Host.Application.RequestQuit());
            // The player plays on, and the cause of the failure goes away.
            Play();
            File.Delete(blocker);
            state = first.PersistedState();
            // A failed quit lets the next one through, but that one must still try to save.
            // Skipping the attempt would lose what Play did in between.
            Assert.True(first.Host.Application.RequestQuit());
        }

        using var second = new GameRun(dir);
        Assert.Equal(state, second.PersistedState());
        Assert.Equal("欢迎回来！已继续上次的进度", NoteTitle(second));
    }

    [Fact]
    public void New_game_in_the_slot_in_play_asks_first_then_starts_from_the_authored_scene_and_the_old_save_stays_until_saved_over()
    {
        string saved;
        using (var first = new GameRun(dir))
        {
            Play();
            saved = first.PersistedState();
            first.Tap(GameRun.CommandsPath + "/Save");
        }
        var authored = AuthoredState();

        using var run = new GameRun(dir);
        Assert.Equal(saved, run.PersistedState());
        run.Tap(GameRun.CommandsPath + "/NewGame");
        run.Tap("SlotScreen/Panel/Dialog/Slot0/NewGame");
        Assert.True(run.Object("SlotScreen/Confirm").ActiveSelf);
        // Slots are numbered from 0 in the object paths and from 1 on screen, so Slot0 appears as
        // 存档1.
        Assert.Equal("替换存档1？", run.Text("SlotScreen/Confirm/Dialog/Title"));
        run.Tap("SlotScreen/Confirm/Dialog/Cancel");
        Assert.False(run.Object("SlotScreen/Confirm").ActiveSelf);
        Assert.Equal(saved, run.PersistedState());

        run.Tap("SlotScreen/Panel/Dialog/Slot0/NewGame");
        run.Tap("SlotScreen/Confirm/Dialog/Confirm");
        // Confirming does not swap the scene within the tap's checks; two frames are stepped
        // before the active scene is read.
        run.Host.Step(run.Host.Clock.FixedDeltaTime);
        run.Host.Step(run.Host.Clock.FixedDeltaTime);

        var scene = run.Host.Scenes.ActiveScene!;
        // run.Scene still refers to the scene the run began with, so from here on the state, the
        // note and the Load button are taken from the new scene and not through the run's own
        // helpers.
        Assert.NotSame(run.Scene, scene);
        Assert.Equal(authored, GameRun.PersistedState(scene));
        Assert.False(scene.FindByPath("SlotScreen/Panel")!.ActiveSelf);
        Assert.Equal("", scene.FindByPath(Note)!.ActiveSelf ? "shown" : "");
        // 读取 still goes back to the last save.
        run.Host.Input.Tap(scene.FindByPath(GameRun.CommandsPath + "/Load")!.GetComponent<Button>()!);
        run.Host.Step(run.Host.Clock.FixedDeltaTime);
        Assert.Equal(saved, GameRun.PersistedState(scene));
        Assert.Empty(run.Lines(LogLevel.Error));
    }
}
