using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    /// <summary>The last save or load requested; the next one starts when it has ended.</summary>
    private static Task lastRun = Task.CompletedTask;

    /// <summary>Whether a save or load is under way.</summary>
    public static bool IsBusy => !lastRun.IsCompleted;

    /// <summary>
    /// Runs saves and loads one after another, in the order they were asked for: they share the
    /// ID map and the current group, so two must never interleave. When nothing runs, the run
    /// starts inside the call (so a Sync run also ends inside it). Whatever the outcome, the
    /// shared state is idle again afterwards.
    /// </summary>
    private static Task Enqueue(Func<Task> run, string what)
    {
        var previous = lastRun;
        var task = previous.IsCompleted ? Guarded(run, what) : After(previous, run, what);
        lastRun = task;
        return task;
    }

    private static async Task After(Task previous, Func<Task> run, string what)
    {
        try
        {
            await previous;
        }
        catch (Exception)
        {
            // The earlier run reported its own failure to its caller; this one goes ahead.
        }
        await Guarded(run, what);
    }

    private static async Task Guarded(Func<Task> run, string what)
    {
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
        }
    }

    /// <summary>
    /// Back to idle: no current group, an empty ID map, no level. After a failure also no
    /// persistable is left marked as saving or loading and no half-compiled text remains.
    /// </summary>
    private static void ReturnToIdle(bool failed)
    {
        jsonToSave = "";
        currentGroupID = -1;
        _currentLevelName = null;
        _currentParent = null;
        idMap.Clear();
        writtenFiles = null;
        checkedRecords = null;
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
