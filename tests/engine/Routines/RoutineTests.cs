/*
 * Steps a test host frame by frame and checks on which frame a routine resumes, and when it stops
 * for good. Each test adds a RoutineOwner to a scene object, starts a local iterator with
 * StartRoutine, then advances with Step or StepFrames. The delta given to Step decides how much
 * time a frame covers, so the counts do not depend on the speed of the machine.
 */
using System.Collections;

namespace Engine.Tests.Routines;

public sealed class RoutineTests
{
    /// <summary>
    /// One frame of 1/60 covers about 0.0167 seconds, short of 0.02, so that row needs two. A wait
    /// of zero seconds still costs one frame.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.02f, 1)]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.02f, 3f, 150)]
    [InlineData(1f / 60, 0.02f, 2)]
    [InlineData(1f / 60, 1f, 60)]
    [InlineData(1f / 60, 3f, 180)]
    [InlineData(0.02f, 0f, 1)]
    public void A_wait_resumes_on_the_first_frame_after_its_seconds_have_passed(float dt, float seconds, int expectedFrames)
    {
        using var host = Hosts.New();
        var owner = new SceneObject("R").AddComponent<RoutineOwner>();
        var resumed = false;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(seconds);
            resumed = true;
        }
        owner.StartRoutine(Body());
        var frames = 0;
        // The cap turns a wait that never ends into a failed count instead of a hung run.
        while (!resumed && frames < 10_000)
        {
            host.Step(dt);
            frames++;
        }
        Assert.Equal(expectedFrames, frames);
        Assert.Equal(expectedFrames, new WaitForSeconds(seconds).FramesAt(dt));
    }

    [Theory]
    [InlineData(0.02f, 151, 151)]
    [InlineData(1f / 60, 151, 302)]
    public void Repeated_fixed_step_waits_take_one_or_two_frames_each(float dt, int steps, int expectedFrames)
    {
        using var host = Hosts.New();
        var owner = new SceneObject("R").AddComponent<RoutineOwner>();
        // One instance is yielded for each pass, so a wait must not keep spent time from its last
        // use.
        var wait = new WaitForSeconds(host.Clock.FixedDeltaTime);
        var done = 0;
        IEnumerator Body()
        {
            for (var i = 0; i < steps; i++)
            {
                yield return wait;
                done++;
            }
        }
        // Time left over from one wait is not credited to the next. With a step of 0.02 at 60
        // frames a second, 151 waits take two frames each, 302 in all; carrying the remainder over
        // would finish in about 182.
        var routine = owner.StartRoutine(Body());
        var frames = 0;
        while (!routine.IsDone && frames < 10_000)
        {
            host.Step(dt);
            frames++;
        }
        Assert.Equal(steps, done);
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Null_and_frame_waits_resume_next_frame_and_a_routine_runs_at_once_to_its_first_yield()
    {
        using var host = Hosts.New();
        var owner = new SceneObject("R").AddComponent<RoutineOwner>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add($"inner {host.Clock.FrameCount}");
            yield return null;
        }
        IEnumerator Body()
        {
            log.Add("start");
            yield return null;
            log.Add($"after null {host.Clock.FrameCount}");
            yield return WaitForFrame.Instance;
            log.Add($"after frame {host.Clock.FrameCount}");
            yield return Inner();
            log.Add($"after inner {host.Clock.FrameCount}");
        }
        owner.StartRoutine(Body());
        Assert.Equal(["start"], log);
        // FrameCount reads 0 during the first step. A nested iterator starts in the frame that
        // yields it, hence "inner 1" beside "after frame 1", and its parent goes on in the frame
        // the inner one ends, hence "after inner 2". The fourth step shows that nothing more is
        // logged.
        host.StepFrames(4);
        Assert.Equal(["start", "after null 0", "after frame 1", "inner 1", "after inner 2"], log);
    }

    [Fact]
    public void An_unknown_yield_value_is_logged_and_stops_the_routine()
    {
        using var host = Hosts.New();
        var owner = new SceneObject("Runner").AddComponent<RoutineOwner>();
        var after = false;
        IEnumerator Body()
        {
            yield return 42;
            after = true;
        }
        var routine = owner.StartRoutine(Body());
        host.StepFrames(3);
        Assert.True(routine.IsDone);
        Assert.False(after);
        var error = Assert.Single(host.Errors());
        Assert.Contains("'Runner'", error);
        Assert.Contains("System.Int32", error);
    }

    [Fact]
    public void A_routine_stops_with_its_owner_and_when_its_object_is_deactivated()
    {
        using var host = Hosts.New();
        var a = new SceneObject("A").AddComponent<RoutineOwner>();
        var b = new SceneObject("B").AddComponent<RoutineOwner>();
        var ticks = new int[2];
        IEnumerator Count(int i)
        {
            while (true)
            {
                ticks[i]++;
                yield return null;
            }
        }
        a.StartRoutine(Count(0));
        b.StartRoutine(Count(1));
        // Each counter is 1 from StartRoutine and 2 after this step; the three steps after the
        // destroy and the deactivation must add nothing.
        host.Step(0.02f);
        SceneObject.Destroy(a.SceneObject);
        b.SceneObject.SetActive(false);
        host.StepFrames(3);
        Assert.Equal([2, 2], ticks);
    }
}
