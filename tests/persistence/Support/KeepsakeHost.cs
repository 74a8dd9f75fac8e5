using Engine;

namespace Keepsake.Tests;

/// <summary>A headless engine with one empty scene, fresh library settings and the start-up hooks run.</summary>
public sealed class KeepsakeHost : IDisposable
{
    private readonly string dataDirectory;
    private readonly bool ownsDirectory;

    /// <summary>
    /// A host with its own data directory, or one shared with an earlier "run" of the program; with
    /// <paramref name="madeInCode"/> the settings are handed over as a program does (<see cref="KeepsakeSettings.Use"/>).
    /// </summary>
    public KeepsakeHost(Action<KeepsakeSettings>? configure = null, string? sharedDataDirectory = null, bool madeInCode = false)
    {
        ownsDirectory = sharedDataDirectory is null;
        dataDirectory = sharedDataDirectory ?? NewDataDirectory();
        Directory.CreateDirectory(dataDirectory);
        // A fresh library, whatever an earlier test left in it.
        SaveStore.ResetState();
        Host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = dataDirectory,
            Log = new Logger { ToConsole = false, Capture = true },
        });
        Scene = Host.Scenes.CreateScene("Test");
        Settings = new KeepsakeSettings();
        configure?.Invoke(Settings);
        if (madeInCode)
        {
            KeepsakeSettings.Use(Settings);
        }
        else
        {
            KeepsakeSettings.instance = Settings;
        }
        SaveStore.Init();
    }

    public static string NewDataDirectory() => Path.Combine(Path.GetTempPath(), "keepsake-tests-" + Guid.NewGuid().ToString("N"));

    public EngineHost Host { get; }

    public Scene Scene { get; }

    public KeepsakeSettings Settings { get; }

    public string DataDirectory => dataDirectory;

    public IEnumerable<string> Lines(LogLevel level) =>
        Host.Log.Captured.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>Steps frames until the condition holds, giving worker threads real time between frames.</summary>
    public bool PumpUntil(Func<bool> condition, int timeoutMs = 5000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
            {
                return false;
            }
            Thread.Sleep(1);
            Host.Step(0.02f);
        }
        return true;
    }

    /// <summary>A scene object with components of the given types, in that order.</summary>
    public SceneObject Make(string name, params Type[] components) => Make(name, null, components);

    public SceneObject Make(string name, SceneObject? parent, params Type[] components)
    {
        var o = new SceneObject(name, parent?.Transform);
        foreach (var type in components)
        {
            o.AddComponent(type);
        }
        return o;
    }

    /// <summary>Opens the ID map of one group, as a save or load does before registering.</summary>
    public Dictionary<string, EngineObject?> OpenGroup(int group = 0)
    {
        SaveStore.idMap.Clear();
        for (var i = 0; i <= group; i++)
        {
            SaveStore.idMap.Add(new Dictionary<string, EngineObject?>(StringComparer.Ordinal));
        }
        SaveStore.currentGroupID = group;
        return SaveStore.idMap[group];
    }

    public void Dispose()
    {
        SaveStore.ResetState();
        Host.Dispose();
        if (ownsDirectory)
        {
            DeleteDirectory(dataDirectory);
        }
    }

    public static void DeleteDirectory(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary directory is harmless.
        }
    }
}
