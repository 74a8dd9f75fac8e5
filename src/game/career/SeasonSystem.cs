using Character;
using Engine;
using Keepsake;
using SO.Scripts;
using Utility;

namespace SomeSystem;

/// <summary>
/// The career's seasons. A season runs until its tournament is played through; it counts the
/// money the player earns and how far the player's team goes, and closes with a summary. A new
/// tournament opens on the first day of every month, so the career goes on season after season.
/// </summary>
public sealed class SeasonSystem : PersistentSingleton<SeasonSystem>
{
    /// <summary>The season in progress, from 1.</summary>
    public int season = 1;

    /// <summary>Money earned (every gain of money) since the season began.</summary>
    public float moneyEarned;

    /// <summary>Matches the player's team has won in this season's tournament.</summary>
    public int matchesWon;

    /// <summary>Tournaments played through over the career.</summary>
    public int tournamentsPlayed;

    /// <summary>Tournaments won by the player's team over the career.</summary>
    public int titles;

    /// <summary>The highest national level reached in this season.</summary>
    public RankLevel bestNational;

    /// <summary>The highest Korea level reached in this season.</summary>
    public RankLevel bestKorea;

    /// <summary>Matches the player's team won in the last season's tournament; the teams' offers count them.</summary>
    public int lastSeasonWins;

    /// <summary>Which of this season's goals are met, one bit each in the order of <see cref="CurrentGoals"/>.</summary>
    public int goalsMet;

    /// <summary>Authored: the goals of each season, by the career season they belong to; past the last authored season the last <see cref="goalCycle"/> seasons' goals come round again.</summary>
    [NotPersisted]
    public List<SeasonGoal> goals = [];

    /// <summary>Authored: how many of the last authored seasons come round again.</summary>
    [NotPersisted]
    public int goalCycle = 1;

    /// <summary>
    /// Where the game's random source stands, written just before every save and taken up after
    /// every load, so a load replays the rolls that followed its save (a lost ranked game stays
    /// lost). Empty in a save from before it was kept: the rolls then go on from wherever they are.
    /// </summary>
    public string randomState = "";

    /// <summary>
    /// A first of the month passed while the tournament was under way: the tournament played
    /// belongs to the month before, so its close leaves the new month's open.
    /// </summary>
    public bool monthTurnedInTournament;

    /// <summary>The summary of the season closed last while its panel is up; saved, so a restart shows it again.</summary>
    public ShownSummary shownSummary = new();

    // The closing tap asked for the season to close once its week has passed (its wage counted).
    private bool closeDue;

    /// <summary>A goal of the season was met and its reward paid.</summary>
    public Signal<SeasonGoal> GoalMet { get; } = new("a season goal met");

    /// <summary>The goals of the season in progress, in authored order.</summary>
    public IReadOnlyList<SeasonGoal> CurrentGoals
    {
        get
        {
            var last = goals.Count == 0 ? 0 : goals.Max(g => g.season);
            var cycle = Math.Clamp(goalCycle, 1, Math.Max(last, 1));
            var of = season <= last ? season : last - cycle + 1 + ((season - last - 1) % cycle);
            return goals.Where(g => g.season == of).ToList();
        }
    }

    /// <summary>Whether the goal at this index of <see cref="CurrentGoals"/> has been met.</summary>
    public bool IsMet(int passInIndex) => (goalsMet & (1 << passInIndex)) != 0;

    /// <summary>Marks and pays every goal of the season that is met now; each pays once.</summary>
    public void CheckGoals()
    {
        var current = CurrentGoals;
        for (var i = 0; i < current.Count && i < 31; i++)
        {
            if (IsMet(i) || !Holds(current[i]))
            {
                continue;
            }
            goalsMet |= 1 << i;
            if (current[i].reward > 0f && Player.HasInstance)
            {
                Player.Instance.Attributes[AttributeType.Money].AddValue(current[i].reward);
            }
            GoalMet.Raise(current[i]);
        }
    }

    private bool Holds(SeasonGoal goal) => goal.kind switch
    {
        SeasonGoalKind.NationalLevel => RankSystem.HasInstance && RankSystem.Instance.NationalLevel >= goal.level,
        SeasonGoalKind.KoreaLevel => RankSystem.HasInstance && RankSystem.Instance.KoreaLevel >= goal.level,
        SeasonGoalKind.EarnMoney => moneyEarned >= goal.amount,
        SeasonGoalKind.WinMatches => matchesWon >= goal.amount,
        SeasonGoalKind.Title => matchesWon >= 3,
        _ => false,
    };

    /// <summary>A season closed: what it came to. The next season has begun when this is raised.</summary>
    public Signal<SeasonSummary> SeasonClosed { get; } = new("the close of a season");

    /// <summary>A first of the month let the player who played the last tournament enter the next one: the season it is for.</summary>
    public Signal<int> TournamentReopened { get; } = new("the reopening of the tournament");

    /// <summary>
    /// Closes the season with its tournament: the summary is made and told, and the next season
    /// begins with nothing earned. Called by the tournament's closing tap, before its week moves,
    /// so the week's save holds the new season.
    /// </summary>
    public SeasonSummary CloseSeason()
    {
        var rank = RankSystem.Instance;
        var champion = matchesWon >= 3;
        // The final's win counts for this season's goals before the season closes.
        CheckGoals();
        tournamentsPlayed = StateRules.CountUp(tournamentsPlayed);
        if (champion)
        {
            titles = StateRules.CountUp(titles);
        }
        var summary = new SeasonSummary(season, rank.NationalLevel, rank.KoreaLevel, moneyEarned, matchesWon, champion)
        {
            // A save from before the best levels were kept holds none; the level at the close is reached at least.
            BestNational = Max(bestNational, rank.NationalLevel),
            BestKorea = Max(bestKorea, rank.KoreaLevel),
            Titles = titles,
            TournamentsPlayed = tournamentsPlayed,
            Goals = CurrentGoals.Select((g, i) => new SeasonGoalResult(g.text, IsMet(i))).ToList(),
        };
        season = StateRules.CountUp(season);
        lastSeasonWins = matchesWon;
        moneyEarned = 0f;
        matchesWon = 0;
        bestNational = rank.NationalLevel;
        bestKorea = rank.KoreaLevel;
        goalsMet = 0;
        if (TeamSystem.HasInstance)
        {
            TeamSystem.Instance.OnSeasonClosed();
        }
        shownSummary = ShownSummary.Of(summary);
        SeasonClosed.Raise(summary);
        return summary;
    }

    /// <summary>The draw of a tournament: it belongs to the month it is drawn in.</summary>
    public void TournamentDrawn() => monthTurnedInTournament = false;

    /// <summary>
    /// The tournament's closing tap, before its week moves: whether the month it ends in has had
    /// its tournament (false when a first of the month passed while it ran), and the season closes
    /// once the week has passed, its wage paid into it, before the week's save.
    /// </summary>
    public bool TournamentPlayedThrough()
    {
        var thisMonths = !monthTurnedInTournament;
        monthTurnedInTournament = false;
        closeDue = true;
        return thisMonths;
    }

    /// <summary>Closes the season the closing tap asked to close, if it has not closed yet.</summary>
    public void CloseIfDue()
    {
        if (closeDue)
        {
            closeDue = false;
            CloseSeason();
        }
    }

    /// <summary>The summary's panel was closed by the player.</summary>
    public void SummaryDismissed() => shownSummary = new ShownSummary();

    /// <summary>
    /// The first day of a month opens the next tournament: whoever played the last one may enter
    /// again. (It replaces the even-month rule, which no day of play ever reached.)
    /// </summary>
    public void OnNewMonth()
    {
        if (!Player.HasInstance)
        {
            return;
        }
        if (RacePanelSystem.Current is { InProgress: true })
        {
            monthTurnedInTournament = true;
        }
        var reopened = Player.Instance.isJoinRace;
        Player.Instance.isJoinRace = false;
        if (reopened)
        {
            RefreshShownButtons();
            TournamentReopened.Raise(season);
        }
    }

    /// <summary>A start button shown while it was closed is usable from now on, not from the next time its group opens.</summary>
    public static void RefreshShownButtons()
    {
        foreach (var group in EngineHost.Current.Scenes.FindObjectsOfType<AboutButtonPanel.Subsystem.FourthSubsystem>(includeInactive: false))
        {
            group.RefreshButtons();
        }
    }

    public override void OnPreSave() => randomState = Host.Random is IRandomState dice ? dice.State : "";

    public override void OnPostLoad()
    {
        if (randomState.Length > 0 && Host.Random is IRandomState dice)
        {
            // The load's check has refused a state no source wrote.
            dice.State = randomState;
        }
    }

    protected override void OnEnable()
    {
        When(Player.Current?.AttributeChanged, CountMoney);
        When(RacePanelSystem.Current?.MatchPlayed, CountMatch);
        When(RankSystem.Current?.GamePlayed, game =>
        {
            KeepBest(game);
            CheckGoals();
        });
    }

    private void KeepBest(RankedGame game)
    {
        if (game.Korea)
        {
            bestKorea = Max(bestKorea, game.LevelAfter);
        }
        else
        {
            bestNational = Max(bestNational, game.LevelAfter);
        }
    }

    private static RankLevel Max(RankLevel a, RankLevel b) => a >= b ? a : b;

    private void CountMoney(AttributeChange change)
    {
        if (change.Type == AttributeType.Money && change.Delta > 0f)
        {
            moneyEarned = Math.Min(moneyEarned + change.Delta, StateRules.MaxAmount);
            CheckGoals();
        }
    }

    private void CountMatch(TournamentMatch match)
    {
        if (TeamSystem.HasInstance && match.Winner == TeamSystem.Instance.curTeam)
        {
            matchesWon = StateRules.CountUp(matchesWon);
            CheckGoals();
        }
    }
}
