using Engine;
using Keepsake;
using SO.Scripts;

namespace Character;

/// <summary>Saved state of the <see cref="Player"/>: attributes, owned objects and the tournament flag.</summary>
[Serializable]
public sealed class PlayerKeepsake : ComponentKeepsake<Player>
{
    public InspectorMap<AttributeType, PlayerAttribute> playerAttributes = new();
    public InspectorMap<SpecialObject, bool> playerOutCondition = new();
    public bool isJoinRace;
    public int groupID;
    public bool autoSync;

    private PlayerKeepsake() { }

    public PlayerKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
}
