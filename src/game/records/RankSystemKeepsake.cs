using Character;
using Keepsake;

namespace SomeSystem;

/// <summary>Saved state of the ladders: points and level of each; the tables, icons and labels are authored or redrawn.</summary>
[Serializable]
public sealed class RankSystemKeepsake : ComponentKeepsake<RankSystem>
{
    public int victoryPoint;
    public RankLevel rankLevel;
    public int koreaVictoryPoint;
    public RankLevel koreaRankLevel;
    public int groupID;
    public bool autoSync;

    private RankSystemKeepsake() { }

    public RankSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
}
