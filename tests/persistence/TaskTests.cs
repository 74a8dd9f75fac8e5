/*
 * Checks how SaveStore.RunTask runs work and reports failure in both serialization modes. The
 * inline test uses the settings as the host makes them; the others switch to Async and step frames
 * through PumpUntil until their tasks end.
 */
namespace Keepsake.Tests;

public sealed class TaskTests : IDisposable
{
    private readonly KeepsakeHost k = new();

    public void Dispose() => k.Dispose();

    [Fact]
    public async Task Sync_runs_inline_and_completes_or_fails_within_the_call()
    {
        var thread = -1;
        var done = SaveStore.RunTask(() => thread = Environment.CurrentManagedThreadId);
        Assert.True(done.IsCompletedSuccessfully);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);

        var failed = SaveStore.RunTask(() => throw new IOException("disk"));
        Assert.IsType<IOException>(failed.Exception!.InnerException);

        var value = SaveStore.RunTask(() => 42);
        Assert.True(value.IsCompletedSuccessfully);
        Assert.Equal(42, await value);
        // A lambda that only throws gives no result type to infer, so the type argument selects
        // the function overload.
        Assert.True(SaveStore.RunTask<int>(() => throw new IOException("disk")).IsFaulted);
    }

    [Fact]
    public async Task Async_runs_on_a_worker_and_comes_back_to_the_main_thread()
    {
        k.Settings.serializationType = SerializationType.Async;
        var main = Environment.CurrentManagedThreadId;
        int worker = -1, after = -1;

        async Task Run()
        {
            await SaveStore.RunTask(() => worker = Environment.CurrentManagedThreadId);
            after = Environment.CurrentManagedThreadId;
        }

        var task = Run();
        // The main thread is busy in this loop until the task ends, so the continuation that sets
        // "after" has to run from within it. Awaiting first would leave no one stepping frames.
        Assert.True(k.PumpUntil(() => task.IsCompleted));
        await task;
        Assert.NotEqual(main, worker);
        Assert.Equal(main, after);
    }

    [Fact]
    public void Async_failures_arrive_wrapped_for_actions_and_as_themselves_for_functions()
    {
        k.Settings.serializationType = SerializationType.Async;
        var action = SaveStore.RunTask(() => throw new IOException("disk"));
        var function = SaveStore.RunTask<int>(() => throw new IOException("full"));

        Assert.True(k.PumpUntil(() => action.IsCompleted && function.IsCompleted));

        // Task.Exception is already an AggregateException. An action adds a second one around the
        // IOException; a function does not.
        var wrapped = Assert.IsType<AggregateException>(action.Exception!.InnerException);
        Assert.Equal("disk", Assert.IsType<IOException>(wrapped.InnerException).Message);
        Assert.Equal("full", Assert.IsType<IOException>(function.Exception!.InnerException).Message);
    }
}
