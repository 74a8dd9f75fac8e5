using Character;

namespace SomeSystem;

/// <summary>
/// A season as it closes: its number, the ladder levels reached, the money earned during it, and
/// how far the player's team went in its tournament (matches won, 0 to 3; 3 is the title).
/// </summary>
public sealed record SeasonSummary(int Season, RankLevel National, RankLevel Korea, float MoneyEarned, int MatchesWon, bool Champion)
{
    /// <summary>The highest national level reached during the season.</summary>
    public RankLevel BestNational { get; init; } = National;

    /// <summary>The highest Korea level reached during the season.</summary>
    public RankLevel BestKorea { get; init; } = Korea;

    /// <summary>Tournaments won over the career, this one included.</summary>
    public int Titles { get; init; }

    /// <summary>Tournaments played through over the career, this one included.</summary>
    public int TournamentsPlayed { get; init; }
}
