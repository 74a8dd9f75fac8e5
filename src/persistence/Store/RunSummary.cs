using System.Globalization;
using Engine;

namespace Keepsake;

/// <summary>
/// The one line a save or load leaves in the log at <see cref="DebugMode.Informational"/>: what
/// ran, the components file of each group with its size, and how long it took. The records
/// themselves are logged only at <see cref="DebugMode.Developer"/>.
/// </summary>
internal sealed class RunSummary
{
    private readonly float start;
    private readonly int startFrame;
    private readonly List<(string Group, string Path)> files = [];

    public RunSummary()
    {
        var clock = EngineHost.Current.Clock;
        start = clock.RealtimeSinceStartup;
        startFrame = clock.FrameCount;
    }

    public void Add(string group, string path) => files.Add((group, path));

    /// <summary>Writes "Saved scene Main: Main 5.1 KB, Settings 0.2 KB in 0.013 s (1 frame)"; nothing for a run that touched no group.</summary>
    public void Write(string what)
    {
        if (files.Count == 0 || !SaveStore.ShouldLog(DebugMode.Informational))
        {
            return;
        }
        var clock = EngineHost.Current.Clock;
        var inv = CultureInfo.InvariantCulture;
        var groups = string.Join(", ", files.Select(f => $"{f.Group} {Kilobytes(f.Path)}"));
        var frames = clock.FrameCount - startFrame;
        SaveStore.Log(string.Create(inv, $"{what}: {groups} in {clock.RealtimeSinceStartup - start:0.000} s ({frames} frame{(frames == 1 ? "" : "s")})"), DebugMode.Informational);
    }

    // Kilobytes of 1000 bytes, as the size log of a group writes them.
    private static string Kilobytes(string path)
    {
        try
        {
            return (new FileInfo(path).Length / 1000.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "(size unknown)";
        }
    }
}
