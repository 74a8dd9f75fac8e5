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

    /// <summary>Text of a map fault as a save check reports it.</summary>
    internal static string Describe(string field, AttributeType key, EntryFault fault, AttributeType found) => fault switch
    {
        EntryFault.Missing => $"{field} has no record for {key}",
        EntryFault.Null => $"{field}: the record for {key} is null",
        _ => $"{field}: the record under {key} has the Type {found}",
    };
}
