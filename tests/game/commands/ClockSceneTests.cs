/*
 * Runs one training action through the menu and checks what its passing time does to the calendar,
 * memory use, the wage and the save. OpenTraining leaves the action previewed, and each further
 * tap on it starts a run. The menu's interactable group is off while a run lasts, so stepping
 * frames until it is on again finds the end. Every test starts from the authored time, 8:00 on the
 * 7th, unless it writes another.
 */
using Character;
using Engine;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Commands;

/// <summary>The clock as the player meets it: actions of the authored scene, tapped and run to their end.</summary>
public sealed class ClockSceneTests : IDisposable
{
    private const string AimTraining = "UI/Menu/Tier4/ApartmentTraining/练枪";

    private readonly string dir = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(dir);

    private static GameRun OpenTraining(string dir)
    {
        var run = new GameRun(dir);
        // Fills the needs far up, so that several trainings in a row are not held back by them.
        // The ceiling is assigned before the value.
        foreach (var type in new[] { AttributeType.Energy, AttributeType.Satiety, AttributeType.Mood })
        {
            var attribute = Player.Instance.playerAttributes[type];
            (attribute.maxValue, attribute.Value) = (1000f, 1000f);
        }
        // Each tap opens the tier that holds the next button; Tap fails on a button that is not
        // interactable, so the order matters.
        run.Tap("UI/Menu/Tier1/Map/城市地图");
        run.Tap("UI/Menu/Tier2/Places/公寓");
        run.Tap("UI/Menu/Tier3/Apartment/训练");
        run.Tap(AimTraining);   // the first tap previews
        return run;
    }

    /// <summary>
    /// Needs the training already previewed. The preview outlasts a run, so this can be called
    /// again without going back through the menu.
    /// </summary>
    private static void Act(GameRun run)
    {
        run.Tap(AimTraining);
        var menu = run.Object("UI").GetComponent<InteractableGroup>()!;
        for (var frames = 0; !menu.Interactable; frames++)
        {
            Assert.True(frames < 1000, "the run did not end");
            run.Host.Step(run.Host.Clock.FixedDeltaTime);
        }
    }

    private static string TopBar(GameRun run) =>
        string.Join(' ', new[] { "Day", "Hour", "Minute", "Period", "Weekday" }.Select(n => run.Text("UI/TopBar/Calendar/" + n)));

    [Fact]
    public void The_frames_of_a_run_make_no_garbage_once_its_percentages_and_times_have_been_shown()
    {
        using var run = OpenTraining(dir);
        // The first run shows every percentage and every time of the clock the second will show;
        // its numbers count up and fade (new texts) before the second starts.
        Act(run);
        run.Host.StepFrames(120);
        // Back to 8:00, so the second run passes the same times as the first; going on from 10:00
        // it would show texts not yet made.
        TimeSystem.Instance.hour.SetValue(8);
        TimeSystem.Instance.minute.SetValue(0);

        run.Tap(AimTraining);
        var menu = run.Object("UI").GetComponent<InteractableGroup>()!;
        // Allocated before the loop, and checked only after it, to keep the test's own garbage out
        // of the readings.
        var allocated = new long[1000];
        var frames = 0;
        while (!menu.Interactable)
        {
            Assert.True(frames < allocated.Length, "the run did not end");
            // Counts this thread's allocations only, which covers the work Step does on it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step(run.Host.Clock.FixedDeltaTime);
            allocated[frames++] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Its last frame applies the action: new attributes, messages and the clock's end.
        Assert.True(frames > 300, $"{frames} frames");
        // Leaves out the last frame: of 400 frames, indices 0 to 398 must be zero. The frame
        // stepped inside Tap is not measured either.
        Assert.All(allocated[..(frames - 1)], bytes => Assert.Equal(0, bytes));
        Assert.Equal("7日 10时 0分 上午 星期天", TopBar(run));

        // Then the changed attributes count up to their new values and their popups fade.
        var counting = run.Object("UI/AttributePanel/Mechanics/Value").GetComponent<Label>()!;
        var counted = false;
        for (var i = 0; i < 120; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step(run.Host.Clock.FixedDeltaTime);
            // Taken before the assertion, whose message string is built on every pass and would
            // otherwise count.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(bytes == 0, $"frame {i} after the run allocated {bytes} B");
            // Remembers whether any frame showed a number in motion; without it, zero bytes could
            // just mean that nothing moved. The last check then requires the counting to end
            // within the 120 frames.
            counted |= counting.HasPassingChars;
        }
        Assert.True(counted, "no number counted up");
        Assert.False(counting.HasPassingChars);
    }

    [Fact]
    public void Five_two_hour_trainings_from_eight_end_at_six_in_the_evening()
    {
        using var run = OpenTraining(dir);
        Assert.Equal("7日 8时 0分 清晨 星期天", TopBar(run));

        // Five times two hours from 8:00 gives 18:00 on the same day.
        for (var i = 0; i < 5; i++)
        {
            Act(run);
            Assert.InRange(TimeSystem.Instance.Minute, 0, 59);
        }

        Assert.Equal("7日 18时 0分 傍晚 星期天", TopBar(run));
        Assert.Empty(run.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_training_across_midnight_changes_the_day_once_pays_the_Sunday_wage_and_saves()
    {
        using var run = OpenTraining(dir);
        // Two hours from 23:00 on the 6th end at 1:00 on the 7th, a Sunday.
        var time = TimeSystem.Instance;
        (time.day.Value, time.hour.Value) = (6, 23);
        // The wage is paid only to a holder of this certificate.
        Player.Instance.playerOutCondition[SpecialObject.ProPlayerCertificate] = true;
        var money = Player.Instance.playerAttributes[AttributeType.Money].Value;
        // Shows that setting the date above saved nothing, so the file found later comes from the
        // run.
        Assert.False(File.Exists(run.ComponentsFile));

        Act(run);

        Assert.Equal("7日 1时 0分 凌晨 星期天", TopBar(run));
        Assert.Equal(money + Player.TeamWage, Player.Instance.playerAttributes[AttributeType.Money].Value);
        Assert.True(File.Exists(run.ComponentsFile), "the day change autosaves");
        // One save line means the day was changed once, not once for each hour or frame after
        // midnight.
        Assert.Single(run.Lines(LogLevel.Info), line => line.Contains("Saved scene Main: Main ", StringComparison.Ordinal));
        Assert.Empty(run.Lines(LogLevel.Error));
    }
}
