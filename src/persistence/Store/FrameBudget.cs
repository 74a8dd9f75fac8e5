using System.Diagnostics;
using Engine;

namespace Keepsake;

/// <summary>
/// How much of a frame one long step of an Async save or load may use on the main thread before
/// it gives the frame back. The batch rule (<see cref="KeepsakeSettings.maxBatchCount"/>) counts
/// items; this bounds the time of the steps that work through a whole line or a whole ID map at
/// once, so a large scene never stalls a frame. A step that fits in the budget yields nothing
/// extra, so small saves and loads take the same frames as before.
/// </summary>
internal sealed class FrameBudget
{
    /// <summary>The share of a frame; tests shorten it to make every step yield.</summary>
    internal static TimeSpan PerFrame { get; set; } = TimeSpan.FromMilliseconds(2);

    private long since = Stopwatch.GetTimestamp();

    /// <summary>Whether the step has used its share of this frame.</summary>
    public bool Spent => Stopwatch.GetElapsedTime(since) >= PerFrame;

    /// <summary>Waits for the next frame and starts a fresh share there.</summary>
    public async Task NextFrame()
    {
        await EngineHost.Current.NextFrame();
        since = Stopwatch.GetTimestamp();
    }
}
