using System.Text.RegularExpressions;
using Character;
using Engine;
using EsportsLife.Game.Tests.Commands;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Career;

/// <summary>A tournament saved in the middle and loaded in a new run of the authored scene goes on where it was.</summary>
public sealed partial class TournamentResumeTests : IDisposable
{
    private const string Round = "UI/RacePanel/Round";
    private const string Start = "UI/Menu/Tier4/EsportsTournament/参加比赛";

    private readonly string dir = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(dir);

    private static readonly string[] BracketLabels =
        [.. new[] { "Quarter0", "Quarter1", "Quarter2", "Quarter3", "Semi0", "Semi1", "Final" }
            .SelectMany(g => new[] { $"UI/RacePanel/Bracket/{g}/Team1", $"UI/RacePanel/Bracket/{g}/Team2" })
            .Append("UI/RacePanel/Bracket/Champion/Team")];

    private static GameRun ProPlayerWithPanelOpen(string dir)
    {
        var run = new GameRun(dir);
        TeamSystem.Instance.JoinTeam(TeamType.TeamRoyal);
        Player.Instance.playerOutCondition[SpecialObject.ProPlayerCertificate] = true;
        // What the start button's confirming tap does.
        run.Object("UI/RacePanel").SetActive(true);
        return run;
    }

    private static string[] Bracket(GameRun run) => [.. BracketLabels.Select(run.Text)];

    private static (int, int, float) DateAndMoney() =>
        (TimeSystem.Instance.Day, TimeSystem.Instance.Month, Player.Instance.playerAttributes[AttributeType.Money].Value);

    [Theory]
    [InlineData(1, "开始8进4")]
    [InlineData(2, "开始4进2")]
    [InlineData(3, "决赛!")]
    [InlineData(4, "结束！")]
    public void A_load_in_the_middle_of_the_tournament_shows_its_bracket_and_plays_on_from_there(int taps, string caption)
    {
        string[] bracket, nextBracket;
        (int, int, float) saved, next;
        string state;
        using (var first = ProPlayerWithPanelOpen(dir))
        {
            for (var i = 0; i < taps; i++)
            {
                first.Tap(Round);
            }
            bracket = Bracket(first);
            saved = DateAndMoney();
            state = first.PersistedState();
            var save = File.ReadAllBytes(first.ComponentsFile);
            first.Tap(Round);   // what the same game does next, for comparison; its autosave is put back
            nextBracket = Bracket(first);
            next = DateAndMoney();
            File.WriteAllBytes(first.ComponentsFile, save);
        }

        // The seed gives the same draws: a game that went on from the save plays the same next stage.
        using var second = new GameRun(dir, continueSave: false);
        Assert.False(second.Object("UI/RacePanel").ActiveSelf);
        second.Tap(GameRun.CommandsPath + "/Load");

        Assert.Equal(state, second.PersistedState());
        Assert.True(second.Object("UI/RacePanel").ActiveSelf, "the panel opens on the tournament in progress");
        Assert.Equal(caption, second.Text(Round + "/Caption"));
        Assert.Equal(bracket, Bracket(second));
        Assert.Equal(saved, DateAndMoney());
        Assert.False(second.Object(Start).GetComponent<Button>()!.IsInteractable);

        second.Tap(Round);
        // A week on from the save, as in the game that went on: not a new draw.
        Assert.Equal((next.Item1, next.Item2), (DateAndMoney().Item1, DateAndMoney().Item2));
        var after = Bracket(second);
        if (taps < 4)
        {
            // Played from the saved pairings: every team shown so far stays where it was, and
            // each winner shown now is one of the two teams of its match.
            Assert.All(bracket.Zip(after).Where(p => p.First.Length > 0), p => Assert.Equal(p.First, p.Second));
            Assert.Equal(nextBracket.Count(t => t.Length > 0), after.Count(t => t.Length > 0));
            for (var i = 8; i < 15; i++)
            {
                if (after[i].Length > 0 && bracket[i].Length == 0)
                {
                    var match = i < 12 ? 2 * (i - 8) : i < 14 ? 8 + (2 * (i - 12)) : 12;
                    Assert.Contains(after[i], new[] { after[match], after[match + 1] });
                }
            }
        }
        else
        {
            Assert.All(after, t => Assert.Equal("", t));
            // Played through and its season closed; a first of the month passed while it ran,
            // so the month it ended in still has its own tournament to offer.
            Assert.Equal(1, SeasonSystem.Instance.tournamentsPlayed);
            Assert.True(Player.Instance.CanJoinRace);
        }
        Assert.Empty(second.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_closing_tap_is_saved_as_played_so_a_load_does_not_offer_the_tournament_again()
    {
        using (var first = ProPlayerWithPanelOpen(dir))
        {
            for (var i = 0; i < 5; i++)
            {
                first.Tap(Round);
            }
            Assert.False(first.Object("UI/RacePanel").ActiveSelf);
        }

        using var second = new GameRun(dir, continueSave: false);
        second.Tap(GameRun.CommandsPath + "/Load");
        // The closing tap is in the save: the season closed, the prizes paid once. The five weeks
        // of a tournament pass a first of the month, so the month it ended in offers its own.
        Assert.Equal((1, 2), (SeasonSystem.Instance.tournamentsPlayed, SeasonSystem.Instance.season));
        Assert.True(Player.Instance.CanJoinRace);
        Assert.False(second.Object("UI/RacePanel").ActiveSelf);
        Assert.Equal("开始小组抽签", second.Text(Round + "/Caption"));
        Assert.All(BracketLabels, l => Assert.Equal("", second.Text(l)));
    }

    [GeneratedRegex(",\"round\":\\d+")]
    private static partial Regex RoundField();

    [Fact]
    public void A_save_written_before_the_stage_was_kept_loads_as_no_tournament_in_progress()
    {
        using (var first = ProPlayerWithPanelOpen(dir))
        {
            first.Tap(Round);
            first.Tap(Round);
            // As the game wrote it before: no stage in the tournament's record and no check line.
            var text = File.ReadAllText(first.ComponentsFile);
            Assert.Matches(RoundField(), text);
            text = RoundField().Replace(text, "");
            File.WriteAllText(first.ComponentsFile, text[..(text.LastIndexOf('\n') + 1)]);
            var modules = Path.Combine(Path.GetDirectoryName(first.ComponentsFile)!, "assemblies.ksave");
            var modulesText = File.ReadAllText(modules);
            File.WriteAllText(modules, modulesText[..(modulesText.LastIndexOf('\n') + 1)]);
        }

        using var second = new GameRun(dir, continueSave: false);
        second.Object("UI/RacePanel").SetActive(true);
        second.Tap(GameRun.CommandsPath + "/Load");

        Assert.Empty(second.Lines(LogLevel.Error));
        Assert.Equal(Rounds.Draw, RacePanelSystem.Instance.round);
        Assert.False(second.Object("UI/RacePanel").ActiveSelf);
        Assert.Equal(TeamType.TeamRoyal, TeamSystem.Instance.curTeam);
        Assert.True(Player.Instance.CanJoinRace, "the player can start the tournament again");
    }
}
