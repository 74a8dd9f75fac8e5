/*
 * Plays team contracts through the real scene: a team's level requirement, signing, the weekly
 * wage, the end of the season and saving. GameRun taps buttons by path, and the CareerRun steps
 * OpenTeams, Join and PlayTournament must come in that order, since each starts from the screen or
 * state the one before leaves. Tests set the ladder points directly instead of playing ranked
 * games. The fixed seed makes runs repeatable.
 */
using Character;
using EsportsLife.Game.Tests.Commands;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Career;

/// <summary>Teams that ask for a level and pay their own wage; a contract for a season, renewed or changed when the season closes.</summary>
public sealed class ContractSceneTests : IDisposable
{
    private const string Teams = "UI/Menu/Tier4/EsportsTeams/";
    private readonly string data = GameRun.NewDataDirectory();
    private readonly GameRun run;

    public ContractSceneTests() => run = new GameRun(data, seed: 5);

    /// <summary>
    /// The run is closed before the directory it saves into is deleted.
    /// </summary>
    public void Dispose()
    {
        run.Dispose();
        GameRun.DeleteDirectory(data);
    }

    private string Message => run.Text("UI/Messages/Line0");

    [Fact]
    public void A_team_asks_for_its_level_shows_its_terms_and_the_contract_pays_its_wage()
    {
        // 2200 points is the level 闪耀钻石Ⅱ: too low for the first team tapped, just enough for the
        // second.
        RankSystem.Instance.VictoryPoint = 2200;
        run.OpenTeams();

        // The first tap on a team shows its terms; the second tries to sign.
        run.Tap(Teams + "皇家战队");
        Assert.Equal("合同：第1赛季 · 周薪100 · 要求不凡大师以上", run.Text("UI/InformationPanel/Time"));
        run.Tap(Teams + "皇家战队");
        Assert.Equal("这支战队要求不凡大师以上，你现在最高是闪耀钻石Ⅱ", Message);
        Assert.Equal(TeamType.NotJoined, TeamSystem.Instance.curTeam);

        run.Tap(Teams + "大乌龟战队");
        Assert.Equal("合同：第1赛季 · 周薪280 · 要求闪耀钻石Ⅱ以上", run.Text("UI/InformationPanel/Time"));
        run.Tap(Teams + "大乌龟战队");
        Assert.Equal(TeamType.TeamBigTurtle, TeamSystem.Instance.curTeam);
        Assert.Equal("战队：大乌龟战队 · 周薪280", run.Text("UI/StatusPanel/Team"));
        Assert.False(run.Object(Teams + "烧烤摊战队").GetComponent<Engine.Button>()!.IsInteractable);

        var money = Player.Instance.Attributes[AttributeType.Money];
        var before = money.Value;
        var time = TimeSystem.Instance;
        // Integer division always moves forward: day 8 gives (1 + 1) * 7 = 14, and a day that is
        // already a Sunday, such as 14, gives 21.
        time.Day = ((time.Day / 7) + 1) * 7;   // the next Sunday: payday
        Assert.Equal(before + 280f, money.Value);
    }

    [Fact]
    public void At_the_close_of_its_season_a_contract_runs_out_and_the_offers_count_level_and_wins()
    {
        RankSystem.Instance.VictoryPoint = 2200;
        run.OpenTeams();
        run.Join("大乌龟战队");
        // Strengths are copied as plain numbers before the tournament, so they stay fixed while
        // the live teams change.
        var rivals = TeamSystem.Instance.teamValueDic.Where(t => t.Key != TeamType.TeamBigTurtle).ToDictionary(t => t.Key, t => t.Value.teamValue);

        run.PlayTournament();

        // The number of wins depends on how the matches went, so the offer expected below is
        // computed from it and not written as a constant.
        var wins = SeasonSystem.Instance.lastSeasonWins;
        Assert.True(TeamSystem.Instance.ContractEnded);
        Assert.Contains(run.Said(), l => l.StartsWith("赛季结束，和大乌龟战队的合同到期", StringComparison.Ordinal));
        foreach (var (team, was) in rivals)
        {
            // The limits work out to about 0.279 and 2.862 times the old strength: a team at 100
            // must end between 27.9 and 286.2.
            var now = TeamSystem.Instance.teamValueDic[team].teamValue;
            // Five weekly drifts of up to a fifth, then the season's shift of up to 15 %.
            Assert.InRange(now, was * MathF.Pow(0.8f, 5) * 0.85f, was * MathF.Pow(1.2f, 5) * 1.15f);
        }
        // Unchanged strengths would also pass the range check, so at least one rival must really
        // have moved.
        Assert.Contains(rivals, r => TeamSystem.Instance.teamValueDic[r.Key].teamValue != r.Value);

        // The other teams make offers again: their wage, more for every match won.
        run.Open("UI/Menu/Tier3/EsportsPark/战队");
        run.Tap(Teams + "烧烤摊战队");
        // With two wins, for example, the offer is 240 + 25 * 2 = 290.
        Assert.Equal($"合同：第2赛季 · 周薪{240 + (25 * wins)} · 要求闪耀钻石Ⅱ以上", run.Text("UI/InformationPanel/Time"));
        run.Tap(Teams + "烧烤摊战队");

        var teams = TeamSystem.Instance;
        Assert.Equal(TeamType.TeamBarbecue, teams.curTeam);
        Assert.Equal(240f + (25f * wins), teams.Wage);
        Assert.Equal(2, teams.contractSeason);
        Assert.False(teams.teamValueDic[TeamType.TeamBigTurtle].isPlayerIn);
        // Changing teams must clear the old membership, so exactly one team counts the player in.
        Assert.Single(teams.teamValueDic.Values, t => t.isPlayerIn);
        Assert.False(run.Object(Teams + "大乌龟战队").GetComponent<Engine.Button>()!.IsInteractable);
    }

    [Fact]
    public void The_contract_is_saved_and_a_save_from_before_contracts_keeps_the_standard_wage_without_an_end()
    {
        RankSystem.Instance.VictoryPoint = 2200;
        run.OpenTeams();
        run.Join("烧烤摊战队");
        run.Tap(GameRun.CommandsPath + "/Save");

        // Both fields are overwritten with values the contract never had, so the 240 and 1 read
        // after loading can only come from the save.
        TeamSystem.Instance.contractWage = 1f;
        TeamSystem.Instance.contractSeason = 7;
        run.Tap(GameRun.CommandsPath + "/Load");
        Assert.Equal((240f, 1), (TeamSystem.Instance.Wage, TeamSystem.Instance.contractSeason));

        // As an older game wrote it: neither field, and no check line.
        var text = File.ReadAllText(run.ComponentsFile);
        // The pattern needs the two fields side by side in this order and takes the comma before
        // them, which keeps the rest of the text well formed.
        var stripped = System.Text.RegularExpressions.Regex.Replace(text, @",""contractWage"":[^,}]+,""contractSeason"":\d+", "");
        // If the pattern matched nothing, the rest would test an ordinary save; this stops that.
        Assert.NotEqual(text, stripped);
        // Keeps everything up to and including the last line break, which drops the final line.
        // The second save file is cut the same way below.
        File.WriteAllText(run.ComponentsFile, stripped[..(stripped.LastIndexOf('\n') + 1)]);
        var modules = Path.Combine(Path.GetDirectoryName(run.ComponentsFile)!, "assemblies.ksave");
        var modulesText = File.ReadAllText(modules);
        File.WriteAllText(modules, modulesText[..(modulesText.LastIndexOf('\n') + 1)]);
        run.Tap(GameRun.CommandsPath + "/Load");
        Assert.Equal(TeamType.TeamBarbecue, TeamSystem.Instance.curTeam);
        // Without a stored wage the team pays the standard one, and the contract does not count as
        // ended.
        Assert.Equal(Player.TeamWage, TeamSystem.Instance.Wage);
        Assert.False(TeamSystem.Instance.ContractEnded);
        Assert.Empty(run.Lines(Engine.LogLevel.Error));
    }
}
