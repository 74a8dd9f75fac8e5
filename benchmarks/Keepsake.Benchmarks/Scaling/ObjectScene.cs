using Engine;
using Keepsake;

namespace Scaling;

/// <summary>
/// A headless scene of N persistent objects made at run time, as a game makes them (a crate
/// dropped, a unit spawned), and nothing else persistent. Flat: every one a root of the scene,
/// as objects made by a game at run time usually are. Nested: in chains of ten, each object the child of the one before it, so a load
/// must make every parent before its children. The first save gives them runtime KUIDs; a load
/// destroys each of them and makes it again (from its own parts, as it carries nothing but its transform).
/// </summary>
internal sealed class ObjectScene : IScaleScene
{
    private const int ChainLength = 10;

    private readonly bool nested;

    private ObjectScene(EngineHost host, string dataDirectory, int count, bool nested)
    {
        this.nested = nested;
        Host = host;
        DataDirectory = dataDirectory;
        Count = count;
    }

    public EngineHost Host { get; }

    public string DataDirectory { get; }

    public int Count { get; }

    public int Records => 2 * Count;

    public List<Component> Components => [];

    public Type? ComponentRecord => null;

    public KeepsakeSettings Settings => KeepsakeSettings.Instance;

    public static ObjectScene Build(int count, bool nested)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "keepsake-objects-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDirectory);
        var host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = dataDirectory,
            Log = new Logger { ToConsole = false },
        });
        host.Scenes.CreateScene("Objects");
        // About 790 bytes an object: 100,000 of them are over the default limit of a file to read.
        KeepsakeSettings.instance = new KeepsakeSettings { maxFileBytes = 1L << 30 };
        SaveStore.Init();

        SceneObject? parent = null;
        for (var i = 0; i < count; i++)
        {
            if (nested)
            {
                parent = i % ChainLength == 0 ? null : parent;
            }
            var crate = new SceneObject("Crate" + i, parent?.Transform);
            crate.Transform.LocalPosition = new System.Numerics.Vector3(i, i % 7, 0);
            crate.AddComponent<PersistentObject>();
            if (nested)
            {
                parent = crate;
            }
        }
        return new ObjectScene(host, dataDirectory, count, nested);
    }

    private int touches;

    /// <summary>Moves one object, so the next save has something new to write.</summary>
    public void Touch()
    {
        var first = Host.Scenes.FindObjectsOfType<PersistentObject>(includeInactive: true)[0];
        first.Transform.LocalPosition = new System.Numerics.Vector3(++touches, 0, 0);
    }

    /// <summary>A load must have made every object again, each at its place.</summary>
    public void Check()
    {
        var objects = Host.Scenes.FindObjectsOfType<PersistentObject>(includeInactive: true);
        if (objects.Count != Count)
        {
            throw new InvalidOperationException($"{objects.Count} persistent objects after the load instead of {Count}");
        }
        var deepest = objects.Max(o => PersistentObject.CountParents(o.Transform));
        if (deepest != (nested ? ChainLength : 1))
        {
            throw new InvalidOperationException($"the objects are {deepest} deep after the load");
        }
    }

    public void Dispose() => IScaleScene.Close(Host, DataDirectory);
}
