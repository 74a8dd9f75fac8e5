using Engine;
using Keepsake;

namespace Scaling;

/// <summary>
/// The persistent component of the synthetic scenes: a few numbers, a list, a map and a
/// reference to another persistent component (saved as that component's KUID).
/// </summary>
public sealed class ScaleItem : PersistentComponent
{
    [SerializeField] private int level;
    [SerializeField] private float strength;
    [SerializeField] private double money;
    [SerializeField] private long score;
    [SerializeField] private List<int> history = [];
    [SerializeField] private InspectorMap<string, float> stats = new();
    [SerializeField] private ScaleItem? rival;

    /// <summary>Fills the fields with values that depend on <paramref name="seed"/>.</summary>
    public void Fill(int seed, ScaleItem? other)
    {
        level = seed % 27;
        strength = seed * 0.25f;
        money = seed * 1.5;
        score = seed * 1_000L;
        history = [seed, seed + 1, seed + 2, seed + 3];
        stats = new InspectorMap<string, float>([new("reaction", seed % 100), new("composure", (seed * 7) % 100)]);
        rival = other;
    }

    public ScaleItem? Rival => rival;

    public int Level => level;
}

/// <summary>The snapshot record of <see cref="ScaleItem"/>.</summary>
[Serializable]
public sealed class ScaleItemKeepsake : ComponentKeepsake<ScaleItem>
{
    public int level;
    public float strength;
    public double money;
    public long score;
    public List<int> history = [];
    public InspectorMap<string, float> stats = new();
    public ScaleItem? rival;
    public int groupID;
    public bool autoSync;

    private ScaleItemKeepsake() { }

    public ScaleItemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }
}
