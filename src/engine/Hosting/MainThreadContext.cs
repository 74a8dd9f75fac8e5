using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Synchronization context of the main thread: work posted from any thread (such as the
/// continuation of an <c>await</c> on worker-thread work) runs on the main thread in the
/// main-thread queue step of a later frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly EngineHost host;

    internal MainThreadContext(EngineHost host, int mainThreadId)
    {
        this.host = host;
        MainThreadId = mainThreadId;
    }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("Send from a worker thread would block it on the frame loop; post instead");
        }
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal void Pump()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                host.Log.Exception(e, "main-thread work");
            }
        }
    }
}
