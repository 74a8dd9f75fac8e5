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

    /// <summary>The season's goals in authored order, each in words and whether it was met.</summary>
    public IReadOnlyList<SeasonGoalResult> Goals { get; init; } = [];
}

/// <summary>A season goal as its season closed: its words, and whether it was met.</summary>
public sealed record SeasonGoalResult(string Text, bool Met);
