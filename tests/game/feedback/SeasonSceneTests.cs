/*
 * Plays a season through the game scene: joining a team, drawing and playing the knockout
 * tournament, reading the season summary and opening the next season. The constructor builds a
 * GameRun over a new data directory and Dispose ends the run and deletes the directory, so tests
 * share no saved state. Tests move through the menu by object path, then compare the labels on
 * screen with the systems behind them, read through their static Instance properties. The smaller
 * tests set those systems directly to reach one summary, one refusal message or one match chance.
 */
using AboutPanel;
using Character;
using Engine;
using EsportsLife.Game.Tests.Commands;
using Feedback;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Feedback;

/// <summary>The tournament followed on screen, its season's summary, and the next season's tournament.</summary>
public sealed class SeasonSceneTests : IDisposable
{
    private readonly string data = GameRun.NewDataDirectory();
    private readonly GameRun run;

    /// <summary>
    /// The initialiser of data has run before this body, so the directory name is ready. The long
    /// test counts wins and branches on them, so it does not assume which matches this seed lets
    /// the team win.
    /// </summary>
    public SeasonSceneTests() => run = new GameRun(data, seed: 5);

    public void Dispose()
    {
        // The run works on files in this directory, so it has to end before the directory is
        // deleted.
        run.Dispose();
        GameRun.DeleteDirectory(data);
    }

    private void Open(params string[] path)
    {
        // A tap on a place can start a timed move that holds the menu, so each tap is followed by
        // frames until the bar stops. The assert fails the test if that takes longer than the
        // limit.
        foreach (var p in path)
        {
            run.Tap(p);
            Assert.True(run.Host.RunUntil(() => !ProgressBarPanel.Instance.IsRunning, 20_000));
        }
    }

    [Fact]
    public void The_tournament_shows_the_players_team_its_chances_and_results_and_closes_the_season_with_a_summary()
    {
        RankSystem.Instance.VictoryPoint = 2200;
        Open("UI/Menu/Tier1/Map/城市地图", "UI/Menu/Tier2/Places/电竞园区", "UI/Menu/Tier3/EsportsPark/战队");
        // Buttons of the fourth tier take two taps: the first previews, the second acts. The
        // tournament's start button below works the same way, with its description read between
        // the taps.
        run.Tap("UI/Menu/Tier4/EsportsTeams/麒麟战队");
        run.Tap("UI/Menu/Tier4/EsportsTeams/麒麟战队");
        Open("UI/Menu/Tier3/EsportsPark/赛事");
        run.Tap("UI/Menu/Tier4/EsportsTournament/参加比赛");
        Assert.StartsWith("八支战队的淘汰赛", run.Text("UI/InformationPanel/Description"));
        run.Tap("UI/Menu/Tier4/EsportsTournament/参加比赛");
        Assert.True(run.Object("UI/RacePanel").ActiveSelf);
        Assert.Equal("", run.Text("UI/InformationPanel/Description"));
        Assert.Equal("点下方按钮抽签。每轮比赛过去一周；你的战队每赢一场都有奖金。", run.Text("UI/RacePanel/Outlook"));
        // Baseline for the earnings check at the end. It has to be read before the first Round
        // tap, because those taps pass weeks and bring wages and prizes.
        var money = Player.Instance.Attributes[AttributeType.Money].Value;

        // One button drives the whole tournament: this tap draws the pairings, the three in the
        // loop play quarter-finals, semi-finals and final, and a fifth opens the summary.
        run.Tap("UI/RacePanel/Round");
        Assert.Matches(@"^8进4：麒麟战队 对 .+战队，胜率约 \d+%$", run.Text("UI/RacePanel/Outlook"));
        // The chance named is the one the match will use: after the week's drift the stage's tap brought.
        var pairing = RacePanelSystem.Instance.roundOneGroup.Single(p => p.team1 == TeamType.TeamQilin || p.team2 == TeamType.TeamQilin);
        // The draw can put the player's team on either side, so the opponent is whichever side is
        // not TeamQilin.
        var opponent = pairing.team1 == TeamType.TeamQilin ? pairing.team2 : pairing.team1;
        Assert.EndsWith($"胜率约 {Numbers.F0(TeamSystem.Instance.WinChance(TeamType.TeamQilin, opponent))}%", run.Text("UI/RacePanel/Outlook"));
        Assert.Equal("空闲：选一件事来做", run.Text("UI/ProgressBar/Caption"));
        // The variable royal holds the label reading 麒麟战队, the team joined above. It must be the
        // one bold label of the first round, in the highlight colour.
        var royal = RacePanelSystem.Instance.firstRoundTeam.Single(l => l.Text == "麒麟战队");
        Assert.True(royal.Bold);
        Assert.Equal(new Rgba(255, 212, 121), royal.Color);
        Assert.All(RacePanelSystem.Instance.firstRoundTeam.Where(l => l != royal), l => Assert.False(l.Bold));

        var banner = run.Object("UI/Feedback").GetComponent<MilestoneBanner>()!;
        var won = 0;
        for (var stage = 0; stage < 3; stage++)
        {
            // Read before the tap, because the match this tap plays may knock the team out and
            // that loss still has a banner and a message to check. Once the outlook says 出局, later
            // rounds go on without the team and are only tapped through.
            var inBefore = !run.Text("UI/RacePanel/Outlook").Contains("出局");
            run.Tap("UI/RacePanel/Round");
            var line = run.Text("UI/Messages/Line0");
            if (inBefore)
            {
                Assert.True(banner.Title.EndsWith("胜利！") || banner.Title.StartsWith("止步"), banner.Title);
                BannerPlace.AssertUncovered(run, banner, "UI/RacePanel");
                if (banner.Title.EndsWith("胜利！"))
                {
                    // A loss ends the team's run, so won also tells the stage reached: 0 is out in
                    // the quarter-finals, 2 is a lost final, 3 is the title.
                    won++;
                    Assert.Matches(@"击败.+战队，奖金\+\d+$", line);
                }
                else
                {
                    // Any of the three placings passes here; the lookup by won in the summary
                    // check ties the placing to the stage.
                    Assert.Matches("^负于.+战队，本届成绩：(八强|四强|亚军)$", line);
                }
            }
        }
        Assert.StartsWith("本届冠军：", run.Text("UI/RacePanel/Outlook"));
        // Every match shows its winner under its box, with the prize where the player's team won it, and its lines lit.
        var results = new[] { "Quarter0", "Quarter1", "Quarter2", "Quarter3", "Semi0", "Semi1", "Final" }
            .Select(m => run.Text("UI/RacePanel/Bracket/Results/" + m)).ToList();
        // Eight teams play 4 + 2 + 1 = 7 matches, so these seven labels cover the full bracket.
        Assert.All(results, r => Assert.Matches(@"^.+战队胜( \+\d+)?$", r));
        // The plus sign marks a prize, so equal counts mean that matches won by other teams show
        // none.
        Assert.Equal(won, results.Count(r => r.Contains('+')));
        Assert.Equal(new Rgba(255, 212, 121), run.Object("UI/RacePanel/Bracket/Lines/Final/L0").GetComponent<Image>()!.Color);

        run.Tap("UI/RacePanel/Round");
        var summary = run.Object("UI/SeasonSummary").GetComponent<SeasonSummaryPanel>()!;
        Assert.True(run.Object("UI/SeasonSummary/Panel").ActiveSelf);
        Assert.Equal("第1赛季总结", run.Text("UI/SeasonSummary/Panel/Title"));
        // Opening the summary has to clear the banner of the last match.
        Assert.Equal("", banner.Title);
        Assert.Equal(won, summary.Shown!.MatchesWon);
        // The array is indexed by matches won, so with won = 1 the expected line is 四强.
        Assert.Equal(new[] { "淘汰赛成绩：八强止步", "淘汰赛成绩：四强", "淘汰赛成绩：亚军", "淘汰赛成绩：冠军！" }[won], run.Text("UI/SeasonSummary/Panel/Result"));
        Assert.Equal($"淘汰赛胜场：{won}", run.Text("UI/SeasonSummary/Panel/Matches"));
        // The count of tournaments joined is 1 whatever the result; the count of titles rises only
        // with three wins.
        Assert.Equal($"生涯冠军：{(won == 3 ? 1 : 0)}次（已参加1届淘汰赛）", run.Text("UI/SeasonSummary/Panel/Titles"));
        Assert.Equal($"本赛季最高：国服 {summary.Shown.BestNational.DisplayName()} · 韩服 {summary.Shown.BestKorea.DisplayName()}", run.Text("UI/SeasonSummary/Panel/Best"));
        Assert.True(summary.Shown.BestNational >= summary.Shown.National);
        // Prizes and wages up to the close, the closing week's wage included: the season's own.
        var gained = Player.Instance.Attributes[AttributeType.Money].Value - money;
        Assert.Equal(gained, summary.Shown.MoneyEarned, 0.01f);
        // Closing the season resets the running total and moves the season number on, so the
        // amount earned has to be read from what the summary kept.
        Assert.Equal(0f, SeasonSystem.Instance.moneyEarned);
        Assert.Equal(2, SeasonSystem.Instance.season);
        // A title takes the goal track one step further than any other result.
        Assert.Equal(won == 3 ? 5 : 4, run.Object("UI/GoalTrack").GetComponent<GoalTrack>()!.Current);
        // The next tournament opens with the next month. A first of the month passed while the
        // summary is up (the closing week can cross one) is told there, and the start button,
        // shown under the panel, is usable at once.
        var time = TimeSystem.Instance;
        // While isJoinRace is still set, no new month has opened registration yet, and the summary
        // has to say so. If the closing week already crossed into a new month, this block is
        // skipped and the checks after it apply at once.
        if (Player.Instance.isJoinRace)
        {
            Assert.False(Player.Instance.CanJoinRace);
            Assert.Equal("第2赛季开始了：继续训练和排位，下个月1日新一届淘汰赛开放报名。", run.Text("UI/SeasonSummary/Panel/Next"));
            var month = time.Month;
            // Going a day at a time stops on the first day of the new month, and testing for a
            // change instead of a larger number also works from December to January.
            while (time.Month == month)
            {
                time.SpendTime(24 * 60);
            }
        }
        Assert.True(Player.Instance.CanJoinRace);
        // The panel has stayed open since the season closed, so its text must have been rewritten
        // when the month changed.
        Assert.Equal("第2赛季开始了：新一届淘汰赛已经开放报名，到电竞园区·赛事参加。", run.Text("UI/SeasonSummary/Panel/Next"));
        run.Tap("UI/SeasonSummary/Panel/Row/Continue");
        Assert.False(run.Object("UI/SeasonSummary/Panel").ActiveSelf);
        var start = run.Object("UI/Menu/Tier4/EsportsTournament/参加比赛");
        // ActiveInHierarchy also needs every parent to be active, so this shows that the
        // tournament page is still open behind the closed summary.
        Assert.True(start.ActiveInHierarchy);
        Assert.True(start.GetComponent<Button>()!.IsInteractable);
    }

    [Fact]
    public void The_summary_of_a_season_with_goals_says_which_were_met()
    {
        var seasons = SeasonSystem.Instance;
        seasons.season = 2;
        seasons.moneyEarned = 3500f;
        // Run after the earnings are set and before the season closes: 3500 passes the goal of
        // 3000, while nothing here raises the Korean rank or wins a match, so those two goals stay
        // unmet.
        seasons.CheckGoals();

        seasons.CloseSeason();

        Assert.Equal("赛季目标：韩服打上荣誉黄金（未完成）；本季赚3000（已完成）；淘汰赛赢2场（未完成）", run.Text("UI/SeasonSummary/Panel/Goals"));
        // The line stands as tall as its words once the panel is laid out.
        run.Host.Step(run.Host.Clock.FixedDeltaTime);
        Assert.True(run.Object("UI/SeasonSummary/Panel/Goals").Transform.Rect.Height > 0f);
    }

    [Theory]
    [InlineData(false, "淘汰赛要以战队报名：先到电竞园区·战队加入一支战队")]
    [InlineData(true, "本届淘汰赛已经参加过了，下个月1日新一届开放报名")]
    public void A_closed_start_button_says_why(bool played, string expected)
    {
        // A fresh player has no team and is told to join one. The other case grants the
        // certificate and marks the tournament as played, so the message is about next month's
        // registration.
        if (played)
        {
            Player.Instance.Grant(SpecialObject.ProPlayerCertificate);
            Player.Instance.isJoinRace = true;
        }
        Open("UI/Menu/Tier1/Map/城市地图", "UI/Menu/Tier2/Places/电竞园区", "UI/Menu/Tier3/EsportsPark/赛事");
        var start = run.Object("UI/Menu/Tier4/EsportsTournament/参加比赛").GetComponent<Button>()!;
        Assert.False(start.IsInteractable);
        // The tap goes to the input queue although the button is off, and the step delivers it,
        // which is when the reason is written to the message line.
        run.Host.Input.Tap(start);
        run.Host.Step(run.Host.Clock.FixedDeltaTime);
        Assert.Equal(expected, run.Text("UI/Messages/Line0"));
    }

    [Theory]
    [InlineData(100f, 100f, 49f / 99 * 100)]
    [InlineData(0f, 100f, 0f)]
    [InlineData(100f, 0f, 100f)]
    public void A_shown_match_chance_is_the_share_of_draws_the_first_team_wins(float first, float second, float expected)
    {
        var teams = TeamSystem.Instance.Teams;
        teams[TeamType.TeamEdward].teamValue = first;
        teams[TeamType.TeamPhoenix].teamValue = second;
        Assert.Equal(expected, TeamSystem.Instance.WinChance(TeamType.TeamEdward, TeamType.TeamPhoenix), 3);
    }
}
