namespace Engine;

/// <summary>How a host is set up: where assets and data live, the fixed step, the random source.</summary>
public sealed class EngineHostOptions
{
    /// <summary>Directory that holds Scenes/, Data/, Resources/, Fonts/ and Icons/.</summary>
    public string? AssetRoot { get; set; }

    /// <summary>The persistent data directory; the operating system's convention when null.</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>
    /// The fixed time step: one frame at 60 frames a second, so a wait of one step resumes on the
    /// very next frame and a timed run keeps its pace (a 60-minute action takes 3 s). A longer
    /// step, such as 0.02 s, would cost two frames a step and stretch every run by 5/3.
    /// </summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    public IRandomSource? Random { get; set; }

    public Logger? Log { get; set; }
}
