/*
 * Checks on which thread and in which frame awaited work goes on, and that the log can be written
 * from several threads. The thread that runs the test acts as the main thread, and continuations
 * wait until a step of the host runs them. A test must therefore step the host itself; merely
 * waiting for the task would never finish it.
 */
namespace Engine.Tests.Hosting;

public sealed class MainThreadTests
{
    [Fact]
    public void Work_after_awaiting_a_worker_task_continues_on_the_main_thread_in_a_later_frame_during_step()
    {
        using var host = Hosts.New();
        var main = Environment.CurrentManagedThreadId;
        // Holds the worker until the two frames have run, so the null check after them does not
        // depend on timing.
        using var gate = new ManualResetEventSlim();
        var workerThread = 0;
        (int Thread, int Frame, bool InFrame)? continued = null;
        async Task Work()
        {
            await Task.Run(() =>
            {
                workerThread = Environment.CurrentManagedThreadId;
                gate.Wait();
            });
            continued = (Environment.CurrentManagedThreadId, host.Clock.FrameCount, host.Clock.InFrame);
        }

        var task = Work();
        host.StepFrames(2);
        Assert.Null(continued);
        gate.Set();
        // The worker ends at an unknown moment, so frames are stepped until the task completes;
        // the ten seconds turn a lost continuation into a failure instead of a hang.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            host.Step(0.02f);
        }
        Assert.True(task.IsCompletedSuccessfully);
        Assert.NotEqual(main, workerThread);
        Assert.Equal(main, continued!.Value.Thread);
        Assert.True(continued.Value.InFrame);
        // Frames count from 0, so the two steps above were frames 0 and 1.
        Assert.True(continued.Value.Frame >= 2);
    }

    [Fact]
    public void NextFrame_resumes_in_the_next_frame_whether_awaited_inside_or_between_frames()
    {
        using var host = Hosts.New();
        var frames = new List<int>();
        async Task Work()
        {
            // Awaited before any step, so it resumes in frame 0. The second await is made inside
            // frame 0 and must wait for frame 1, not resume in the same step.
            await host.NextFrame();
            frames.Add(host.Clock.FrameCount);
            await host.NextFrame();
            frames.Add(host.Clock.FrameCount);
        }
        var task = Work();
        Assert.Empty(frames);
        host.Step(0.02f);
        Assert.Equal([0], frames);
        host.Step(0.02f);
        Assert.Equal([0, 1], frames);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void The_log_takes_lines_from_many_threads()
    {
        using var host = Hosts.New();
        Parallel.For(0, 400, i => host.Log.Info($"line {i}"));
        // A line lost between threads would make the count fall short of 400; their order is left
        // open.
        Assert.Equal(400, host.Log.Captured.Count);
    }
}
