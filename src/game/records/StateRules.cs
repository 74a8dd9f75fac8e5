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

    /// <summary>Text of a map fault as a save check reports it.</summary>
    internal static string Describe(string field, AttributeType key, EntryFault fault, AttributeType found) => fault switch
    {
        EntryFault.Missing => $"{field} has no record for {key}",
        EntryFault.Null => $"{field}: the record for {key} is null",
        _ => $"{field}: the record under {key} has the Type {found}",
    };
}
