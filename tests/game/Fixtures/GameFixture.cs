using Character;
using Engine;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Fixtures;

/// <summary>
/// A scene built in code: the player with all eight attributes (value 50, maximum 100, money
/// 1000 of 1e9), every special object unowned, the attribute panel with a label per attribute,
/// and the place system with its label. The log is captured.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public GameFixture(Action<Player>? authorPlayer = null, string? assetRoot = null)
    {
        Host = new EngineHost(new EngineHostOptions
        {
            AssetRoot = assetRoot,
            Random = Random,
            // Developer lines too: tests see the game's trace lines at their own level.
            Log = new Logger { Capture = true, ToConsole = false, DebugEnabled = true },
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "esportslife-tests"),
        });
        Host.Scenes.CreateScene("T");
        var systems = new SceneObject("Systems");

        Player = new SceneObject("Player", systems.Transform).AddComponent<Player>();
        foreach (var type in Enum.GetValues<AttributeType>())
        {
            Player.playerAttributes[type] = type == AttributeType.Money
                ? new PlayerAttribute { Value = 1000f, maxValue = 1e9f, Type = type }
                : new PlayerAttribute { Value = 50f, maxValue = 100f, Type = type };
        }
        foreach (var item in Enum.GetValues<SpecialObject>())
        {
            Player.playerOutCondition[item] = false;
        }
        authorPlayer?.Invoke(Player);

        // Authored objects get their fields before their creation step: build them inactive.
        var panelObject = new SceneObject("AttributePanel", systems.Transform);
        panelObject.SetActive(false);
        Panel = panelObject.AddComponent<PlayerAttributeUISystem>();
        foreach (var type in Enum.GetValues<AttributeType>())
        {
            var label = new SceneObject(type + "Value", panelObject.Transform).AddComponent<Label>();
            Labels[type] = label;
            Panel.textDict[type] = label;
        }
        panelObject.SetActive(true);

        var placeObject = new SceneObject("Place", systems.Transform);
        PlaceLabel = new SceneObject("PlaceLabel", placeObject.Transform).AddComponent<Label>();
        Place = placeObject.AddComponent<PlaceSystem>();
        Place.placeText = PlaceLabel;
    }

    public ScriptedRandom Random { get; } = new();

    public EngineHost Host { get; }

    public Player Player { get; }

    public PlayerAttributeUISystem Panel { get; }

    public Dictionary<AttributeType, Label> Labels { get; } = [];

    public PlaceSystem Place { get; }

    public Label PlaceLabel { get; }

    public PlayerAttribute this[AttributeType type] => Player.playerAttributes[type];

    public IEnumerable<string> LogLines(LogLevel level) =>
        Host.Log.Captured.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose() => Host.Dispose();
}
