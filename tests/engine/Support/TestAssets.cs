/*
 * Gives a test its own asset folder under the temporary path, filled through Write and read by the
 * hosts from NewHost. Dispose removes it, so hosts should be disposed first.
 */
namespace Engine.Tests;

/// <summary>A throw-away asset folder with a host reading from it.</summary>
internal sealed class TestAssets : IDisposable
{
    public TestAssets()
    {
        // The fresh GUID keeps tests that run at the same time out of each other's files.
        Root = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>
    /// Creates missing subfolders and replaces an existing file, which lets a test swap a scene
    /// under the same name.
    /// </summary>
    public TestAssets Write(string relativePath, string text)
    {
        var file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    public EngineHost NewHost(float fixedDeltaTime = 0.02f) => new(new EngineHostOptions
    {
        AssetRoot = Root,
        PersistentDataPath = Path.Combine(Root, "data"),
        FixedDeltaTime = fixedDeltaTime,
        Log = new Logger { ToConsole = false, Capture = true },
    });

    public void Dispose()
    {
        // A file still in use raises an IOException; the folder is then left behind rather than
        // failing the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
