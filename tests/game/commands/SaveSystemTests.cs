/*
 * Exercises the save, load and quit commands against real files and checks both the state in
 * memory and what the screen shows. A typical test calls Play, records PersistedState, saves,
 * calls Play again with other values, and loads; the result must equal the recorded string, or the
 * later state if the load is refused. The second Play matters because a load that did nothing
 * would otherwise pass. Runs write in Sync mode unless a test configures another, as the Async
 * test does.
 */
using Character;
using Engine;
using Keepsake;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Commands;

/// <summary>The save, load and quit buttons of the top bar, on the authored scene.</summary>
public sealed class SaveSystemTests : IDisposable
{
    private const string Save = GameRun.CommandsPath + "/Save";
    private const string Load = GameRun.CommandsPath + "/Load";

    private readonly string dir = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(dir);

    /// <summary>Moves every kind of saved state away from the authored start.</summary>
    private static void Play(float money, Place place, int minutes, int points, TeamType team)
    {
        Player.Instance.playerAttributes[AttributeType.Money].AddValue(money);
        Player.Instance.playerAttributes[AttributeType.Energy].MinusValue(minutes / 10f);
        // Flips the flag instead of setting it, so a second call moves it away from the saved
        // value again.
        Player.Instance.playerOutCondition[SpecialObject.GamingMouse] = !Player.Instance.playerOutCondition[SpecialObject.GamingMouse];
        PlaceSystem.Instance.UpdatePlaceText(place);
        TimeSystem.Instance.SpendTime(minutes);
        RankSystem.Instance.VictoryPoint += points;
        // Integer division: 650 points on the first ladder add 325 to this one.
        RankSystem.Instance.KoreaVictoryPoint += points / 2;
        TeamSystem.Instance.JoinTeam(team);
    }

    [Fact]
    public void Save_writes_the_files_at_once_and_load_restores_the_state_and_the_screen()
    {
        using var run = new GameRun(dir);
        Play(money: 820f, Place.EsportsPark, minutes: 135, points: 650, TeamType.TeamRoyal);
        var saved = run.PersistedState();

        // Calls the command directly, so no frame is stepped between it and the check that the
        // file exists.
        run.Object(GameRun.CommandsPath).GetComponent<SaveSystem>()!.Save();
        Assert.True(File.Exists(run.ComponentsFile), "Sync mode: the files are written before the command returns");

        Play(money: -500f, Place.FootSpa, minutes: 50, points: 900, TeamType.TeamJitu);
        Assert.NotEqual(saved, run.PersistedState());
        run.Tap(Load);

        Assert.Equal(saved, run.PersistedState());
        run.AssertScreenShowsState();
        Assert.Equal(RankLevel.GoldIV.DisplayName(), run.Text("UI/Ladders/National/Level"));
        Assert.Empty(run.Lines(LogLevel.Error));
    }

    /// <summary>
    /// In Async mode the load spans frames; the redraw waits for it, on the main thread, rather
    /// than drawing the values from before the load.
    /// </summary>
    [Fact]
    public void In_async_mode_the_redraw_waits_for_the_load_to_finish()
    {
        // A batch limit of 1 spreads the work over frames, so the store is still busy when the
        // commands return and the test can look at the screen in between.
        using var run = new GameRun(dir, configure: s => (s.serializationType, s.maxBatchCount) = (SerializationType.Async, 1));
        var commands = run.Object(GameRun.CommandsPath).GetComponent<SaveSystem>()!;
        Play(money: 820f, Place.EsportsPark, minutes: 135, points: 650, TeamType.TeamRoyal);
        var saved = run.PersistedState();

        commands.Save();
        Assert.True(SaveStore.IsBusy, "Async mode: the save goes on after the command returns");
        run.WaitUntilIdle();
        Assert.True(File.Exists(run.ComponentsFile));

        Play(money: -500f, Place.FootSpa, minutes: 50, points: 900, TeamType.TeamJitu);
        // Taken after the second Play and before the load. The text must stay the same while the
        // load runs, since drawing early would show values that are about to be replaced.
        var before = run.Text("UI/AttributePanel/Money/Value");
        commands.Load();
        Assert.True(SaveStore.IsBusy, "the load should still be running when the command returns");
        Assert.Equal(before, run.Text("UI/AttributePanel/Money/Value"));

        run.WaitUntilIdle();
        // One more frame after the store is idle, for the redraw that was waiting on it.
        run.Host.Step(run.Host.Clock.FixedDeltaTime);
        Assert.Equal(saved, run.PersistedState());
        run.AssertScreenShowsState();
        Assert.Empty(run.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_save_from_one_run_loads_in_the_next()
    {
        string saved;
        using (var first = new GameRun(dir))
        {
            Play(money: 1234.5f, Place.ComputerMall, minutes: 600, points: 1650, TeamType.TeamQilin);
            first.Tap(Save);
            saved = first.PersistedState();
        }

        // Starts from the authored state, so that the button and not the continue at start brings
        // the save in; the inequality below confirms it.
        using var second = new GameRun(dir, continueSave: false);
        Assert.NotEqual(saved, second.PersistedState());
        second.Tap(Load);

        Assert.Equal(saved, second.PersistedState());
        second.AssertScreenShowsState();
        Assert.True(Player.Instance.HasTargetSpecialObject(SpecialObject.ProofOfStrength), "DiamondII grants the proof again on the redraw");
        Assert.Empty(second.Lines(LogLevel.Error));
    }

    [Fact]
    public void Loading_before_anything_was_saved_changes_nothing_and_logs_no_error()
    {
        using var run = new GameRun(dir);
        Play(money: 300f, Place.Park, minutes: 40, points: 150, TeamType.TeamEdward);
        var state = run.PersistedState();

        run.Tap(Load);

        Assert.Equal(state, run.PersistedState());
        run.AssertScreenShowsState();
        Assert.Empty(run.Lines(LogLevel.Error));
        // CurrentGroupID reads -1 after a load that found nothing, as it does after a damaged save
        // is refused.
        Assert.Equal(-1, SaveStore.CurrentGroupID);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("bad json")]
    public void A_damaged_save_leaves_the_game_as_it_was_with_one_error(string damage)
    {
        using var run = new GameRun(dir);
        Play(money: 820f, Place.EsportsPark, minutes: 135, points: 650, TeamType.TeamRoyal);
        run.Tap(Save);
        var text = File.ReadAllText(run.ComponentsFile);
        // Three kinds of damage: the second half of the text cut off, content that was never a
        // save, and a missing colon after the playerPlace key. They are written straight to the
        // file, without the recomputed check line that Forge.Edit provides.
        File.WriteAllText(run.ComponentsFile, damage switch
        {
            "truncated" => text[..(text.Length / 2)],
            "garbage" => "\u0001\u00ff\u0013 not a save",
            _ => text.Replace("\"playerPlace\":", "\"playerPlace\"", StringComparison.Ordinal),
        });
        // Moves the state away from the saved one, so that even a partly applied load would show
        // in the comparison below.
        Play(money: -500f, Place.FootSpa, minutes: 50, points: 900, TeamType.TeamJitu);
        var state = run.PersistedState();

        run.Tap(Load);

        Assert.Equal(state, run.PersistedState());
        run.AssertScreenShowsState();
        // One failure gives one error line, and it has to name the file.
        var error = Assert.Single(run.Lines(LogLevel.Error));
        Assert.Contains("components.ksave", error);
        Assert.Equal(-1, SaveStore.CurrentGroupID);
    }

    [Fact]
    public void Focus_changes_neither_save_nor_load()
    {
        using var run = new GameRun(dir);
        run.Tap(Save);
        Play(money: 300f, Place.Park, minutes: 40, points: 150, TeamType.TeamEdward);
        var state = run.PersistedState();
        // The two checks at the end divide the work: a load on a focus change would undo the Play
        // above, and a save would give the file a new write time.
        var written = File.GetLastWriteTimeUtc(run.ComponentsFile);

        run.Host.Application.SetFocus(false);
        run.Host.Step(run.Host.Clock.FixedDeltaTime);
        run.Host.Application.SetFocus(true);
        run.Host.Step(run.Host.Clock.FixedDeltaTime);

        Assert.Equal(state, run.PersistedState());
        Assert.Equal(written, File.GetLastWriteTimeUtc(run.ComponentsFile));
    }

    [Fact]
    public void Quit_saves_the_game_then_lets_the_program_end()
    {
        string state;
        using (var run = new GameRun(dir))
        {
            var quitting = false;
            run.Host.Application.Quitting += () => quitting = true;
            Play(money: 300f, Place.Park, minutes: 40, points: 150, TeamType.TeamEdward);
            // Recorded before the quit, then compared with a new run that continues from the file,
            // so the quit must have saved this state and not an older one.
            state = run.PersistedState();

            run.Tap(GameRun.CommandsPath + "/Quit");

            Assert.True(quitting);
            Assert.True(run.Host.Application.IsQuitting);
            Assert.True(File.Exists(run.ComponentsFile), "the quit saves first");
        }
        using var next = new GameRun(dir);
        Assert.Equal(state, next.PersistedState());
    }

    [Fact]
    public void The_test_command_writes_success_to_the_log()
    {
        using var run = new GameRun(dir);
        new SceneObject("Check").AddComponent<Test>().TestDebug();
        // Being the last Info line, the message must be exactly this text and logged at that
        // level.
        Assert.Equal("Success", run.Lines(LogLevel.Info).Last());
    }
}
