using Character;
using Keepsake;

namespace SomeSystem;

/// <summary>Saved state of the place system: where the player is (the label is redrawn, not saved).</summary>
[Serializable]
public sealed class PlaceSystemKeepsake : ComponentKeepsake<PlaceSystem>
{
    public Place playerPlace;
    public int groupID;
    public bool autoSync;

    private PlaceSystemKeepsake() { }

    public PlaceSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
}
