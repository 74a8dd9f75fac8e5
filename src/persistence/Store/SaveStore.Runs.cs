using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    /// <summary>True from the start of a save or load until it has returned to idle.</summary>
    private static bool running { get => State.running; set => State.running = value; }

    /// <summary>Saves and loads asked for while one runs, in the order they were asked for.</summary>
    private static Queue<(Func<Task> Run, string What, TaskCompletionSource Done)> pending => State.pending;

    /// <summary>Whether a save or load is under way or waiting for one to end.</summary>
    public static bool IsBusy => running || pending.Count > 0;

    /// <summary>
    /// Runs saves and loads one after another, in the order they were asked for: they share the
    /// ID map and the current group, so two must never interleave, and one asked for from inside
    /// another (a hook, a listener) must not run inside it either. When nothing runs, the run
    /// starts inside the call (so a Sync run also ends inside it); otherwise the returned task
    /// completes once the runs before it have ended and it has run. Whatever the outcome, the
    /// shared state is idle again afterwards.
    /// </summary>
    private static Task Enqueue(Func<Task> run, string what)
    {
        if (!running)
        {
            return Guarded(run, what);
        }
        var done = new TaskCompletionSource();
        pending.Enqueue((run, what, done));
        return done.Task;
    }

    private static async Task Guarded(Func<Task> run, string what)
    {
        running = true;
        var failed = true;
        try
        {
            await run();
            failed = false;
        }
        catch (Exception e)
        {
            // Callers do not wait for saves and loads, so the log is where a failure shows.
            if (!IsRefusal(e))
            {
                LogError(what + " was interrupted: " + (e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message));
            }
            throw;
        }
        finally
        {
            ReturnToIdle(failed);
            running = false;
            StartNext();
        }
    }

    /// <summary>Starts the oldest waiting run, now that the state is idle; in Sync mode it ends before this returns.</summary>
    private static void StartNext()
    {
        if (!pending.TryDequeue(out var next))
        {
            return;
        }
        Guarded(next.Run, next.What).ContinueWith(
            static (t, state) =>
            {
                var done = (TaskCompletionSource)state!;
                if (t.Exception is { } e)
                {
                    done.SetException(e.InnerExceptions);
                }
                else
                {
                    done.SetResult();
                }
            },
            next.Done,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>
    /// Back to idle: no current group, an empty ID map, no level. After a failure also no
    /// persistable is left marked as saving or loading and no half-compiled text remains.
    /// </summary>
    private static void ReturnToIdle(bool failed)
    {
        jsonToSave = "";
        recordFile?.Dispose();
        recordFile = null;
        DropDeferredFileWork();
        currentGroupID = -1;
        _currentLevelName = null;
        _currentParent = null;
        ClearIdMap();
        writtenFiles = null;
        // A save that did not reach its publication leaves the earlier save as it was.
        publication?.Abandon();
        publication = null;
        loadingGroup = null;
        remakeable.Clear();
        ReturnLoadBuffers();
        DropKuidIndex();
        if (failed && EngineHost.HasCurrent)
        {
            foreach (var p in EngineHost.Current.Scenes.FindObjectsOfType<IPersistable>(includeInactive: true))
            {
                p.IsSaving = false;
                p.IsLoading = false;
            }
        }
    }
}
