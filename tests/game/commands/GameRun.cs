using System.Diagnostics;
using System.Reflection;
using System.Text;
using Engine;
using EsportsLife.Game.Tests.Fixtures;
using Character;
using Keepsake;
using SomeSystem;

namespace EsportsLife.Game.Tests.Commands;

/// <summary>
/// One run of the game as the program starts it, headless: the authored scene, the save library's
/// start-up hooks, and a data directory that a later run may share. The log is captured.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const string CommandsPath = "UI/TopBar/Commands";

    /// <param name="continueSave">Continue a saved game at start, as the program does; false starts as authored whatever is saved.</param>
    /// <param name="assetRoot">Authored content other than the repository's (a designer's edited copy).</param>
    public GameRun(string dataDirectory, int seed = 1, Action<KeepsakeSettings>? configure = null, bool continueSave = true, string? assetRoot = null)
    {
        DataDirectory = dataDirectory;
        Host = new EngineHost(new EngineHostOptions
        {
            AssetRoot = assetRoot ?? Repository.AssetRoot,
            PersistentDataPath = dataDirectory,
            Random = new SeededRandom(seed),
            Log = new Logger { Capture = true, ToConsole = false },
        });
        GameStartup.Configure(Host);
        Scene = Host.Scenes.LoadScene("Assets/Scenes/Main.scene");
        GameStartup.OnFirstSceneLoaded(Host, continueSave);
        // The game's rules are tested with saves and loads that end inside the call; the
        // authored mode, which ends them on a later frame, has tests of its own.
        AuthoredMode = KeepsakeSettings.Instance.serializationType;
        KeepsakeSettings.Instance.serializationType = SerializationType.Sync;
        configure?.Invoke(KeepsakeSettings.Instance);
        Host.Step(Host.Clock.FixedDeltaTime);
    }

    public static string NewDataDirectory() => Path.Combine(Path.GetTempPath(), "esportslife-tests", "saves-" + Guid.NewGuid().ToString("N"));

    public EngineHost Host { get; }

    /// <summary>The save library's mode as the settings asset has it, before the run set its own.</summary>
    public SerializationType AuthoredMode { get; }

    public Scene Scene { get; }

    public string DataDirectory { get; }

    /// <summary>Where a save of all groups puts the main group's records (the scene belongs to no scene group).</summary>
    public string ComponentsFile => ComponentsFileIn(DataDirectory);

    public static string ComponentsFileIn(string dataDirectory) =>
        Path.Combine(dataDirectory, "SaveFile-0", "no-group", "Main", "data", "Main", "components.ksave");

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

    /// <summary>The labels a load must redraw show exactly the game's current values.</summary>
    public void AssertScreenShowsState()
    {
        foreach (var (type, attribute) in Player.Instance.Attributes)
        {
            Assert.Equal(Numbers.F1(attribute.Value), Text($"UI/AttributePanel/{type}/Value"));
        }
        Assert.Equal(PlaceSystem.Instance.PlaceLabel(PlaceSystem.Instance.playerPlace), Text("UI/TopBar/Place"));
        var time = TimeSystem.Instance;
        Assert.Equal(
            $"{time.Year}年 {time.Month}月 {time.Day}日 {time.Hour}时 {time.Minute}分 {TimeSystem.PeriodOf(time.Hour).DisplayName()} {TimeSystem.WeekdayOf(time.Day).DisplayName()}",
            string.Join(' ', new[] { "Year", "Month", "Day", "Hour", "Minute", "Period", "Weekday" }.Select(n => Text("UI/TopBar/Calendar/" + n))));
        var rank = RankSystem.Instance;
        foreach (var (ladder, points, level) in new[] { ("National", rank.VictoryPoint, rank.NationalLevel), ("Korea", rank.KoreaVictoryPoint, rank.KoreaLevel) })
        {
            Assert.Equal(level.DisplayName(), Text($"UI/Ladders/{ladder}/Level"));
            Assert.Equal(RankSystem.PointsText(points - rank.rankLevelDic[level]), Text($"UI/Ladders/{ladder}/Points"));
            Assert.Equal(rank.iconList[RankSystem.IconTier(level)], Object($"UI/Ladders/{ladder}/Icon").GetComponent<Image>()!.Picture);
        }
    }

    /// <summary>
    /// Every stored field of every persistent component, one line each: what a save must carry
    /// from one run to the next. Authored references keep their identifiers across runs.
    /// </summary>
    public string PersistedState() => PersistedState(Scene);

    public static string PersistedState(Scene scene)
    {
        var text = new StringBuilder();
        foreach (var component in scene.FindAll<PersistentComponent>(includeInactive: true))
        {
            var json = JsonRecords.ToJson(component);
            if (component is SeasonSystem)
            {
                // Where the dice stood at the last save: written by every save, so a state taken
                // before one differs from the same state after it; the dice have tests of their own.
                json = System.Text.RegularExpressions.Regex.Replace(json, "\"randomState\":\"[^\"]*\"", "\"randomState\":\"\"");
            }
            text.Append(component.GetType().FullName).Append(' ').AppendLine(json);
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
        SaveStore.ResetState();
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
