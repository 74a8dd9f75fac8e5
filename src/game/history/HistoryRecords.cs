using Character;

namespace SomeSystem;

/// <summary>The state of the career on one game day: the ladders, the four skills and the money.</summary>
[Serializable]
public sealed class HistoryPoint
{
    /// <summary>Game days from the first day of year 0 (28 days a month, 12 months a year).</summary>
    public int day;
    public int season;
    public int nationalPoints;
    public int koreaPoints;
    public float reaction;
    public float composure;
    public float mechanics;
    public float awareness;
    public float money;
}

public enum MatchKind
{
    National,
    Korea,
    Tournament,
}

/// <summary>One match of the career: a ranked game (its ladder, the level after it and the points) or a tournament match (its stage, the opponent and the prize).</summary>
[Serializable]
public sealed class MatchRecord
{
    public int year;
    public int month;
    public int dayOfMonth;
    public MatchKind kind;
    public bool won;
    /// <summary>Ranked: the points won or lost.</summary>
    public int points;
    /// <summary>Ranked: the level after the game.</summary>
    public RankLevel level;
    /// <summary>Tournament: the stage played.</summary>
    public Rounds stage;
    /// <summary>Tournament: the other team.</summary>
    public TeamType opponent = TeamType.NotJoined;
    /// <summary>Tournament: the prize the win brought.</summary>
    public float prize;
}
