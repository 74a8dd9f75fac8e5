using Engine;
using Character;
using SO.Scripts;

namespace SomeSystem;

/// <summary>
/// What the game's systems read from their maps and counters every time they draw or play, so
/// what any state they are given must hold: the authored scene (checked by the content check)
/// and every save a load restores (checked by the records before the load changes anything).
/// One rule for both, kept here beside the records.
/// </summary>
public static class StateRules
{
    /// <summary>Why an entry of a map cannot be used.</summary>
    public enum EntryFault
    {
        Missing,
        Null,
        OtherType,
    }

    /// <summary>Every attribute needs its record, whose <c>Type</c> is its key (the panel finds its label by it).</summary>
    public static IEnumerable<(AttributeType Key, EntryFault Fault, AttributeType Found)> AttributeFaults(InspectorMap<AttributeType, PlayerAttribute> attributes)
    {
        foreach (var type in Enum.GetValues<AttributeType>())
        {
            if (!attributes.TryGetValue(type, out var attribute))
            {
                yield return (type, EntryFault.Missing, type);
            }
            else if (attribute is null)
            {
                yield return (type, EntryFault.Null, type);
            }
            else if (attribute.Type != type)
            {
                yield return (type, EntryFault.OtherType, attribute.Type);
            }
        }
    }

    /// <summary>Every special object needs its owned flag: the menu reads each one.</summary>
    public static IEnumerable<SpecialObject> MissingSpecialObjects(InspectorMap<SpecialObject, bool> owned) =>
        Enum.GetValues<SpecialObject>().Where(s => !owned.ContainsKey(s));

    /// <summary>The teams of the league: every value of the enumeration but NotJoined.</summary>
    public static IReadOnlyList<TeamType> Teams { get; } = Enum.GetValues<TeamType>().Where(t => t != TeamType.NotJoined).ToArray();

    /// <summary>Every team needs its record: matches, the drift and the tournament read each one.</summary>
    public static IEnumerable<TeamType> MissingTeams(InspectorMap<TeamType, Team> teams) =>
        Teams.Where(t => !teams.TryGetValue(t, out var record) || record is null);

    /// <summary>A counter wraps at its maximum, so the maximum must be 2 or more; null when it is.</summary>
    public static string? WrapFault(TimeUnit unit) =>
        unit.MaxValue <= 1 ? $"\"MaxValue\": {unit.MaxValue}; the counter wraps at MaxValue, so it must be 2 or more" : null;

    /// <summary>The most whole turns a saved counter may stand past its range (older saves carried only one turn per change).</summary>
    public const int MaxSavedTurns = 1000;

    /// <summary>
    /// A saved counter far outside its range would carry all its turns at the next change of the
    /// clock, and every day that passes runs the day's steps: hours of 2,000,000,000 are
    /// 83 million days at once. Null when the counter is within <see cref="MaxSavedTurns"/> of its range.
    /// </summary>
    public static string? RangeFault(TimeUnit unit)
    {
        var first = unit.IsDate ? 1 : 0;
        var span = (long)unit.MaxValue - first;
        if (span <= 0)
        {
            return null;
        }
        var turns = Math.Abs(Math.Floor(((long)unit.Value - first) / (double)span));
        return turns > MaxSavedTurns
            ? $"Value {unit.Value} lies {turns} turns outside {first} to {unit.MaxValue - 1}; the clock would carry them all at its next change"
            : null;
    }

    /// <summary>
    /// The largest size of an attribute's value and base maximum, of a season's earnings (money
    /// runs to 999,999,999). With the bounds below, every product and sum the game forms from saved
    /// figures stays finite in single precision, and the game keeps its results within them.
    /// </summary>
    public const float MaxAmount = 1e12f;

    /// <summary>The largest size of a growth or mitigation rate and of a maximum's multiplier.</summary>
    public const float MaxRate = 1e6f;

    /// <summary>The largest team strength.</summary>
    public const float MaxStrength = 1e9f;

    /// <summary>The largest whole-number counter (ladder points, seasons, matches, titles): far from where adding to it would wrap.</summary>
    public const int MaxCount = 1_000_000_000;

    /// <summary>The longest unit text of a calendar counter: it stands after the number in the top bar.</summary>
    public const int MaxUnitLength = 4;

    /// <summary>A figure brought back within ±<paramref name="bound"/>; one that is not a number keeps <paramref name="fallback"/>.</summary>
    public static float Within(float value, float bound, float fallback) =>
        float.IsNaN(value) ? fallback : Math.Clamp(value, -bound, bound);

    /// <summary>A counter after adding to it, kept at <see cref="MaxCount"/> at most.</summary>
    public static int CountUp(int count, int by = 1) => (int)Math.Min((long)count + by, MaxCount);

    /// <summary>Why one attribute's figures cannot be kept finite by the game's arithmetic, as "field: what"; null when they can.</summary>
    public static string? FigureFault(PlayerAttribute attribute) =>
        OutOf(nameof(PlayerAttribute.Value), attribute.Value, MaxAmount)
        ?? OutOf(nameof(PlayerAttribute.maxValue), attribute.maxValue, MaxAmount)
        ?? OutOf(nameof(PlayerAttribute.maxValueMultiplier), attribute.maxValueMultiplier, MaxRate)
        ?? OutOf(nameof(PlayerAttribute.GrowthRate), attribute.GrowthRate, MaxRate)
        ?? OutOf(nameof(PlayerAttribute.MitigationRate), attribute.MitigationRate, MaxRate);

    /// <summary>Why a team's strength cannot be kept finite by the weekly drift; null when it can.</summary>
    public static string? StrengthFault(Team team) => OutOf(nameof(Team.teamValue), team.teamValue, MaxStrength);

    /// <summary>Why a counter cannot be counted on (below 0, or where adding to it could wrap); null when it can.</summary>
    public static string? CountFault(string field, long count) =>
        count is < 0 or > MaxCount ? FormattableString.Invariant($"{field} is {count}; it counts from 0 to {MaxCount}") : null;

    /// <summary>Why a unit text cannot stand after a number in a short label; null when it can.</summary>
    public static string? UnitFault(string? unit) =>
        unit is null ? null
        : unit.Length > MaxUnitLength ? FormattableString.Invariant($"\"Unit\" is a text of {unit.Length} characters; a unit is at most {MaxUnitLength}")
        : unit.Any(c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) ? "\"Unit\" holds a control or formatting character (a line break, a direction mark, a zero-width character)"
        : null;

    private static string? OutOf(string field, float value, float bound) =>
        Math.Abs(value) <= bound ? null : FormattableString.Invariant($"{field} is {value}; the game multiplies and adds it, so it must lie within ±{bound:0.#####E+0}");

    /// <summary>The bracket's label lists: the eight drawn teams, the four quarter-final winners, the two semi-final winners.</summary>
    public const int DrawLabels = 8, QuarterFinalLabels = 4, SemiFinalLabels = 2;

    /// <summary>Pairings of the quarter-finals, semi-finals and final, as the draw and the rounds make them.</summary>
    public const int QuarterFinals = 4, SemiFinals = 2, Finals = 1;

    /// <summary>
    /// Why a tournament's state cannot be played on from its stage, as "field: what"; null when it
    /// can. The round button plays the stage after the saved one and the redraw shows every
    /// pairing up to it, so every round up to the stage holds its number of pairings of league
    /// teams, each team of a later round a team of its match before, and the label lists are
    /// long enough for a whole bracket (the next draw fills them all).
    /// </summary>
    public static string? TournamentFault(Rounds stage, IReadOnlyList<TeamGroup?> quarterFinals, IReadOnlyList<TeamGroup?> semiFinals, IReadOnlyList<TeamGroup?> final,
        TeamType champion, int drawLabels, int quarterFinalLabels, int semiFinalLabels)
    {
        if (drawLabels < DrawLabels || quarterFinalLabels < QuarterFinalLabels || semiFinalLabels < SemiFinalLabels)
        {
            return FormattableString.Invariant($"the bracket has {drawLabels}, {quarterFinalLabels} and {semiFinalLabels} labels; it needs {DrawLabels}, {QuarterFinalLabels} and {SemiFinalLabels}");
        }
        var rounds = new (Rounds Played, string Field, IReadOnlyList<TeamGroup?> Pairings, int Count)[]
        {
            (Rounds.RoundOne, "roundOneGroup", quarterFinals, QuarterFinals),
            (Rounds.RoundTwo, "roundTwoGroup", semiFinals, SemiFinals),
            (Rounds.RoundThree, "roundThreeGroup", final, Finals),
        };
        for (var r = 0; r < rounds.Length && stage >= rounds[r].Played; r++)
        {
            var (_, field, pairings, count) = rounds[r];
            if (pairings.Count != count)
            {
                return FormattableString.Invariant($"{field} holds {pairings.Count} pairings; at the stage {stage} it holds {count}");
            }
            for (var g = 0; g < count; g++)
            {
                var pairing = pairings[g]!;
                foreach (var (team, slot) in (ReadOnlySpan<(TeamType, string)>)[(pairing.team1, "team1"), (pairing.team2, "team2")])
                {
                    if (!Teams.Contains(team))
                    {
                        return $"{field}[{g}].{slot} is {team}, which is no team of the league";
                    }
                    if (r > 0)
                    {
                        var before = rounds[r - 1].Pairings[(2 * g) + (slot == "team1" ? 0 : 1)]!;
                        if (team != before.team1 && team != before.team2)
                        {
                            return $"{field}[{g}].{slot} is {team}, which did not play in {rounds[r - 1].Field}[{(2 * g) + (slot == "team1" ? 0 : 1)}]";
                        }
                    }
                }
            }
        }
        if (stage >= Rounds.RoundOne && quarterFinals.SelectMany(p => new[] { p!.team1, p.team2 }).Distinct().Count() != DrawLabels)
        {
            return "roundOneGroup draws a team twice; the draw places each of the eight teams once";
        }
        if (stage == Rounds.Finished && champion != final[0]!.team1 && champion != final[0]!.team2)
        {
            return $"finalWinTeam is {champion}, which did not play in the final";
        }
        return null;
    }

    /// <summary>Text of a map fault as a save check reports it.</summary>
    internal static string Describe(string field, AttributeType key, EntryFault fault, AttributeType found) => fault switch
    {
        EntryFault.Missing => $"{field} has no record for {key}",
        EntryFault.Null => $"{field}: the record for {key} is null",
        _ => $"{field}: the record under {key} has the Type {found}",
    };
}
