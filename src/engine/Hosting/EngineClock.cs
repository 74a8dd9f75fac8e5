using System.Diagnostics;

namespace Engine;

/// <summary>The engine's one clock. Every wait and every timestamp of the engine reads it.</summary>
public sealed class EngineClock
{
    private readonly Stopwatch real = Stopwatch.StartNew();
    private double time;

    internal EngineClock(float fixedDeltaTime) => FixedDeltaTime = fixedDeltaTime;

    /// <summary>Scaled seconds the current frame covers.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Factor applied to frame time; 0 pauses scaled time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since start, up to the current frame.</summary>
    public float Time => (float)time;

    /// <summary>Real seconds since the host started.</summary>
    public float RealtimeSinceStartup => (float)real.Elapsed.TotalSeconds;

    /// <summary>Number of frames completed before the current one.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The fixed time step of the project settings (1/60 s unless set otherwise).</summary>
    public float FixedDeltaTime { get; set; }

    /// <summary>Whether a frame is running (between its start and its end).</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// The frame that work registered now belongs to: the running frame, or between frames the
    /// last one completed. Work stamped with a frame is due in any later frame, so something
    /// scheduled between frames runs in the very next one.
    /// </summary>
    internal int FrameStamp => InFrame ? FrameCount : FrameCount - 1;

    internal void BeginFrame(float unscaledDelta)
    {
        InFrame = true;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        time += DeltaTime;
    }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}
