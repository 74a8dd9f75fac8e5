/*
 * Compares a night's sleep left to run with the same sleep hurried by the button. Start builds a
 * run with a fixed seed, optionally with a saved run speed, and taps through the menu until the
 * sleep is running; StepsToEnd then steps it to its end and counts the frames. With equal starts,
 * the persisted state and the components file must match exactly, and only the frame count may
 * differ.
 */
using AboutPanel;
using Engine;
using EsportsLife.Game.Tests.Commands;
using EsportsLife.Settings;
using SomeSystem;

namespace EsportsLife.Game.Tests.Menu;

/// <summary>快进 through the authored scene: a hurried run ends exactly as a run left alone.</summary>
public sealed class HurryTests : IDisposable
{
    private const string Sleep = "UI/Menu/Tier4/ApartmentRest/睡觉";
    /// <summary>
    /// A test can start two runs, each with its own directory, and all of them are deleted once the
    /// test has disposed its runs.
    /// </summary>
    private readonly List<string> directories = [];

    public void Dispose()
    {
        foreach (var directory in directories)
        {
            GameRun.DeleteDirectory(directory);
        }
    }

    private GameRun Start(RunSpeed? speed)
    {
        var directory = GameRun.NewDataDirectory();
        directories.Add(directory);
        // With null no settings file is written. Otherwise the speed is saved before the GameRun
        // is built, so that the run finds it when it starts.
        if (speed is { } chosen)
        {
            Directory.CreateDirectory(directory);
            Assert.True(new GameSettings { runSpeed = chosen }.Save(directory, new Logger { Capture = true, ToConsole = false }));
        }
        var run = new GameRun(directory, seed: 7, continueSave: false);
        // A night's sleep from 22:00: the run crosses midnight, so the day changes and the game saves.
        TimeSystem.Instance.Hour = 22;
        // Sleep is listed twice because the first tap only previews the action and the second
        // starts it.
        foreach (var path in new[] { "UI/Menu/Tier1/Map/城市地图", "UI/Menu/Tier2/Places/公寓", "UI/Menu/Tier3/Apartment/休息", Sleep, Sleep })
        {
            run.Tap(path);
        }
        Assert.True(ProgressBarPanel.Instance.IsRunning);
        return run;
    }

    private static int StepsToEnd(GameRun run)
    {
        var frames = 0;
        while (ProgressBarPanel.Instance.IsRunning)
        {
            run.Host.Step(run.Host.Clock.FixedDeltaTime);
            Assert.True(++frames < 100_000, "the run never ended");
        }
        // Callers compare save files right after this, so the run is brought to rest first. These
        // extra steps are not in the returned count.
        run.WaitUntilIdle();
        return frames;
    }

    private static bool HurryOn(GameRun run) => run.Object("Hurry").GetComponent<Button>()!.IsInteractable;

    [Theory]
    [InlineData(RunSpeed.AtOnce)]
    [InlineData(RunSpeed.Fast)]
    public void A_hurried_run_costs_yields_changes_the_day_and_saves_exactly_as_one_left_alone(RunSpeed speed)
    {
        using var alone = Start(null);
        var aloneFrames = StepsToEnd(alone);

        using var hurried = Start(speed);
        Assert.True(HurryOn(hurried));
        hurried.Tap("Hurry");
        Assert.False(HurryOn(hurried));
        var hurriedFrames = StepsToEnd(hurried);

        Assert.Equal(alone.PersistedState(), hurried.PersistedState());
        Assert.Equal(File.ReadAllText(alone.ComponentsFile), File.ReadAllText(hurried.ComponentsFile));
        Assert.Equal("100%", hurried.Text("UI/ProgressBar/Percent"));
        Assert.Equal(alone.Text("UI/Messages/Line0"), hurried.Text("UI/Messages/Line0"));
        // At once, the tap itself must finish the run, leaving 0 frames to step. For the fast
        // speed, a run of 400 frames alone may take at most 400 / 4 + 2 = 102.
        Assert.InRange(hurriedFrames, 0, speed == RunSpeed.AtOnce ? 0 : (aloneFrames / 4) + 2);
        Assert.False(HurryOn(hurried));
    }

    [Fact]
    public void The_button_is_off_while_nothing_runs_and_when_the_setting_hurries_nothing()
    {
        using var run = Start(RunSpeed.Normal);
        Assert.False(HurryOn(run));
        // The tap is queued although the button is off; the run must still be going after the
        // frame that delivers it.
        run.Host.Input.Tap(run.Object("Hurry").GetComponent<Button>()!);
        run.Host.Step(run.Host.Clock.FixedDeltaTime);
        Assert.True(ProgressBarPanel.Instance.IsRunning);
        StepsToEnd(run);
        SettingsSystem.Instance.Change(new GameSettings { runSpeed = RunSpeed.AtOnce });
        // The setting now allows hurrying, but the sleep has ended, so the button stays off. The
        // load that follows shows that Change also wrote the setting to disk.
        Assert.False(HurryOn(run));
        Assert.Equal(RunSpeed.AtOnce, GameSettings.Load(run.DataDirectory, run.Host.Log).runSpeed);
    }
}
