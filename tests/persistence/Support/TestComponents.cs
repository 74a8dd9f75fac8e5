using Engine;

namespace Keepsake.Tests;

public enum Ladder
{
    Iron = 0,
    GoldIV = 12,
}

public enum Crew
{
    None = 0,
    Tigers = 1,
    Wolves = 2,
}

[Serializable]
public sealed class Crewmate
{
    public float strength;
    public bool isPlayerIn;
}

/// <summary>Shaped like the ranked-ladder system: saved counters, unsaved tables and labels.</summary>
public sealed class LadderSystem : PersistentComponent
{
    [SerializeField] private int victoryPoint;
    [SerializeField] private Ladder rankLevel;
    [SerializeField, NotPersisted] private List<string> iconList = ["a", "b"];
    [SerializeField, NotPersisted] private InspectorMap<Ladder, int> rankStrengthDic = new();
    [SerializeField] private int koreaVictoryPoint;
    [SerializeField] private Ladder koreaRankLevel;
    [SerializeField, NotPersisted] private Label? koreaRankLevelText;

    public int VictoryPoint { get => victoryPoint; set => victoryPoint = value; }

    public Ladder RankLevel { get => rankLevel; set => rankLevel = value; }

    public int KoreaVictoryPoint { get => koreaVictoryPoint; set => koreaVictoryPoint = value; }

    public Ladder KoreaRankLevel { get => koreaRankLevel; set => koreaRankLevel = value; }

    public InspectorMap<Ladder, int> RankStrengthDic => rankStrengthDic;

    public List<string> IconList => iconList;

    public Label? KoreaRankLevelText { get => koreaRankLevelText; set => koreaRankLevelText = value; }
}

public sealed class LadderSystemKeepsake : ComponentKeepsake<LadderSystem>
{
    public int victoryPoint;
    public Ladder rankLevel;
    public int koreaVictoryPoint;
    public Ladder koreaRankLevel;
    public int groupID;
    public bool autoSync;

    private LadderSystemKeepsake() { }

    public LadderSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
}

/// <summary>Shaped like the team system: a map of nested records, a list, and references.</summary>
public sealed class CrewSystem : PersistentComponent
{
    [SerializeField] private Crew curTeam;
    [SerializeField] private InspectorMap<Crew, Crewmate> teamValueDic = new();
    [SerializeField] private List<Crew> standard = [];
    [SerializeField] private Label? winnerTeam;
    [SerializeField] private LadderSystem? ladder;

    public Crew CurTeam { get => curTeam; set => curTeam = value; }

    public InspectorMap<Crew, Crewmate> TeamValueDic { get => teamValueDic; set => teamValueDic = value; }

    public List<Crew> Standard { get => standard; set => standard = value; }

    public Label? WinnerTeam { get => winnerTeam; set => winnerTeam = value; }

    public LadderSystem? Ladder { get => ladder; set => ladder = value; }
}

public sealed class CrewSystemKeepsake : ComponentKeepsake<CrewSystem>
{
    public Crew curTeam;
    public InspectorMap<Crew, Crewmate> teamValueDic = new();
    public List<Crew> standard = [];
    public Label? winnerTeam;
    public LadderSystem? ladder;
    public int groupID;
    public bool autoSync;

    private CrewSystemKeepsake() { }

    public CrewSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
}

/// <summary>A second persistent type, for per-type group synchronisation.</summary>
public sealed class OtherSystem : PersistentComponent;

public sealed class OtherSystemKeepsake : ComponentKeepsake<OtherSystem>
{
    public int groupID;
    public bool autoSync;

    private OtherSystemKeepsake() { }

    public OtherSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
}

/// <summary>A persistent type without a record.</summary>
public sealed class RecordlessSystem : PersistentComponent;

/// <summary>A persistent type whose record names a field the component does not have.</summary>
public sealed class MismatchSystem : PersistentComponent;

public sealed class MismatchSystemKeepsake : ComponentKeepsake<MismatchSystem>
{
    public int missing;
    public int groupID;
    public bool autoSync;

    private MismatchSystemKeepsake() { }

    public MismatchSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
}

/// <summary>A persistent type whose record cannot be built from a KUID and a GOKUID.</summary>
public sealed class UnbuildableSystem : PersistentComponent;

public sealed class UnbuildableSystemKeepsake : ComponentKeepsake<UnbuildableSystem>
{
    public int groupID;
    public bool autoSync;

    private UnbuildableSystemKeepsake() { }
}

/// <summary>A listener that asks for a save or a load from inside a run, as a hook might.</summary>
public sealed class Requester : ScriptComponent
{
    public Task? Inner { get; private set; }

    public bool InnerDoneInside { get; private set; }

    public int GroupInside { get; private set; }

    public void RequestSave() => Request(() => SaveStore.SaveScene(-1));

    public void RequestLoad() => Request(() => SaveStore.LoadScene(-1));

    private void Request(Func<Task> start)
    {
        Inner = start();
        InnerDoneInside = Inner.IsCompleted;
        GroupInside = SaveStore.CurrentGroupID;
    }
}

/// <summary>Listener targets for hook lists: a method the scene binds, one it does not, and one the game allows from saves.</summary>
public sealed class Bell : ScriptComponent
{
    public int Rung { get; private set; }

    public int Quits { get; private set; }

    public int Chimes { get; private set; }

    public void Ring() => Rung++;

    public void Quit() => Quits++;

    [ListenerFromSave]
    public void Chime() => Chimes++;
}

/// <summary>References to persistent objects made at run time: one in a field, several in a list.</summary>
public sealed class DepotSystem : PersistentComponent
{
    [SerializeField] private PersistentObject? main;
    [SerializeField] private List<PersistentObject?> spares = [];
    [SerializeField] private Label? sign;

    public PersistentObject? Main { get => main; set => main = value; }

    public List<PersistentObject?> Spares { get => spares; set => spares = value; }

    public Label? Sign { get => sign; set => sign = value; }
}

public sealed class DepotSystemKeepsake : ComponentKeepsake<DepotSystem>
{
    public PersistentObject? main;
    public List<PersistentObject?> spares = [];
    public Label? sign;
    public int groupID;
    public bool autoSync;

    private DepotSystemKeepsake() { }

    public DepotSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
}
