using AboutPanel;
using Character;
using EsportsLife.Game.Tests.Commands;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Career;

/// <summary>From the second season on, each season's own goals on the career track, paid once when met and kept by a save.</summary>
public sealed class SeasonGoalSceneTests : IDisposable
{
    private const string Next = "UI/GoalTrack/Next";
    private readonly string data = GameRun.NewDataDirectory();
    private readonly GameRun run;

    public SeasonGoalSceneTests() => run = new GameRun(data, seed: 5);

    public void Dispose()
    {
        run.Dispose();
        GameRun.DeleteDirectory(data);
    }

    private void PlayFirstSeason()
    {
        RankSystem.Instance.VictoryPoint = 2200;
        run.OpenTeams();
        run.Join("麒麟战队");
        run.PlayTournament();
    }

    [Fact]
    public void The_first_season_follows_the_career_steps_and_the_second_names_its_own_goals()
    {
        Assert.StartsWith("下一步：", run.Text(Next));

        PlayFirstSeason();

        Assert.Equal(2, SeasonSystem.Instance.season);
        Assert.Equal("第2赛季目标：韩服打上荣誉黄金·奖600　本季赚3000·奖300　淘汰赛赢2场·奖500", run.Text(Next));
    }

    [Fact]
    public void A_goal_met_by_a_game_pays_its_reward_once_is_marked_and_stays_marked_after_a_load()
    {
        PlayFirstSeason();
        var money = Player.Instance.Attributes[AttributeType.Money];
        foreach (var skill in new[] { AttributeType.Reaction, AttributeType.Awareness, AttributeType.Mechanics })
        {
            Player.Instance.Attributes[skill].AddValue(60f);   // far above the Korea ladder's Silver
        }
        RankSystem.Instance.KoreaVictoryPoint = 1190;
        var before = money.Value;

        run.Open("UI/Menu/Tier3/EsportsPark/排位赛");
        run.Tap("UI/Menu/Tier4/EsportsRanked/韩服排位");
        run.Tap("UI/Menu/Tier4/EsportsRanked/韩服排位");
        Assert.True(run.Host.RunUntil(() => !ProgressBarPanel.Instance.IsRunning, 20_000));

        Assert.Equal(RankLevel.GoldIV, RankSystem.Instance.KoreaLevel);
        Assert.Equal(before + 50f + 600f, money.Value);   // the game's prize, then the goal's reward
        Assert.Contains("赛季目标达成：韩服打上荣誉黄金，奖金+600", run.Said());
        Assert.StartsWith("第2赛季目标：韩服打上荣誉黄金·奖600 ✓　本季赚3000·奖300", run.Text(Next));

        // Every later gain checks the goals again; a met one pays no more.
        money.AddValue(1f);
        Assert.Equal(before + 651f, money.Value);
        Assert.Equal(1, SeasonSystem.Instance.goalsMet);

        run.Tap(GameRun.CommandsPath + "/Save");
        SeasonSystem.Instance.goalsMet = 0;
        run.Tap(GameRun.CommandsPath + "/Load");
        Assert.Equal(1, SeasonSystem.Instance.goalsMet);
        Assert.Contains("韩服打上荣誉黄金·奖600 ✓", run.Text(Next));
    }

    [Theory]
    [InlineData(2, "韩服打上荣誉黄金")]
    [InlineData(4, "韩服打上闪耀钻石Ⅱ")]
    [InlineData(5, "韩服打上荣誉黄金")]    // after the last authored season the last three come round again
    [InlineData(6, "国服打上不凡大师")]
    [InlineData(7, "韩服打上闪耀钻石Ⅱ")]
    public void Later_seasons_repeat_the_last_authored_ones(int season, string firstGoal)
    {
        SeasonSystem.Instance.season = season;
        Assert.Equal(firstGoal, SeasonSystem.Instance.CurrentGoals[0].text);
    }
}
