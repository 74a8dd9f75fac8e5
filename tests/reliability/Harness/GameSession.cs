using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Engine;
using EsportsLife;
using Keepsake;
using SomeSystem;

namespace Keepsake.Reliability;

/// <summary>
/// One run of the game as the program starts it, headless: the authored scene, the save
/// library's start-up hooks, and a data directory that later runs share. The log is captured.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const string ScenePath = "Assets/Scenes/Main.scene";

    public GameSession(string assetRoot, string dataDirectory, Action<KeepsakeSettings>? configure = null)
    {
        DataDirectory = dataDirectory;
        // Held as the program holds it: a second copy on the same directory is refused.
        dataLock = DataDirectoryLock.Acquire(dataDirectory);
        Host = new EngineHost(new EngineHostOptions
        {
            AssetRoot = assetRoot,
            PersistentDataPath = dataDirectory,
            Random = new SeededRandom(1),
            Log = new Logger { Capture = true, ToConsole = false },
        });
        Host.DataLock = dataLock;
        GameStartup.Configure(Host);
        Scene = Host.Scenes.LoadScene(ScenePath);
        GameStartup.OnFirstSceneLoaded(Host);
        // The disk's steps are the same in every mode; here they end inside the call.
        KeepsakeSettings.Instance.serializationType = SerializationType.Sync;
        configure?.Invoke(KeepsakeSettings.Instance);
        Host.Step(Host.Clock.FixedDeltaTime);
    }

    private readonly DataDirectoryLock dataLock;

    public EngineHost Host { get; }

    public Scene Scene { get; }

    public string DataDirectory { get; }

    /// <summary>The folder of the scene's saves (the scene belongs to no scene group).</summary>
    public string SceneSaveDirectory => Path.Combine(DataDirectory, "SaveFile-0", "no-group", "Main");

    public string ComponentsFile => Path.Combine(SceneSaveDirectory, "data", "Main", "components.ksave");

    public IEnumerable<string> Lines(LogLevel level) => Host.Log.Captured.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>Steps frames until no save or load runs, giving worker threads real time between frames.</summary>
    public bool WaitUntilIdle(int timeoutMs = 30_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (SaveStore.IsBusy)
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
            {
                return false;
            }
            Thread.Sleep(1);
            Host.Step(Host.Clock.FixedDeltaTime);
        }
        return true;
    }

    /// <summary>
    /// Every stored field of every persistent component, one line each: what a save must carry.
    /// Left out is the state of the dice, which the save itself writes just before the files and a
    /// state noted before the save cannot know. (The career history's point for the day, which the
    /// day change takes, is in: the markers take it first.)
    /// </summary>
    public string PersistedState()
    {
        var text = new StringBuilder();
        foreach (var component in Scene.FindAll<PersistentComponent>(includeInactive: true))
        {
            var json = JsonRecords.ToJson(component);
            if (component is SeasonSystem)
            {
                json = System.Text.RegularExpressions.Regex.Replace(json, "\"randomState\":\"[^\"]*\"", "\"randomState\":\"\"");
            }
            text.Append(component.GetType().FullName).Append(' ').AppendLine(json);
        }
        return text.ToString();
    }

    public string StateHash() => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(PersistedState())))[..16];

    public void Dispose()
    {
        WaitUntilIdle(10_000);
        Host.Dispose();
        // The next run starts the library afresh: its own settings, data path and key.
        SaveStore.ResetState();
        dataLock.Dispose();
    }

    /// <summary>The authored assets of the repository this program was built from.</summary>
    public static string RepositoryAssets() =>
        Path.Combine(typeof(GameSession).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepoRoot").Value!, "assets");
}
