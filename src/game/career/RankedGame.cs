using Character;

namespace SomeSystem;

/// <summary>One ranked game as its listeners hear of it: the ladder, the result, the points and levels before and after.</summary>
public sealed record RankedGame(bool Korea, bool Won, int PointsBefore, int PointsAfter, RankLevel LevelBefore, RankLevel LevelAfter)
{
    public int PointsDelta => PointsAfter - PointsBefore;
}
