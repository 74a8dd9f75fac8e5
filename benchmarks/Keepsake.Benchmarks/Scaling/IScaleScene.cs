using Engine;
using Keepsake;

namespace Scaling;

/// <summary>A headless scene the scaling report saves and loads.</summary>
internal interface IScaleScene : IDisposable
{
    EngineHost Host { get; }

    string DataDirectory { get; }

    KeepsakeSettings Settings { get; }

    /// <summary>The records a save of the scene writes.</summary>
    int Records { get; }

    /// <summary>The persistent components besides the persistent objects, and the type of their records.</summary>
    List<Component> Components { get; }

    Type? ComponentRecord { get; }

    /// <summary>Changes one value, so the next save has something new to write.</summary>
    void Touch();

    /// <summary>Throws unless the last load restored the scene as it was saved.</summary>
    void Check();

    /// <summary>Bytes of the files a load of the scene reads: every components and modules file.</summary>
    long BytesReadByLoad() =>
        Directory.GetFiles(DataDirectory, "*.ksave", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) is "components.ksave" or "assemblies.ksave")
            .Sum(f => new FileInfo(f).Length);

    /// <summary>Ends a scene's host and the library's state of it, and removes its data directory.</summary>
    static void Close(EngineHost host, string dataDirectory)
    {
        SaveStore.currentGroupID = -1;
        SaveStore.idMap.Clear();
        KeepsakeSettings.instance = null;
        host.Dispose();
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary directory is harmless.
        }
    }

    /// <summary>The components file of the group the scene's components belong to ("Main").</summary>
    string ComponentsFile => Directory.GetFiles(DataDirectory, "components.ksave", SearchOption.AllDirectories)
        .Single(f => Path.GetFileName(Path.GetDirectoryName(f)) == "Main");
}
