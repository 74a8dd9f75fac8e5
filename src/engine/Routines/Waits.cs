namespace Engine;

/// <summary>
/// Yielded from a routine: resume on the first frame after this many seconds of scaled time have
/// passed since the yield. The object holds only the length, so one instance can be reused.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;

    /// <summary>
    /// How many frames this wait takes when every frame covers <paramref name="frameTime"/> scaled
    /// seconds, counted exactly as the routine step counts them (for planning tools that must agree).
    /// </summary>
    public int FramesAt(float frameTime)
    {
        if (!(frameTime > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "A frame must cover some time");
        }
        var elapsed = 0.0;
        var frames = 0;
        do
        {
            elapsed += frameTime;
            frames++;
        }
        while (!RoutineScheduler.IsDue(elapsed, Seconds));
        return frames;
    }
}

/// <summary>Yielded from a routine: resume on the next frame (the same as yielding null).</summary>
public sealed class WaitForFrame
{
    public static readonly WaitForFrame Instance = new();

    private WaitForFrame() { }
}
