/*
 * Checks the career history from recording to display. The first test plays a day with two ranked
 * games, closes a season, quits, and reopens the same directory to compare the saved state and
 * read the career screen. The second overfills the match log to check the limit and the paging,
 * and the third calls the thinning of days directly on a made-up list. History reads the singleton
 * of whichever run is current.
 */
using Character;
using Engine;
using EsportsLife.Game.Tests.Commands;
using Feedback;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.History;

/// <summary>The career's history through the authored scene: what is kept, how it stays bounded, that it is saved, and the 生涯 screen that shows it.</summary>
public sealed class CareerHistoryTests : IDisposable
{
    private const string Panel = "CareerScreen/Panel";

    private readonly string dir = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(dir);

    /// <summary>
    /// A property and not a field, so that each use reads the current Instance; the first test
    /// builds two runs one after the other.
    /// </summary>
    private static CareerHistory History => CareerHistory.Instance;

    [Fact]
    public void Days_ranked_games_and_seasons_are_kept_saved_and_shown_on_the_career_screen()
    {
        string saved;
        // The block ends the first run before the second opens the same directory.
        using (var run = new GameRun(dir))
        {
            // A new career already holds one point for its first day, so the single midnight below
            // brings the count to two.
            Assert.Single(History.days);
            RankSystem.Instance.GekRank();
            RankSystem.Instance.GekKoreaRank();
            // Across midnight: a new day's point, taken before the day's autosave.
            TimeSystem.Instance.SpendTime(24 * 60);
            Assert.Equal(2, History.days.Count);
            Assert.Equal(1, History.days[1].day - History.days[0].day);
            // The ranked games were played before midnight, so the new day's point has to carry
            // the victory points they left.
            Assert.Equal(RankSystem.Instance.VictoryPoint, History.days[^1].nationalPoints);
            // Matches are stored in the order played; the screen below shows them the other way
            // round.
            Assert.Equal([MatchKind.National, MatchKind.Korea], History.matches.Select(m => m.kind));
            SeasonSystem.Instance.CloseSeason();
            Assert.Equal(1, Assert.Single(History.seasons).season);
            // The season was closed after the midnight autosave, so the second run can match this
            // state only if something was saved later than that.
            saved = GameRun.PersistedState(run.Scene);
            Assert.True(run.Host.Application.RequestQuit());
        }

        using var second = new GameRun(dir);
        Assert.Equal(saved, second.PersistedState());
        second.Tap(GameRun.CommandsPath + "/Career");
        Assert.True(second.Object(Panel).ActiveSelf);
        var ladders = second.Object(Panel + "/Ladders/Chart").GetComponent<Chart>()!;
        Assert.Equal(["国服", "韩服"], ladders.Series.Select(s => s.Name));
        Assert.Equal([1f, 2f], ladders.Series[0].Points.Select(p => p.X));
        Assert.Equal(["反应", "抗压", "操作", "意识"], second.Object(Panel + "/Skills/Chart").GetComponent<Chart>()!.Series.Select(s => s.Name));
        var log = second.Text(Panel + "/Matches/Lines").Split('\n');
        Assert.Equal(2, log.Length);
        // Newest first.
        Assert.Contains("韩服排位", log[0], StringComparison.Ordinal);
        Assert.Contains("国服排位", log[1], StringComparison.Ordinal);
        Assert.StartsWith("第2赛季（进行中）", second.Text(Panel + "/Seasons/Lines"), StringComparison.Ordinal);
        // No tournament match was played, and a season with no wins is listed as 八强止步.
        Assert.Contains("第1赛季  八强止步", second.Text(Panel + "/Seasons/Lines"), StringComparison.Ordinal);
        second.Tap(Panel + "/Close");
        Assert.False(second.Object(Panel).ActiveSelf);
        Assert.Empty(second.Lines(LogLevel.Error));
    }

    [Fact]
    public void Only_the_last_50_ranked_games_are_kept_and_every_tournament_match_stays()
    {
        using var run = new GameRun(dir);
        var team = TeamType.TeamRoyal;
        TeamSystem.Instance.curTeam = team;
        for (var i = 0; i < 60; i++)
        {
            // The match is recorded after 5 of the 60 ranked games, which makes it older than the
            // 50 that are kept. It would be dropped if the limit counted tournament matches too.
            if (i == 5)
            {
                History.OnTournamentMatch(new TournamentMatch(Rounds.RoundOne, team, TeamType.TeamJitu, team, 300f));
            }
            RankSystem.Instance.GekRank();
        }
        Assert.Equal(50, History.matches.Count(m => m.kind == MatchKind.National));
        var match = Assert.Single(History.matches, m => m.kind == MatchKind.Tournament);
        Assert.Equal(TeamType.TeamJitu, match.opponent);
        Assert.True(match.won);

        run.Tap(GameRun.CommandsPath + "/Career");
        bool On(string button) => run.Object(Panel + "/Matches/" + button).GetComponent<Engine.Button>()!.IsInteractable;
        // 50 ranked games and 1 tournament match make 51 lines; at 16 a page that is three full
        // pages and a fourth with 3 lines. Newer is off on the first page and Older on the last.
        Assert.Equal(("第1/4页", false, true), (run.Text(Panel + "/Matches/Page"), On("Newer"), On("Older")));
        run.Tap(Panel + "/Matches/Older");
        Assert.Equal(("第2/4页", true, true), (run.Text(Panel + "/Matches/Page"), On("Newer"), On("Older")));
        Assert.Equal(16, run.Text(Panel + "/Matches/Lines").Split('\n').Length);
        run.Tap(Panel + "/Matches/Older");
        run.Tap(Panel + "/Matches/Older");
        Assert.Equal(("第4/4页", true, false), (run.Text(Panel + "/Matches/Page"), On("Newer"), On("Older")));
        // Being the oldest entry left, the tournament match stands on the last page.
        Assert.Contains(run.Text(Panel + "/Matches/Lines").Split('\n'), l => l.Contains("淘汰赛8进4  对寄途战队  胜  奖金300", StringComparison.Ordinal));
    }

    [Fact]
    public void Past_three_years_of_days_the_older_half_is_thinned_and_the_newest_days_stay()
    {
        // One point more than the limit is the shortest list that needs thinning.
        var days = Enumerable.Range(0, CareerHistory.MaxDays + 1).Select(d => new HistoryPoint { day = d }).ToList();
        CareerHistory.Thin(days, CareerHistory.MaxDays);
        Assert.True(days.Count <= CareerHistory.MaxDays);
        Assert.Equal(0, days[0].day);
        Assert.Equal(CareerHistory.MaxDays, days[^1].day);
        // The newer half must be complete, with no day missing. With a limit of 10, for example,
        // the range starts at 5 and has 6 entries, ending at day 10.
        Assert.Equal(Enumerable.Range(CareerHistory.MaxDays / 2, (CareerHistory.MaxDays / 2) + 1), days.Select(d => d.day).Where(d => d >= CareerHistory.MaxDays / 2));
        // Each day is compared with the next, so a repeated or misplaced day fails.
        Assert.True(days.Zip(days.Skip(1)).All(p => p.First.day < p.Second.day));
    }
}
