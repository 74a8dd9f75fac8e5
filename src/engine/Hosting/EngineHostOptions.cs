namespace Engine;

/// <summary>How a host is set up: where assets and data live, the fixed step, the random source.</summary>
public sealed class EngineHostOptions
{
    /// <summary>Directory that holds Scenes/, Data/, Resources/, Fonts/ and Icons/.</summary>
    public string? AssetRoot { get; set; }

    /// <summary>The persistent data directory; the operating system's convention when null.</summary>
    public string? PersistentDataPath { get; set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    public IRandomSource? Random { get; set; }

    public Logger? Log { get; set; }
}
