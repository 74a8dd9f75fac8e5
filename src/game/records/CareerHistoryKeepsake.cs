using Keepsake;

namespace SomeSystem;

/// <summary>Saved state of the career's history: its days, matches and seasons. A save from before it was kept has none, and the history starts from the day loaded.</summary>
[Serializable]
public sealed class CareerHistoryKeepsake : ComponentKeepsake<CareerHistory>
{
    public List<HistoryPoint> days = [];
    public List<MatchRecord> matches = [];
    public List<ShownSummary> seasons = [];
    public int groupID;
    public bool autoSync;

    private CareerHistoryKeepsake() { }

    public CareerHistoryKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
}
