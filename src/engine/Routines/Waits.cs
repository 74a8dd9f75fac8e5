namespace Engine;

/// <summary>
/// Yielded from a routine: resume on the first frame after this many seconds of scaled time have
/// passed since the yield. The object holds only the length, so one instance can be reused.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded from a routine: resume on the next frame (the same as yielding null).</summary>
public sealed class WaitForFrame
{
    public static readonly WaitForFrame Instance = new();

    private WaitForFrame() { }
}
