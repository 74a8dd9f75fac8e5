/*
 * Plays through the save slots mostly by tapping buttons found by object path, then checks the
 * screen's texts, the game's state and the files on disk. A GameRun is one start of the game on a
 * data directory, so two runs in turn on the same directory act as quitting and starting again.
 * The first has to be disposed before the second begins, because Player.Instance and
 * KeepsakeSettings.Instance are shared statics. Slots count from 0 in code and file names but from
 * 1 in the titles on screen. Summaries are files beside the save directories, and some tests
 * handle them through SlotInfo without a running game.
 */
using Character;
using Engine;
using EsportsLife.Game.Tests.Commands;
using Keepsake;
using SO.Scripts;
using EsportsLife.Settings;
using SomeSystem;

namespace EsportsLife.Game.Tests.Slots;

/// <summary>The three save slots through the authored scene: switching, the screen's summaries, deleting, and the slot played last.</summary>
public sealed class SlotTests : IDisposable
{
    private const string Dialog = "SlotScreen/Panel/Dialog";

    private readonly string dir = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(dir);

    /// <summary>
    /// Holds the save itself; the slot's summary lies outside this directory, at SlotInfo.PathIn,
    /// so copying or removing one does not touch the other.
    /// </summary>
    private static string SlotDir(string dataDirectory, int slot) => Path.Combine(dataDirectory, $"SaveFile-{slot}");

    /// <summary>
    /// Looks the player up on every read, because a new game replaces the scene and an attribute
    /// kept from before would belong to the old player.
    /// </summary>
    private static float Money => Player.Instance.playerAttributes[AttributeType.Money].Value;

    [Fact]
    public void A_new_game_in_a_free_slot_saves_the_game_in_play_first_and_the_next_start_continues_the_new_slot()
    {
        using (var run = new GameRun(dir))
        {
            // The game starts with 1500, so slot 0 should be left holding 1611. The new game
            // starts again at 1500 and gains 7, which gives the 1507 expected after the restart.
            Player.Instance.playerAttributes[AttributeType.Money].AddValue(111f);
            run.Tap(GameRun.CommandsPath + "/NewGame");
            Assert.Equal("空存档位", run.Text(Dialog + "/Slot1/Detail"));
            run.Tap(Dialog + "/Slot1/NewGame");
            // A free slot starts without a question.
            Assert.False(run.Object("SlotScreen/Confirm").ActiveSelf);
            // The new game arrives in a fresh scene, which needs a few frames to take over before
            // its state can be read.
            run.Host.StepFrames(3);
            Assert.Equal(1, KeepsakeSettings.Instance.selectedSaveFile);
            Assert.Equal(1500f, Money);
            Player.Instance.playerAttributes[AttributeType.Money].AddValue(7f);
            // Nothing is saved by hand after the 7 is added, so quitting is what has to write it.
            Assert.True(run.Host.Application.RequestQuit());
            Assert.Empty(run.Lines(LogLevel.Error));
        }
        Assert.Contains("\"lastSlot\": 1", File.ReadAllText(Path.Combine(dir, GameSettings.FileName)));

        using (var second = new GameRun(dir))
        {
            Assert.Equal(1, KeepsakeSettings.Instance.selectedSaveFile);
            Assert.Equal(1507f, Money);
            // The first slot kept the game that was in play when the player left it.
            second.Tap(GameRun.CommandsPath + "/Slots");
            Assert.Equal("存档2（当前）", second.Text(Dialog + "/Slot1/Title"));
            // The test never saved slot 0 itself; the 1611 can only come from the save made before
            // the switch to slot 1.
            Assert.Contains("金钱 1611", second.Text(Dialog + "/Slot0/Detail"));
            Assert.StartsWith("保存于 ", second.Text(Dialog + "/Slot0/SavedAt"));
            Assert.False(second.Object(Dialog + "/Slot1/Delete").GetComponent<Button>()!.IsInteractable, "the slot in play cannot be deleted");
            second.Tap(Dialog + "/Slot0/Load");
            Assert.Equal(0, KeepsakeSettings.Instance.selectedSaveFile);
            Assert.Equal(1611f, Money);
            Assert.Empty(second.Lines(LogLevel.Error));
        }
        Assert.Contains("\"lastSlot\": 0", File.ReadAllText(Path.Combine(dir, GameSettings.FileName)));
    }

    [Fact]
    public void A_new_game_over_the_first_save_while_it_is_still_being_written_asks_first()
    {
        using var run = new GameRun(dir);
        // An asynchronous save returns while the writing goes on, which opens the moment this test
        // needs; IsBusy confirms it below.
        KeepsakeSettings.Instance.serializationType = SerializationType.Async;
        run.Object(GameRun.CommandsPath).GetComponent<SaveSystem>()!.Save();
        Assert.True(SaveStore.IsBusy);
        // The directory is new, so slot 0 has no finished save yet. A check that looked only at
        // completed saves would call the slot free and start without asking. The call goes
        // straight to SlotSystem, with no frames stepped in between that could let the save end
        // first.
        SlotSystem.Instance.NewGameIn(0);
        Assert.True(run.Object("SlotScreen/Confirm").ActiveSelf, "a new game over a save being written asks before it replaces it");
        // Let the save end before the run closes.
        Assert.True(SpinWait.SpinUntil(() => { run.Host.StepFrames(1); return !SaveStore.IsBusy; }, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_tap_while_a_new_game_waits_for_its_fresh_scene_is_dropped_and_taps_work_again_after()
    {
        using var run = new GameRun(dir);
        KeepsakeSettings.Instance.serializationType = SerializationType.Async;
        // Counts again from the log on each call, so the same function serves before and after the
        // second save.
        var saves = () => run.Lines(LogLevel.Info).Count(l => l.Contains("Saved scene", StringComparison.Ordinal));
        run.Object(GameRun.CommandsPath).GetComponent<SaveSystem>()!.Save();
        // The save above is still running, so the new game has to wait for it and the old scene
        // stays on screen in the meantime.
        ProgressKeeper.Instance.ConfirmNewGame();
        // The old game's 保存, while the new game waits for the save before it.
        run.Tap(GameRun.CommandsPath + "/Save");
        run.WaitUntilIdle();
        run.Host.StepFrames(3);
        // Only the first save went through; the tap made during the wait left a log line and no
        // save.
        Assert.Equal(1, saves());
        Assert.Contains(run.Lines(LogLevel.Info), l => l.EndsWith("ignored: the scene is being replaced", StringComparison.Ordinal));
        Assert.False(run.Host.Input.Held);
        // run.Scene still refers to the scene the run began with, so the button has to be looked
        // up in the active scene to press the new game's own.
        var fresh = run.Host.Scenes.ActiveScene!;
        Assert.NotSame(run.Scene, fresh);
        run.Host.Input.Tap(fresh.FindByPath(GameRun.CommandsPath + "/Save")!.GetComponent<Button>()!);
        run.Host.StepFrames(1);
        run.WaitUntilIdle();
        Assert.Equal(2, saves());
    }

    [Fact]
    public void A_game_in_play_that_cannot_be_saved_stays_in_its_slot_instead_of_being_left_unsaved()
    {
        using var run = new GameRun(dir);
        // A successful save first creates the file whose place is taken below.
        run.Tap(GameRun.CommandsPath + "/Save");
        Player.Instance.playerAttributes[AttributeType.Money].AddValue(111f);
        // A folder under the name of the game's own save file: the save before leaving fails, as on a full disk.
        var components = Path.Combine(SlotDir(dir, 0), "no-group", "Main", "data", "Main", "components.ksave");
        File.Delete(components);
        // The folder is given content, so it can neither be overwritten as a file nor removed as
        // an empty directory.
        Directory.CreateDirectory(Path.Combine(components, "in-the-way"));

        run.Tap(GameRun.CommandsPath + "/NewGame");
        run.Tap(Dialog + "/Slot1/NewGame");
        // Gives a wrongly started scene change time to happen before the state is checked.
        run.Host.StepFrames(5);

        Assert.Equal(0, KeepsakeSettings.Instance.selectedSaveFile);
        // The unsaved 111 is still in memory: 1500 + 111. Had the switch gone ahead, the money
        // would be back at 1500.
        Assert.Equal(1611f, Money);
        Assert.False(Directory.Exists(SlotDir(dir, 1)));
        Assert.Contains(run.Lines(LogLevel.Warning), line => line.Contains("could not be saved in slot 0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_slot_that_cannot_be_loaded_leaves_the_game_in_its_own_slot()
    {
        using (var other = new GameRun(dir))
        {
            other.Tap(GameRun.CommandsPath + "/Save");
        }
        // Slot 1 gets a save, then its records are damaged.
        Directory.CreateDirectory(SlotDir(dir, 1));
        // Copying a real save gives slot 1 the complete folder structure, so the damaged record
        // file below is the only thing wrong with it.
        CopyDirectory(SlotDir(dir, 0), SlotDir(dir, 1));
        File.WriteAllText(GameRun.ComponentsFileIn(dir).Replace("SaveFile-0", "SaveFile-1", StringComparison.Ordinal), "not a save");

        using var run = new GameRun(dir);
        Player.Instance.playerAttributes[AttributeType.Money].AddValue(5f);
        run.Tap(GameRun.CommandsPath + "/Slots");
        // The copy brought no summary along, so the screen can only say that a save exists, not
        // what it holds.
        Assert.Equal("有存档（旧版本保存的，下次保存后显示详情）", run.Text(Dialog + "/Slot1/Detail"));
        run.Tap(Dialog + "/Slot1/Load");
        Assert.Equal(0, KeepsakeSettings.Instance.selectedSaveFile);
        // The 5 added before the attempt is still there, so the failed load changed nothing in the
        // running game.
        Assert.Equal(1505f, Money);
        Assert.Contains(run.Lines(LogLevel.Info), l => l == "Save slot 1 could not be loaded; the game goes on in slot 0");
    }

    [Fact]
    public void While_saves_are_encrypted_no_summary_tells_in_the_clear_what_a_save_holds()
    {
        Directory.CreateDirectory(dir);
        // Plants a readable summary before the encrypted run starts; the save below must remove
        // it, not merely avoid writing a new one.
        File.WriteAllText(SlotInfo.PathIn(dir, 0), new SlotInfo(DateTime.UtcNow, 2024, 9, 7, 1, RankLevel.IronIV, RankLevel.IronIV, TeamType.NotJoined, 1f).ToJson());
        using var run = new GameRun(dir, configure: s => s.encryptData = true);
        run.Tap(GameRun.CommandsPath + "/Save");
        Assert.False(File.Exists(SlotInfo.PathIn(dir, 0)), "the clear summary of an encrypted save is removed");
        run.Tap(GameRun.CommandsPath + "/Slots");
        Assert.Equal("有存档（存档已加密，这里不显示详情）", run.Text(Dialog + "/Slot0/Detail"));
        Assert.Empty(run.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Each row breaks a different check: JSON syntax, month 13, a rank given as a number with no
    /// member behind it, an unknown team, an array instead of an object, and money out of range.
    /// 3.4e38 still fits in a float, so only a limit on the amount can reject it.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"savedAt\":\"2026-01-01T00:00:00Z\",\"year\":2024,\"month\":13,\"day\":1,\"season\":1,\"national\":\"IronIV\",\"korea\":\"IronIV\",\"team\":\"NotJoined\",\"money\":1}")]
    [InlineData("{\"savedAt\":\"2026-01-01T00:00:00Z\",\"year\":2024,\"month\":1,\"day\":1,\"season\":1,\"national\":\"99\",\"korea\":\"IronIV\",\"team\":\"NotJoined\",\"money\":1}")]
    [InlineData("{\"savedAt\":\"2026-01-01T00:00:00Z\",\"year\":2024,\"month\":1,\"day\":1,\"season\":1,\"national\":\"IronIV\",\"korea\":\"IronIV\",\"team\":\"Nobody\",\"money\":1}")]
    [InlineData("[1,2,3]")]
    // Money no save may hold: shown, it would be a forged figure the game never checked.
    [InlineData("{\"savedAt\":\"2026-01-01T00:00:00Z\",\"year\":2024,\"month\":1,\"day\":1,\"season\":1,\"national\":\"IronIV\",\"korea\":\"IronIV\",\"team\":\"NotJoined\",\"money\":3.4e38}")]
    public void A_damaged_summary_is_shown_as_damaged_and_the_slot_can_be_deleted_after_a_question(string summary)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(SlotInfo.PathIn(dir, 2), summary);
        using var run = new GameRun(dir);
        run.Tap(GameRun.CommandsPath + "/Slots");
        Assert.Equal("存档信息读不出来，可能已损坏；读取时会检查存档本身。", run.Text(Dialog + "/Slot2/Detail"));
        // Only the summary exists, with no save directory behind it. Loading is switched off, but
        // deleting has to work so that the player can free the slot.
        Assert.False(run.Object(Dialog + "/Slot2/Load").GetComponent<Button>()!.IsInteractable);

        run.Tap(Dialog + "/Slot2/Delete");
        // The title counts from 1, so slot 2 is asked about as 存档3.
        Assert.Equal("删除存档3？", run.Text("SlotScreen/Confirm/Dialog/Title"));
        run.Tap("SlotScreen/Confirm/Dialog/Confirm");
        Assert.False(File.Exists(SlotInfo.PathIn(dir, 2)));
        Assert.Equal("空存档位", run.Text(Dialog + "/Slot2/Detail"));
        Assert.Empty(run.Lines(LogLevel.Error));
    }

    [Fact]
    public void Deleting_a_slot_removes_its_save_and_leaves_the_others()
    {
        using (var run = new GameRun(dir))
        {
            run.Tap(GameRun.CommandsPath + "/Save");
            run.Tap(GameRun.CommandsPath + "/NewGame");
            run.Tap(Dialog + "/Slot2/NewGame");
            run.Host.StepFrames(3);
            // The tap goes through the active scene because the new game has replaced the one that
            // run.Tap works on.
            run.Host.Input.Tap(run.Host.Scenes.ActiveScene!.FindByPath(GameRun.CommandsPath + "/Save")!.GetComponent<Button>()!);
            run.Host.StepFrames(1);
        }
        Assert.True(Directory.Exists(SlotDir(dir, 0)));
        Assert.True(Directory.Exists(SlotDir(dir, 2)));

        using var second = new GameRun(dir);
        // Starting in slot 2 matters for the rest: the slot in play cannot be deleted, so slot 0
        // must not be the current one.
        Assert.Equal(2, KeepsakeSettings.Instance.selectedSaveFile);
        second.Tap(GameRun.CommandsPath + "/Slots");
        second.Tap(Dialog + "/Slot0/Delete");
        second.Tap("SlotScreen/Confirm/Dialog/Cancel");
        Assert.True(Directory.Exists(SlotDir(dir, 0)), "a cancelled question deletes nothing");
        second.Tap(Dialog + "/Slot0/Delete");
        second.Tap("SlotScreen/Confirm/Dialog/Confirm");
        Assert.False(Directory.Exists(SlotDir(dir, 0)));
        // Deleting covers both parts of a slot, the save directory and the summary beside it.
        Assert.False(File.Exists(SlotInfo.PathIn(dir, 0)));
        Assert.True(Directory.Exists(SlotDir(dir, 2)));
        Assert.Equal("空存档位", second.Text(Dialog + "/Slot0/Detail"));
    }

    [Fact]
    public void A_start_removes_the_temporary_files_a_killed_run_left_of_the_summaries_and_settings_and_nothing_else()
    {
        Directory.CreateDirectory(dir);
        // The temporary name of a summary is fixed for its slot, while that of the settings
        // carries a part of 32 characters before .tmp.
        var leftovers = new[] { SlotInfo.FileName(0) + ".tmp", SlotInfo.FileName(2) + ".tmp", GameSettings.FileName + "." + new string('a', 32) + ".tmp" };
        // Near misses that must survive: a slot number outside the three slots, a settings name
        // whose middle part has the wrong form, and an unrelated file. A cleanup by *.tmp would
        // delete them.
        var others = new[] { "slot-7.json.tmp", GameSettings.FileName + ".mine.tmp", "notes.tmp" };
        foreach (var name in leftovers.Concat(others))
        {
            File.WriteAllText(Path.Combine(dir, name), "{");
        }
        // A folder of that name is not a file the game wrote.
        Directory.CreateDirectory(Path.Combine(dir, SlotInfo.FileName(1) + ".tmp"));

        using var run = new GameRun(dir);

        Assert.All(leftovers, name => Assert.False(File.Exists(Path.Combine(dir, name)), name));
        Assert.All(others, name => Assert.True(File.Exists(Path.Combine(dir, name)), name));
        Assert.True(Directory.Exists(Path.Combine(dir, SlotInfo.FileName(1) + ".tmp")));
        Assert.Empty(run.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_summary_that_cannot_be_written_warns_and_leaves_no_temporary_file()
    {
        // A folder in the summary's place: the new file is written, then cannot take its name.
        Directory.CreateDirectory(SlotInfo.PathIn(dir, 0));
        var log = new Logger { Capture = true, ToConsole = false };

        // Write lets no exception out when it fails; the caller learns of it through the logged
        // warning.
        new SlotInfo(DateTime.UtcNow, 1, 1, 1, 1, RankLevel.IronIV, RankLevel.IronIV, TeamType.NotJoined, 0f).Write(dir, 0, log);

        Assert.Contains(log.Captured, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The summary of save slot 0 could not be written", StringComparison.Ordinal));
        Assert.False(File.Exists(SlotInfo.PathIn(dir, 0) + ".tmp"));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link")]
    [InlineData("large")]
    public async Task A_summary_that_is_not_a_small_regular_file_reads_as_damaged_without_being_opened(string kind)
    {
        Directory.CreateDirectory(dir);
        var path = SlotInfo.PathIn(dir, 1);
        var outside = Path.Combine(GameRun.NewDataDirectory(), "elsewhere.json");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        // The link's target is a valid summary, so following the link would return State.Read and
        // fail the test.
        File.WriteAllText(outside, new SlotInfo(DateTime.UtcNow, 2024, 9, 1, 1, RankLevel.IronIV, RankLevel.IronIV, TeamType.NotJoined, 1f).ToJson());
        try
        {
            switch (kind)
            {
                case "pipe":
                    // Creates the pipe with the mkfifo command, so this row needs a system that
                    // provides it.
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
                    {
                        mkfifo.WaitForExit();
                        Assert.Equal(0, mkfifo.ExitCode);
                    }
                    break;
                case "link":
                    File.CreateSymbolicLink(path, outside);
                    break;
                default:
                    using (var file = File.Create(path))
                    {
                        // Sets the length to 1,073,741,824 bytes without writing any content,
                        // which is enough for a size check to refuse the file.
                        file.SetLength(1L << 30);
                    }
                    break;
            }
            // A pipe opened for reading waits for a writer that never comes.
            var read = Task.Run(() => SlotInfo.Read(dir, 1));
            Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))) == read, "reading the summary hangs");
            Assert.Equal(SlotInfo.State.Damaged, (await read).State);
        }
        finally
        {
            GameRun.DeleteDirectory(Path.GetDirectoryName(outside)!);
        }
    }

    [Fact]
    public void A_link_under_the_summary_s_temporary_name_is_replaced_and_what_it_names_is_untouched()
    {
        Directory.CreateDirectory(dir);
        var outsideDir = GameRun.NewDataDirectory();
        Directory.CreateDirectory(outsideDir);
        var outside = Path.Combine(outsideDir, "precious.txt");
        File.WriteAllText(outside, "the player's own file");
        // The link sits at the very name Write uses for its temporary file. Writing through it
        // would overwrite the file outside the data directory.
        File.CreateSymbolicLink(SlotInfo.PathIn(dir, 0) + ".tmp", outside);
        var log = new Logger { Capture = true, ToConsole = false };
        try
        {
            new SlotInfo(DateTime.UtcNow, 2024, 9, 1, 1, RankLevel.IronIV, RankLevel.IronIV, TeamType.NotJoined, 5f).Write(dir, 0, log);

            Assert.Equal("the player's own file", File.ReadAllText(outside));
            Assert.Equal(SlotInfo.State.Read, SlotInfo.Read(dir, 0).State);
            // Checks the entry itself as well as its content: had the link been renamed into
            // place, the summary would be a link and not a regular file.
            Assert.Equal(FileGuard.EntryKind.RegularFile, FileGuard.KindOf(SlotInfo.PathIn(dir, 0)));
        }
        finally
        {
            GameRun.DeleteDirectory(outsideDir);
        }
    }

    /// <summary>
    /// Walks files only, so empty folders are not reproduced; each file's parent folder is created
    /// as needed, and files already in the target are overwritten.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
