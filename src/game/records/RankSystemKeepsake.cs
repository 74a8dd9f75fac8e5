using Character;
using Keepsake;

namespace SomeSystem;

/// <summary>Saved state of the ladders: points and level of each; the tables, icons and labels are authored or redrawn.</summary>
[Serializable]
public sealed class RankSystemKeepsake : ComponentKeepsake<RankSystem>, ICheckedKeepsake
{
    public int victoryPoint;
    public RankLevel rankLevel;
    public int koreaVictoryPoint;
    public RankLevel koreaRankLevel;
    public int groupID;
    public bool autoSync;

    private RankSystemKeepsake() { }

    public RankSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }

    /// <summary>Ladder points are never below 0 (the points setter keeps them there), the texts subtract from them and games add to them.</summary>
    public string? Fault() =>
        victoryPoint < 0 ? $"{nameof(victoryPoint)} is {victoryPoint}; ladder points are never below 0"
        : koreaVictoryPoint < 0 ? $"{nameof(koreaVictoryPoint)} is {koreaVictoryPoint}; ladder points are never below 0"
        : StateRules.CountFault(nameof(victoryPoint), victoryPoint) ?? StateRules.CountFault(nameof(koreaVictoryPoint), koreaVictoryPoint);
}
