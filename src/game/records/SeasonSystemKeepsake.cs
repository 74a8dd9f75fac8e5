/*
 * Carries the season's saved fields and checks a restored set through one chain of ?? that stops
 * at the first fault: four counters, then the earnings, then the random state. Null means that no
 * check objected.
 */
using Character;
using Keepsake;

namespace SomeSystem;

/// <summary>Saved state of the seasons: the season in progress, its earnings and results, and the career's tournaments and titles.</summary>
[Serializable]
public sealed class SeasonSystemKeepsake : ComponentKeepsake<SeasonSystem>, ICheckedKeepsake
{
    public int season;
    /// <summary>
    /// Fault accepts 0 and StateRules.MaxAmount (1e12) themselves; -1 is reported.
    /// </summary>
    public float moneyEarned;
    public int matchesWon;
    public int tournamentsPlayed;
    public int titles;
    public RankLevel bestNational;
    public RankLevel bestKorea;
    public int groupID;
    public bool autoSync;
    public int lastSeasonWins;
    public int goalsMet;
    public string randomState = "";
    public bool monthTurnedInTournament;
    public ShownSummary shownSummary = new();

    private SeasonSystemKeepsake() { }

    public SeasonSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }

    /// <summary>The counters are counted up after every match and season; the earnings only grow.</summary>
    public string? Fault() =>
        StateRules.CountFault(nameof(season), season) ?? StateRules.CountFault(nameof(matchesWon), matchesWon)
        ?? StateRules.CountFault(nameof(tournamentsPlayed), tournamentsPlayed) ?? StateRules.CountFault(nameof(titles), titles)
        ?? (moneyEarned is < 0f or > StateRules.MaxAmount
            ? FormattableString.Invariant($"{nameof(moneyEarned)} is {moneyEarned}; a season's earnings run from 0 to {StateRules.MaxAmount:0.#####E+0}")
            : null)
        ?? RandomStateFault();

    private string? RandomStateFault()
    {
        // No stored state is valid, so null or empty text passes without being parsed.
        if (string.IsNullOrEmpty(randomState))
        {
            return null;
        }
        try
        {
            // Assigning the text to a throwaway generator is the test itself, so the check leaves
            // no live generator changed. Only a FormatException becomes a fault text; another
            // exception would leave Fault.
            _ = new Engine.SeededRandom(0) { State = randomState };
            return null;
        }
        catch (FormatException e)
        {
            return $"{nameof(randomState)} is not a state of the game's random source: {e.Message}";
        }
    }
}
