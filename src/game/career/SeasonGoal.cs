using Character;

namespace SomeSystem;

/// <summary>What a season goal asks for.</summary>
public enum SeasonGoalKind
{
    /// <summary>Reach <see cref="SeasonGoal.level"/> on the national ladder.</summary>
    NationalLevel,

    /// <summary>Reach <see cref="SeasonGoal.level"/> on the Korea ladder.</summary>
    KoreaLevel,

    /// <summary>Earn <see cref="SeasonGoal.amount"/> in the season.</summary>
    EarnMoney,

    /// <summary>Win <see cref="SeasonGoal.amount"/> matches in the season's tournament.</summary>
    WinMatches,

    /// <summary>Win the season's tournament (for a champion: defend the title).</summary>
    Title,
}

/// <summary>
/// One goal a season sets the player, authored with the seasons: what it asks, the season it
/// belongs to, the money it pays when met, and its words on the career track.
/// </summary>
[Serializable]
public sealed class SeasonGoal
{
    /// <summary>The career season the goal belongs to (later seasons repeat the last ones, <see cref="SeasonSystem.goalCycle"/>).</summary>
    public int season;

    public SeasonGoalKind kind;

    public RankLevel level;

    public float amount;

    /// <summary>Money paid when the goal is met.</summary>
    public float reward;

    /// <summary>The goal in words, as the career track shows it.</summary>
    public string text = "";
}
