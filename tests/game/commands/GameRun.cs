using System.Diagnostics;
using System.Reflection;
using System.Text;
using Engine;
using EsportsLife.Game.Tests.Fixtures;
using Keepsake;

namespace EsportsLife.Game.Tests.Commands;

/// <summary>
/// One run of the game as the program starts it, headless: the authored scene, the save library's
/// start-up hooks, and a data directory that a later run may share. The log is captured.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const string CommandsPath = "UI/TopBar/Commands";

    public GameRun(string dataDirectory, int seed = 1, Action<KeepsakeSettings>? configure = null)
    {
        DataDirectory = dataDirectory;
        Host = new EngineHost(new EngineHostOptions
        {
            AssetRoot = Repository.AssetRoot,
            PersistentDataPath = dataDirectory,
            Random = new SeededRandom(seed),
            Log = new Logger { Capture = true, ToConsole = false },
        });
        GameStartup.Configure(Host);
        Scene = Host.Scenes.LoadScene("Assets/Scenes/Main.scene");
        GameStartup.OnFirstSceneLoaded(Host);
        configure?.Invoke(KeepsakeSettings.Instance);
        Host.Step(Host.Clock.FixedDeltaTime);
    }

    public static string NewDataDirectory() => Path.Combine(Path.GetTempPath(), "esportslife-tests", "saves-" + Guid.NewGuid().ToString("N"));

    public EngineHost Host { get; }

    public Scene Scene { get; }

    public string DataDirectory { get; }

    /// <summary>Where a save of all groups puts the main group's records (the scene belongs to no scene group).</summary>
    public string ComponentsFile => Path.Combine(DataDirectory, "SaveFile-0", "no-group", "Main", "data", "Main", "components.ksave");

    public SceneObject Object(string path) => Scene.FindByPath(path) ?? throw new Xunit.Sdk.XunitException($"no object {path}");

    public string Text(string path) => Object(path).GetComponent<Label>()!.Text;

    public IEnumerable<string> Lines(LogLevel level) => Host.Log.Captured.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>A tap as the program delivers it: queued, handed to the button in the next frame.</summary>
    public void Tap(string path)
    {
        var button = Object(path).GetComponent<Button>()!;
        Assert.True(button.IsInteractable, $"{path} cannot be tapped");
        Host.Input.Tap(button);
        Host.Step(Host.Clock.FixedDeltaTime);
    }

    /// <summary>Steps frames until no save or load runs, giving worker threads real time between frames.</summary>
    public void WaitUntilIdle()
    {
        var clock = Stopwatch.StartNew();
        while (SaveStore.IsBusy)
        {
            Assert.True(clock.ElapsedMilliseconds < 10_000, "the save or load did not end");
            Thread.Sleep(1);
            Host.Step(Host.Clock.FixedDeltaTime);
        }
    }

    /// <summary>
    /// Every stored field of every persistent component, one line each: what a save must carry
    /// from one run to the next. Authored references keep their identifiers across runs.
    /// </summary>
    public string PersistedState()
    {
        var text = new StringBuilder();
        foreach (var component in Scene.FindAll<PersistentComponent>(includeInactive: true))
        {
            text.Append(component.GetType().FullName).Append(' ').AppendLine(JsonRecords.ToJson(component));
        }
        return text.ToString();
    }

    public void Dispose()
    {
        // A run left behind by a failed test would hold up every later save and load.
        var clock = Stopwatch.StartNew();
        while (SaveStore.IsBusy && clock.ElapsedMilliseconds < 10_000)
        {
            Thread.Sleep(1);
            Host.Step(Host.Clock.FixedDeltaTime);
        }
        Host.Dispose();
        // The library keeps its settings and data path in static state; the next run reads its own.
        typeof(KeepsakeSettings).GetField("instance", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, null);
        typeof(SaveStore).GetField("persistentDataPath", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, null);
    }

    public static void DeleteDirectory(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
