/*
 * Checks how the progress runner turns game minutes into a wait over frames, and what happens when
 * the wait ends. Twenty game minutes take one second, counted in fixed steps. Tests start a run
 * with StartTimeCounter or a tap, then advance the host, usually with RunToEnd, which returns the
 * number of frames used. At the end the effect runs first, then the clock moves, then the menu is
 * unblocked.
 */
using Character;
using SO.Scripts;
using Engine;

namespace EsportsLife.Game.Tests.Menu;

public class TimedRunTests
{
    // Steps of a run as the runner counts them: the float sum of fixed steps, tested before each step.
    private static int ExpectedSteps(float seconds, float step)
    {
        var t = 0f;
        var n = 0;
        // The test is inclusive and comes before the step, so 0 seconds still takes one step, and
        // 1 second in steps of 0.25 takes five.
        while (t <= seconds)
        {
            // The cast keeps the sum at float precision. Rounding adds up over many steps, so
            // dividing seconds by step could be off by one frame.
            t = (float)(t + step);
            n++;
        }
        return n;
    }

    [Theory]
    [InlineData(60, 0.02f)]
    [InlineData(45, 0.02f)]
    [InlineData(100, 0.02f)]
    [InlineData(60, 0.05f)]
    [InlineData(60, 1f / 60f)]
    public void A_run_takes_one_frame_per_fixed_step_and_ends_with_effect_then_time_then_unblock(int minutes, float step)
    {
        using var m = new MenuFixture();
        m.Host.Clock.FixedDeltaTime = step;
        m.Progress.Enabled = false;   // the wait is made from the step in force when the runner is enabled
        m.Progress.Enabled = true;
        m.Start();
        var seen = new List<string>();

        // The callback records what the effect can see at the moment it runs, which is how the
        // order of the ending is observed.
        m.Progress.StartTimeCounter(minutes, () =>
            seen.Add($"effect at {m.Minutes}, blocked {m.Blocked}, bar {m.Progress.progressBar!.FillAmount}"));
        Assert.True(m.Blocked);
        Assert.Empty(seen);

        var frames = m.RunToEnd();
        Assert.Equal(ExpectedSteps(minutes / 20f, step), frames);
        // Clock still at 0, menu still blocked and bar already full: the effect ran before both
        // the time change and the unblocking.
        Assert.Equal(["effect at 0分, blocked True, bar 1"], seen);
        Assert.Equal(minutes % 60 + "分", m.Minutes);
        // The clock starts at 8:00, so 100 minutes give 9 hours and 40 minutes.
        Assert.Equal(8 + minutes / 60 + "时", m.Time.hour.Text!.Text);
        Assert.Equal("100%", m.Progress.percentText!.Text);
    }

    [Fact]
    public void A_sixty_minute_run_takes_three_seconds_at_sixty_frames_a_second()
    {
        using var m = new MenuFixture();
        Assert.Equal(1f / 60f, m.Host.Clock.FixedDeltaTime);
        m.Start();
        m.Progress.StartTimeCounter(60, null);
        var frames = m.RunToEnd();
        // Three seconds are 180 steps; the inclusive test can add one more, depending on float
        // rounding.
        Assert.InRange(frames, 180, 181);
        Assert.Equal("9时", m.Time.hour.Text!.Text);
    }

    [Fact]
    public void Halfway_through_a_three_second_run_the_bar_reads_fifty_per_cent()
    {
        using var m = new MenuFixture();
        m.Start();
        m.Progress.StartTimeCounter(60, null);
        m.Host.StepFrames(90);
        Assert.Equal("50%", m.Progress.percentText!.Text);
        Assert.Equal(0.5f, m.Progress.progressBar!.FillAmount, 3);
        Assert.True(m.Blocked);
    }

    [Fact]
    public void A_zero_minute_run_waits_one_step_and_shows_a_full_bar()
    {
        using var m = new MenuFixture();
        m.Start();
        // A partly filled bar shows that the run itself sets it to full, even with no time to
        // divide by.
        m.Progress.progressBar!.FillAmount = 0.3f;
        var applied = 0;

        m.Progress.StartTimeCounter(0, () => applied++);
        Assert.Equal(0, applied);
        Assert.Equal(1, m.RunToEnd());
        Assert.Equal(1, applied);
        Assert.Equal(("100%", 1f), (m.Progress.percentText!.Text, m.Progress.progressBar.FillAmount));
        Assert.Equal("0分", m.Minutes);
    }

    [Fact]
    public void A_failing_effect_is_logged_and_the_menu_is_freed_all_the_same()
    {
        using var m = new MenuFixture();
        m.Start();
        // The exception must not escape the runner, or the 20 minutes would go unspent and the
        // menu would stay blocked.
        m.Progress.StartTimeCounter(20, () => throw new InvalidOperationException("broken effect"));
        m.RunToEnd();
        Assert.False(m.Blocked);
        Assert.Equal("20分", m.Minutes);
        Assert.Contains(m.Game.LogLines(LogLevel.Error), line => line.Contains("broken effect", StringComparison.Ordinal));
    }

    [Fact]
    public void A_blocked_menu_ignores_taps()
    {
        using var m = new MenuFixture();
        var group = m.Group<AboutButtonPanel.Subsystem.FourthSubsystem>("Actions");
        var act = m.Button<AboutButton.FourthActionButton>(group, "Act", b => b.modifyEffect = MenuAssets.Action());
        m.Start();
        m.Fourth.UpdateCurSubsystem(group);
        Assert.True(m.Tap(act));
        Assert.False(m.Tap(act));
        m.RunToEnd();
        // Energy starts at 50 and the action costs 10, so a second accepted tap would have left
        // 30.
        Assert.Equal(40f, m.Game[AttributeType.Energy].Value);   // one run, one cost
    }
}
