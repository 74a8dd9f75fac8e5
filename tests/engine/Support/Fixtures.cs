/*
 * Supplies the components, data classes and enum that the tests attach, serialize and name in
 * scene files. Recorder and its subclasses append lifecycle steps to one static list, which tests
 * read to check order. Holder, Nested and Settings offer fields of many kinds for binding and
 * JSON. Type and field names, their order and their initial values appear literally in test texts,
 * so changing one means changing those too.
 */
namespace Engine.Tests;

/// <summary>
/// The order matters, since JSON holds the numbers: Calm is 0, Angry 1 and Happy 2.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
    Happy,
}

/// <summary>Records every lifecycle step of every instance into one shared list.</summary>
public class Recorder : ScriptComponent
{
    /// <summary>
    /// Shared by all instances and never emptied here, so a test that reads it has to clear it
    /// first.
    /// </summary>
    public static readonly List<string> Calls = [];

    public string tagText = "";

    /// <summary>
    /// Evaluated at every call, so without a tag each entry carries the path the object has at that
    /// moment.
    /// </summary>
    private string Me => string.IsNullOrEmpty(tagText) ? SceneObject.Path : tagText;

    protected override void Awake() => Calls.Add($"Awake {Me}");

    protected override void OnEnable() => Calls.Add($"OnEnable {Me}");

    protected override void Start() => Calls.Add($"Start {Me}");

    protected override void OnDisable() => Calls.Add($"OnDisable {Me}");

    protected override void OnDestroy() => Calls.Add($"OnDestroy {Me}");
}

/// <summary>A menu group that hides itself while it is being created, and optionally shows itself again.</summary>
public class HidingGroup : Recorder
{
    public bool showAgain;
    public List<ChildButton> found = [];

    /// <summary>
    /// The base call comes first so that "Awake" is recorded before anything caused by the
    /// deactivation. With showAgain set, the object is switched off and on again while its own
    /// Awake is still running.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        SceneObject.SetActive(false);
        if (showAgain)
        {
            Show();
        }
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        found = SceneObject.GetComponentsInChildren<ChildButton>();
        // A button sets its group in its own Awake, so "has group" shows that this had already run
        // when the search returned.
        Calls.Add($"Shown {SceneObject.Path}: {string.Join(",", found.Select(b => b.group is null ? "no group" : "has group"))}");
    }
}

public class ChildButton : Recorder
{
    public HidingGroup? group;

    protected override void Awake()
    {
        base.Awake();
        group = SceneObject.GetComponentInParent<HidingGroup>();
    }
}

/// <summary>
/// The first stored fields, count, ratio and title, open the JSON that a test compares by its
/// beginning, so new fields belong after them.
/// </summary>
public class Holder : ScriptComponent, ISerializationCallbacks
{
    public int count;
    public float ratio;
    public string title = "";
    public bool flag;
    public Mood mood;
    public Rgba tint;
    public List<int> numbers = [];
    public int[] array = [];
    public InspectorMap<Mood, float> moods = new();
    public InspectorMap<string, int> named = new();
    public Label? label;
    public Component? anyComponent;
    public Transform? transformRef;
    public SceneObject? target;
    public List<Label> labels = [];
    public EventList onDone = new();
    public Nested nested = new();
    public Settings? asset;
    [SerializeField] private int hidden = 1;
    [NonSerialized] public int notStored = 5;
    public readonly int readOnly = 3;

    public int Hidden => hidden;

    /// <summary>
    /// Counts the callback so that a test can tell one run from none or several.
    /// </summary>
    public int AfterDeserializeCalls { get; private set; }

    public int Pings { get; private set; }

    public void Ping() => Pings++;

    public void OnBeforeSerialize() { }

    public void OnAfterDeserialize() => AfterDeserializeCalls++;
}

[Serializable]
public class Nested
{
    public int a;
    public string b = "";
    /// <summary>
    /// Being a struct, it is never null and is written as zeros when untouched.
    /// </summary>
    public NestedPoint point;
}

[Serializable]
public struct NestedPoint
{
    public float x;
    public float y;
}

public class Identified : ScriptComponent
{
    [SerializeField, AuthoredIdentifier(IdentifierScope.Component)] private string _kuid = "";
    [SerializeField, AuthoredIdentifier(IdentifierScope.SceneObject)] private string _gokuid = "";

    public string Kuid => _kuid;

    public string Gokuid => _gokuid;
}

public class Settings : DataAsset
{
    public string caption = "";
    public int price;
    public InspectorMap<Mood, float> addDict = new();
    /// <summary>
    /// Refers to its own type, so assets can be chained to one another.
    /// </summary>
    public Settings? next;
}
