using Keepsake;

namespace SomeSystem;

/// <summary>Saved state of the weekly events: the one waiting for an answer and the ones met since the list was last gone through.</summary>
[Serializable]
public sealed class WeeklyEventSystemKeepsake : ComponentKeepsake<WeeklyEventSystem>
{
    public int pending;
    public List<int> seen = [];
    public int groupID;
    public bool autoSync;

    private WeeklyEventSystemKeepsake() { }

    public WeeklyEventSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
}
