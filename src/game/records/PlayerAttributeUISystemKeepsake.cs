using AboutButton;
using Keepsake;

namespace SomeSystem;

/// <summary>Saved state of the attribute panel: the button of the current tap selection.</summary>
[Serializable]
public sealed class PlayerAttributeUISystemKeepsake : ComponentKeepsake<PlayerAttributeUISystem>
{
    public BaseButton? selectButton;
    public int groupID;
    public bool autoSync;

    private PlayerAttributeUISystemKeepsake() { }

    public PlayerAttributeUISystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
}
