using Character;
using Engine;

namespace SomeSystem;

/// <summary>
/// The rules that fill the three ladder tables when the scene is authored: the points at which
/// each level begins, and the national and Korea strength of each level. Strengths come from a
/// walk over the level table with running counters that step after every entry, whichever branch
/// the entry takes; that is where the jump between SilverI and GoldIV comes from.
/// </summary>
internal static class RankTables
{
    /// <summary>Levels up to Master begin every 100 points; Grandmaster and King are 200-point bands.</summary>
    public static void FillLevels(InspectorMap<RankLevel, int> levels)
    {
        levels.Clear();
        var start = 0;
        foreach (var level in Enum.GetValues<RankLevel>())
        {
            levels.Add(level, start);
            start += level >= RankLevel.Master ? 200 : 100;
        }
    }

    public static void FillNationalStrengths(InspectorMap<RankLevel, int> levels, InspectorMap<RankLevel, float> strengths)
    {
        strengths.Clear();
        float d = 3f, c = 6f, b = 10f, a = 40f;
        var i = 0;
        foreach (var (level, _) in levels)
        {
            var strength = i switch
            {
                <= 3 => (float)((float)(0.8f * i) + 3f),
                <= 7 => (float)((float)(1.5f * i) + 2f),
                <= 11 => (float)((float)(2f * i) + 3f),
                <= 15 => d,
                <= 19 => c,
                <= 23 => b,
                24 => 212f,
                25 => a,
                _ => 320f,
            };
            strengths[level] = strength;
            d = (float)(d + 4f);
            c = (float)(c + 5f);
            b = (float)(b + 7f);
            a = (float)(a + 9f);
            i++;
        }
    }

    public static void FillKoreaStrengths(InspectorMap<RankLevel, int> levels, InspectorMap<RankLevel, float> strengths)
    {
        strengths.Clear();
        float a = 5f, c = 6f, b = 40f;
        var i = 0;
        foreach (var (level, _) in levels)
        {
            var strength = i switch
            {
                <= 3 => (float)(i + 3f),
                <= 7 => (float)((float)(2f * i) + 2f),
                <= 11 => (float)((float)(2.5f * i) + 3f),
                <= 15 => a,
                <= 19 => c,
                <= 23 => (float)((float)(7.5f * i) + 10f),
                24 => 236f,
                25 => b,
                _ => 346f,
            };
            strengths[level] = strength;
            a = (float)(a + 4f);
            c = (float)(c + 6f);
            b = (float)(b + 10f);
            i++;
        }
    }
}
