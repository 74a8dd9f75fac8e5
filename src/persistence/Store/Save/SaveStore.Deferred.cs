namespace Keepsake;

public static partial class SaveStore
{
    /// <summary>
    /// In <see cref="SerializationType.Background"/> mode, the file work of the running save
    /// (writing, hashing, encrypting, removing stale files), in the order the save asked for it;
    /// null otherwise. It runs on one worker thread with the publication, after the save has
    /// taken every record on the main thread, so the saved state is the state of one frame.
    /// </summary>
    private static List<Action>? deferredFileWork { get => State.deferredFileWork; set => State.deferredFileWork = value; }

    /// <summary>What the deferred file work needs kept until it has run (a components file's buffers).</summary>
    private static List<Action>? deferredCleanup { get => State.deferredCleanup; set => State.deferredCleanup = value; }

    /// <summary>Starts collecting the file work of a save in Background mode.</summary>
    private static void BeginDeferredFileWork()
    {
        if (S.serializationType == SerializationType.Background)
        {
            deferredFileWork = [];
            deferredCleanup = [];
        }
    }

    /// <summary>Keeps <paramref name="cleanup"/> for after the deferred file work; false when nothing is deferred (then the caller cleans up now).</summary>
    private static bool DeferCleanup(Action cleanup)
    {
        if (deferredCleanup is not { } later)
        {
            return false;
        }
        later.Add(cleanup);
        return true;
    }

    /// <summary>Takes the collected file work and its clean-up, ending the collection; the work first, then the clean-up whatever happened.</summary>
    private static Action? TakeDeferredFileWork(Action last)
    {
        var work = deferredFileWork;
        var cleanup = deferredCleanup;
        deferredFileWork = null;
        deferredCleanup = null;
        if (work is null)
        {
            return null;
        }
        return () =>
        {
            try
            {
                foreach (var step in work)
                {
                    step();
                }
                last();
            }
            finally
            {
                foreach (var step in cleanup!)
                {
                    step();
                }
            }
        };
    }

    /// <summary>A save that failed before its file work ran drops that work and frees what it held.</summary>
    private static void DropDeferredFileWork()
    {
        var cleanup = deferredCleanup;
        deferredFileWork = null;
        deferredCleanup = null;
        foreach (var step in cleanup ?? [])
        {
            step();
        }
    }
}
