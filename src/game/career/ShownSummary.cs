using Character;

namespace SomeSystem;

/// <summary>
/// The summary of a closed season as it is kept while its panel is up, so a restart or a load
/// shows it again; <see cref="season"/> 0 means no summary is up. Plain fields, saved with the
/// season system.
/// </summary>
[Serializable]
public sealed class ShownSummary
{
    public int season;
    public RankLevel national;
    public RankLevel korea;
    public float moneyEarned;
    public int matchesWon;
    public bool champion;
    public RankLevel bestNational;
    public RankLevel bestKorea;
    public int titles;
    public int tournamentsPlayed;

    /// <summary>The season's goals as the summary lists them: each goal's words and whether it was met.</summary>
    public List<string> goalTexts = [];

    public List<bool> goalsMet = [];

    /// <summary>Whether a summary is up.</summary>
    public bool IsShown => season > 0;

    public static ShownSummary Of(SeasonSummary passInSummary)
    {
        ArgumentNullException.ThrowIfNull(passInSummary);
        return new ShownSummary
        {
            season = passInSummary.Season,
            national = passInSummary.National,
            korea = passInSummary.Korea,
            moneyEarned = passInSummary.MoneyEarned,
            matchesWon = passInSummary.MatchesWon,
            champion = passInSummary.Champion,
            bestNational = passInSummary.BestNational,
            bestKorea = passInSummary.BestKorea,
            titles = passInSummary.Titles,
            tournamentsPlayed = passInSummary.TournamentsPlayed,
            goalTexts = passInSummary.Goals.Select(g => g.Text).ToList(),
            goalsMet = passInSummary.Goals.Select(g => g.Met).ToList(),
        };
    }

    public SeasonSummary ToSummary() => new(season, national, korea, moneyEarned, matchesWon, champion)
    {
        BestNational = bestNational,
        BestKorea = bestKorea,
        Titles = titles,
        TournamentsPlayed = tournamentsPlayed,
        Goals = goalTexts.Select((text, i) => new SeasonGoalResult(text, i < goalsMet.Count && goalsMet[i])).ToList(),
    };
}
