/*
 * Holds the expected ladder values as plain numbers, written out rather than computed, so that the
 * rank tests compare the game's own rules with something independent of them.
 */
using Character;

namespace EsportsLife.Game.Tests.Career;

/// <summary>Every level's start points and national and Korea strength, as the ladders must hold them.</summary>
internal static class RankLadderTable
{
    /// <summary>
    /// Rows must stay in level order, since the tests compare it with the key order of the game's
    /// tables. Start is the first point of a level: 399 is still IronI and 400 is BronzeIV. Levels
    /// are 100 points wide up to DiamondI, then Master and Grandmaster take 200 each and King has
    /// no upper end.
    /// </summary>
    public static readonly (RankLevel Level, int Start, float National, float Korea)[] Rows =
    [
        (RankLevel.IronIV, 0, 3f, 3f),
        (RankLevel.IronIII, 100, 3.8f, 4f),
        (RankLevel.IronII, 200, 4.6f, 5f),
        (RankLevel.IronI, 300, 5.4f, 6f),
        (RankLevel.BronzeIV, 400, 8f, 10f),
        (RankLevel.BronzeIII, 500, 9.5f, 12f),
        (RankLevel.BronzeII, 600, 11f, 14f),
        (RankLevel.BronzeI, 700, 12.5f, 16f),
        (RankLevel.SilverIV, 800, 19f, 23f),
        (RankLevel.SilverIII, 900, 21f, 25.5f),
        (RankLevel.SilverII, 1000, 23f, 28f),
        (RankLevel.SilverI, 1100, 25f, 30.5f),
        (RankLevel.GoldIV, 1200, 51f, 53f),
        (RankLevel.GoldIII, 1300, 55f, 57f),
        (RankLevel.GoldII, 1400, 59f, 61f),
        (RankLevel.GoldI, 1500, 63f, 65f),
        (RankLevel.PlatinumIV, 1600, 86f, 102f),
        (RankLevel.PlatinumIII, 1700, 91f, 108f),
        (RankLevel.PlatinumII, 1800, 96f, 114f),
        (RankLevel.PlatinumI, 1900, 101f, 120f),
        (RankLevel.DiamondIV, 2000, 150f, 160f),
        (RankLevel.DiamondIII, 2100, 157f, 167.5f),
        (RankLevel.DiamondII, 2200, 164f, 175f),
        (RankLevel.DiamondI, 2300, 171f, 182.5f),
        (RankLevel.Master, 2400, 212f, 236f),
        (RankLevel.Grandmaster, 2600, 265f, 290f),
        (RankLevel.King, 2800, 320f, 346f),
    ];
}
