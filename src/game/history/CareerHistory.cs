using AboutPanel;
using Character;
using Engine;
using SO.Scripts;
using Utility;

namespace SomeSystem;

/// <summary>
/// What the career has been, kept with the game: a point per game day (the ladders, the four
/// skills, the money), the last ranked games and every tournament match, and the seasons closed.
/// It stays small whatever the length of the career: past <see cref="MaxDays"/> points the older
/// half is thinned to every other day, and only the last <see cref="KeptRankedGames"/> ranked
/// games are kept.
/// </summary>
public sealed class CareerHistory : PersistentSingleton<CareerHistory>
{
    /// <summary>Three game years of days.</summary>
    public const int MaxDays = 3 * DaysPerYear;

    public const int KeptRankedGames = 50;

    /// <summary>Tournament matches are all kept; this bounds a career of many decades.</summary>
    public const int KeptTournamentMatches = 1000;

    public const int KeptSeasons = 1000;

    public const int DaysPerMonth = 28;

    public const int DaysPerYear = 12 * DaysPerMonth;

    public List<HistoryPoint> days = [];

    public List<MatchRecord> matches = [];

    /// <summary>The closed seasons, as their summaries said.</summary>
    public List<ShownSummary> seasons = [];

    /// <summary>Something was added: the career screen redraws.</summary>
    public Signal<CareerHistory> Changed { get; } = new("a change of the career history");

    /// <summary>The game day of a date, counted from year 0.</summary>
    public static int DayNumber(int passInYear, int passInMonth, int passInDay) =>
        (passInYear * DaysPerYear) + ((passInMonth - 1) * DaysPerMonth) + (passInDay - 1);

    /// <summary>
    /// Takes today's point: a new one on a new day, else today's is brought up to date. The
    /// calendar calls it as the day changes (before its autosave); runs and matches call it too.
    /// </summary>
    public void RecordDay()
    {
        if (Today() is not { } point)
        {
            return;
        }
        if (days.Count > 0 && days[^1].day >= point.day)
        {
            // The same day (or a calendar set back by a load of an older state): today's point.
            days[^1] = point;
        }
        else
        {
            days.Add(point);
            Thin(days, MaxDays);
        }
        Changed.Raise(this);
    }

    /// <summary>Today's point as the game stands; null without the systems it reads.</summary>
    public HistoryPoint? Today()
    {
        if (!TimeSystem.HasInstance || !Player.HasInstance || !RankSystem.HasInstance)
        {
            return null;
        }
        var time = TimeSystem.Instance;
        var attributes = Player.Instance.playerAttributes;
        float Value(AttributeType type) => attributes.TryGetValue(type, out var a) && a is not null ? a.Value : 0f;
        var point = new HistoryPoint
        {
            day = DayNumber(time.Year, time.Month, time.Day),
            season = SeasonSystem.HasInstance ? SeasonSystem.Instance.season : 1,
            nationalPoints = RankSystem.Instance.VictoryPoint,
            koreaPoints = RankSystem.Instance.KoreaVictoryPoint,
            reaction = Value(AttributeType.Reaction),
            composure = Value(AttributeType.Composure),
            mechanics = Value(AttributeType.Mechanics),
            awareness = Value(AttributeType.Awareness),
            money = Value(AttributeType.Money),
        };
        return point;
    }

    /// <summary>Past the limit, the older half keeps every other point, so the whole career stays in the chart.</summary>
    internal static void Thin(List<HistoryPoint> points, int limit)
    {
        if (points.Count <= limit)
        {
            return;
        }
        var half = points.Count / 2;
        var kept = new List<HistoryPoint>(points.Count);
        for (var i = 0; i < half; i++)
        {
            if (i % 2 == 0)
            {
                kept.Add(points[i]);
            }
        }
        kept.AddRange(points.Skip(half));
        points.Clear();
        points.AddRange(kept);
    }

    protected override void OnEnable()
    {
        When(RankSystem.Current?.GamePlayed, OnRankedGame);
        When(RacePanelSystem.Current?.MatchPlayed, OnTournamentMatch);
        When(SeasonSystem.Current?.SeasonClosed, OnSeasonClosed);
        HearRuns();
    }

    // The progress bar is made after the systems: at the first enable it may not be there yet.
    private void HearRuns()
    {
        if (runs is null && ProgressBarPanel.Current is { } bar)
        {
            runs = bar.RunEnded.Listen(OnRunEnded);
        }
    }

    private IDisposable? runs;

    protected override void OnDisable()
    {
        runs?.Dispose();
        runs = null;
    }

    /// <summary>The first point of a career (or of a save from before the history was kept).</summary>
    protected override void Start()
    {
        HearRuns();
        if (days.Count == 0)
        {
            RecordDay();
        }
    }

    private void OnRunEnded(TimedRun _) => RecordDay();

    private void OnRankedGame(RankedGame game)
    {
        Add(new MatchRecord
        {
            kind = game.Korea ? MatchKind.Korea : MatchKind.National,
            won = game.Won,
            points = game.PointsDelta,
            level = game.LevelAfter,
        });
        // Only the last ranked games are kept; tournament matches stay.
        var ranked = matches.Count(m => m.kind != MatchKind.Tournament);
        for (var i = 0; i < matches.Count && ranked > KeptRankedGames; i++)
        {
            if (matches[i].kind != MatchKind.Tournament)
            {
                matches.RemoveAt(i--);
                ranked--;
            }
        }
        RecordDay();
    }

    internal void OnTournamentMatch(TournamentMatch match)
    {
        if (!TeamSystem.HasInstance || !match.Involves(TeamSystem.Instance.curTeam))
        {
            return;
        }
        var team = TeamSystem.Instance.curTeam;
        Add(new MatchRecord
        {
            kind = MatchKind.Tournament,
            won = match.Winner == team,
            stage = match.Stage,
            opponent = match.Team1 == team ? match.Team2 : match.Team1,
            prize = match.Reward,
        });
        var tournament = matches.Count(m => m.kind == MatchKind.Tournament);
        for (var i = 0; i < matches.Count && tournament > KeptTournamentMatches; i++)
        {
            if (matches[i].kind == MatchKind.Tournament)
            {
                matches.RemoveAt(i--);
                tournament--;
            }
        }
        RecordDay();
    }

    private void OnSeasonClosed(SeasonSummary summary)
    {
        seasons.Add(ShownSummary.Of(summary));
        if (seasons.Count > KeptSeasons)
        {
            seasons.RemoveAt(0);
        }
        Changed.Raise(this);
    }

    private void Add(MatchRecord record)
    {
        if (TimeSystem.HasInstance)
        {
            record.year = TimeSystem.Instance.Year;
            record.month = TimeSystem.Instance.Month;
            record.dayOfMonth = TimeSystem.Instance.Day;
        }
        matches.Add(record);
    }
}
