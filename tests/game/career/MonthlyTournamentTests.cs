/*
 * Plays whole tournaments in the authored scene and checks what they leave behind: the months
 * still open, the season count and the season summary. ProPlayer prepares a game that may enter,
 * and PlayThrough opens the race panel and taps it to its end. The restart test chains three runs
 * over one data directory, so each run must be finished before the next one loads what it left.
 */
using Character;
using EsportsLife.Game.Tests.Commands;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Career;

/// <summary>A tournament every month, season after season, and a season summary that outlasts a restart.</summary>
public sealed class MonthlyTournamentTests : IDisposable
{
    private const string Round = "UI/RacePanel/Round";
    private const string Summary = "UI/SeasonSummary/Panel";
    private readonly string dir = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(dir);

    /// <summary>
    /// Sets up by hand what entering needs, a team and the professional's certificate, and then the
    /// day from which the tournament's weeks are counted.
    /// </summary>
    private static GameRun ProPlayer(string dir, int day)
    {
        var run = new GameRun(dir, continueSave: false);
        TeamSystem.Instance.JoinTeam(TeamType.TeamRoyal);
        Player.Instance.playerOutCondition[SpecialObject.ProPlayerCertificate] = true;
        TimeSystem.Instance.day.Value = day;
        return run;
    }

    private static (int Month, int Day) PlayThrough(GameRun run)
    {
        // What the start button's confirming tap does.
        Assert.True(Player.Instance.CanJoinRace, "the tournament is not open");
        run.Object("UI/RacePanel").SetActive(true);
        // Read before the first round tap, because the taps move the calendar on: this is the
        // month the tournament was drawn in, not the one it ends in.
        var drawn = (TimeSystem.Instance.Month, TimeSystem.Instance.Day);
        for (var i = 0; i < 5; i++)
        {
            run.Tap(Round);
        }
        Assert.False(run.Object("UI/RacePanel").ActiveSelf);
        return drawn;
    }

    [Theory]
    [InlineData(22)]
    [InlineData(1)]
    public void A_tournament_that_runs_over_a_first_of_the_month_leaves_the_new_months_open(int day)
    {
        using var run = ProPlayer(dir, day);
        var months = new List<int>();
        for (var season = 1; season <= 3; season++)
        {
            months.Add(PlayThrough(run).Month);
            Assert.Equal(season + 1, SeasonSystem.Instance.season);
            // Five weeks pass a first of the month: the month the tournament ends in has its own.
            Assert.True(Player.Instance.CanJoinRace);
            // Closes this season's summary before the next tournament is opened.
            run.Tap(Summary + "/Row/Continue");
        }
        // One tournament a month: each drawn in a month of its own.
        Assert.Equal(months.Count, months.Distinct().Count());
    }

    [Fact]
    public void The_season_summary_up_at_a_restart_is_up_again_until_it_is_closed_and_counts_its_last_weeks_wage()
    {
        string title, money;
        using (var first = ProPlayer(dir, 3))
        {
            // Taken in a new game just before the tournament, so the difference below is all the
            // season brought in, the last week's wage included.
            var before = Player.Instance.Attributes[AttributeType.Money].Value;
            PlayThrough(first);
            Assert.True(first.Object(Summary).ActiveSelf);
            (title, money) = (first.Text(Summary + "/Title"), first.Text(Summary + "/Money"));
            Assert.Equal(Player.Instance.Attributes[AttributeType.Money].Value - before, SeasonSystem.Instance.shownSummary.moneyEarned, 0.01f);
            // No save is tapped in this run, so the next one depends on what the game writes by
            // itself; wait for that before the run is disposed.
            first.WaitUntilIdle();
        }
        using (var second = new GameRun(dir))
        {
            second.WaitUntilIdle();
            second.Host.Step(second.Host.Clock.FixedDeltaTime);
            Assert.True(second.Object(Summary).ActiveSelf);
            Assert.Equal((title, money), (second.Text(Summary + "/Title"), second.Text(Summary + "/Money")));
            second.Tap(Summary + "/Row/Continue");
            // Saves the closed state, so that the third run loads a game whose summary was already
            // dismissed.
            second.Tap(GameRun.CommandsPath + "/Save");
            second.WaitUntilIdle();
        }
        using var third = new GameRun(dir);
        third.WaitUntilIdle();
        third.Host.Step(third.Host.Clock.FixedDeltaTime);
        Assert.False(third.Object(Summary).ActiveSelf);
    }
}
