/*
 * Carries the player's saved fields and checks them against StateRules, returning the first fault
 * as text or null when none is found; entries are checked for presence before their figures.
 */
using Engine;
using Keepsake;
using SO.Scripts;

namespace Character;

/// <summary>Saved state of the <see cref="Player"/>: attributes, owned objects and the tournament flag.</summary>
[Serializable]
public sealed class PlayerKeepsake : ComponentKeepsake<Player>, ICheckedKeepsake
{
    public InspectorMap<AttributeType, PlayerAttribute> playerAttributes = new();
    public InspectorMap<SpecialObject, bool> playerOutCondition = new();
    public bool isJoinRace;
    public int groupID;
    public bool autoSync;

    private PlayerKeepsake() { }

    public PlayerKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }

    public string? Fault()
    {
        // Acts as a first-or-nothing test: the return ends the lazy sequence at its first bad
        // entry.
        foreach (var (key, fault, found) in SomeSystem.StateRules.AttributeFaults(playerAttributes))
        {
            return SomeSystem.StateRules.Describe(nameof(playerAttributes), key, fault, found);
        }
        foreach (var special in SomeSystem.StateRules.MissingSpecialObjects(playerOutCondition))
        {
            return $"{nameof(playerOutCondition)} has no entry for {special}";
        }
        // Comes last because FigureFault reads the record's fields: the first loop has already
        // returned if a defined attribute's record is missing or null.
        foreach (var (type, attribute) in playerAttributes)
        {
            if (SomeSystem.StateRules.FigureFault(attribute) is { } fault)
            {
                return $"{nameof(playerAttributes)}[{type}].{fault}";
            }
        }
        return null;
    }
}
