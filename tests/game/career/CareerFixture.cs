/*
 * Extends the menu fixture with the team, ladder and tournament systems, so that career tests can
 * run without the authored scene. The constructor builds the menu first, because the game, its
 * player and the scripted random source come from there, and hangs the new systems beside the
 * player. Tests then add their buttons and call Start, which builds the menu and steps the host by
 * one frame.
 */
using Character;
using Engine;
using EsportsLife.Game.Tests.Fixtures;
using EsportsLife.Game.Tests.Menu;
using SO.Scripts;
using SomeSystem;
using static EsportsLife.Game.Tests.Fixtures.Authored;

namespace EsportsLife.Game.Tests.Career;

/// <summary>
/// The menu fixture plus the three career systems: eight teams of strength 10 to 80, the
/// ladders with their tables filled by the fill commands, their labels and icons, a ladder action,
/// and the tournament bracket's labels. The menu's creation steps and the scene-start step have
/// not run yet (<see cref="Start"/>).
/// </summary>
internal sealed class CareerFixture : IDisposable
{
    public static readonly string[] Icons =
        ["Icons/Rank/Iron", "Icons/Rank/Bronze", "Icons/Rank/Silver", "Icons/Rank/Gold", "Icons/Rank/Platinum",
         "Icons/Rank/Diamond", "Icons/Rank/Master", "Icons/Rank/Grandmaster", "Icons/Rank/King"];

    public CareerFixture(Action<Player>? authorPlayer = null)
    {
        Menu = new MenuFixture(authorPlayer);
        Game = Menu.Game;
        // The player was created under the Systems object, so its parent exists and the career
        // systems become its siblings.
        var systems = Game.Player.SceneObject.Transform.Parent!;

        var teamObject = Inactive("TeamSystem", systems);
        Teams = teamObject.AddComponent<TeamSystem>();
        foreach (var type in Enum.GetValues<TeamType>().Where(t => t != TeamType.NotJoined))
        {
            // The strength follows the enum value: value 0 gives 10, value 7 gives 80. NotJoined
            // is filtered out because it is no team and must not get an entry.
            Teams.teamValueDic[type] = new Team { teamValue = 10f * ((int)type + 1) };
        }
        // Activated only now, with the table filled, so that the system's creation step finds its
        // data.
        teamObject.SetActive(true);

        var rankObject = Inactive("RankSystem", systems);
        Rank = rankObject.AddComponent<RankSystem>();
        // The three tables must be filled before the object is activated below; the labels and
        // icons set after them are needed by then too.
        Rank.InitializeDicLevel();
        Rank.InitializeRankStrengthDic();
        Rank.InitializeKoreaRankStrengthDic();
        Rank.iconList = [.. Icons];
        Rank.baseVictoryRate = 0.5f;
        // There is no energy cost here, so a test of what a game costs sets its own effect. A win
        // gives 5 mood; a loss gives 1 awareness and takes 8 mood.
        Rank.modifyEffect = Asset<ModifyEffect>(
            ("addDict", Map((AttributeType.Mood, 5f))),
            ("failAddDict", Map((AttributeType.Awareness, 1f))),
            ("failMinusDict", Map((AttributeType.Mood, 8f))));
        Rank.curVictoryPoint = NewLabel("Points", rankObject);
        Rank.curRankLevel = NewLabel("Level", rankObject);
        Rank.rankIcon = new SceneObject("Icon", rankObject.Transform).AddComponent<Image>();
        Rank.koreaVictoryPointText = NewLabel("KoreaPoints", rankObject);
        Rank.koreaRankLevelText = NewLabel("KoreaLevel", rankObject);
        Rank.koreaRankIcon = new SceneObject("KoreaIcon", rankObject.Transform).AddComponent<Image>();
        rankObject.SetActive(true);

        var raceObject = Inactive("RacePanel", systems);
        Race = raceObject.AddComponent<RacePanelSystem>();
        // The bracket halves each round, 8, 4, 2 and one winner, and each place has its own label.
        Race.firstRoundTeam = [.. Enumerable.Range(0, 8).Select(i => NewLabel("First" + i, raceObject))];
        Race.secondRoundTeam = [.. Enumerable.Range(0, 4).Select(i => NewLabel("Second" + i, raceObject))];
        Race.thirdRoundTeam = [.. Enumerable.Range(0, 2).Select(i => NewLabel("Third" + i, raceObject))];
        Race.winnerTeam = NewLabel("Winner", raceObject);
        raceObject.SetActive(true);
    }

    public MenuFixture Menu { get; }

    public GameFixture Game { get; }

    public ScriptedRandom Random => Game.Random;

    public Player Player => Game.Player;

    public TeamSystem Teams { get; }

    public RankSystem Rank { get; }

    public RacePanelSystem Race { get; }

    public PlayerAttribute this[AttributeType type] => Game[type];

    /// <summary>Builds the menu, then runs the first frame, which holds the scene-start steps.</summary>
    public void Start()
    {
        Menu.Start();
        Game.Host.Step(Game.Host.Clock.FixedDeltaTime);
    }

    public void Dispose() => Menu.Dispose();

    /// <summary>
    /// Callers add components and fill fields on the returned object, then activate it themselves;
    /// until then its creation steps wait.
    /// </summary>
    private static SceneObject Inactive(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        return o;
    }

    private static Label NewLabel(string name, SceneObject parent) =>
        new SceneObject(name, parent.Transform).AddComponent<Label>();
}
