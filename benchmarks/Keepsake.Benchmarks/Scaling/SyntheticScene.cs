using Engine;
using Keepsake;

namespace Scaling;

/// <summary>
/// A headless scene of N persistent <see cref="ScaleItem"/> components with editor KUIDs, each
/// on its own object and referring to the one before it, plus N/10 persistent objects made at
/// run time (they get runtime KUIDs at the first save, and a load recreates them). Objects sit
/// under parents of at most 100 children, as in an authored scene, not all at the root.
/// </summary>
internal sealed class SyntheticScene : IScaleScene
{
    private const int ChildrenPerParent = 100;

    private SyntheticScene(EngineHost host, string dataDirectory, List<ScaleItem> items)
    {
        Host = host;
        DataDirectory = dataDirectory;
        Items = items;
    }

    public EngineHost Host { get; }

    public string DataDirectory { get; }

    public List<ScaleItem> Items { get; }

    public KeepsakeSettings Settings => KeepsakeSettings.Instance;

    public int Records => Items.Count + (2 * (Items.Count / 10));

    public List<Component> Components => [.. Items];

    public Type? ComponentRecord => typeof(ScaleItemKeepsake);

    /// <summary>A load that ran must have restored the scene as it was: every reference resolved, every object there.</summary>
    public void Check()
    {
        for (var i = 1; i < Items.Count; i += Math.Max(1, Items.Count / 100))
        {
            if (!ReferenceEquals(Items[i].Rival, Items[i - 1]) || Items[i].Level != i % 27)
            {
                throw new InvalidOperationException($"item {i} was not restored as saved");
            }
        }
        var objects = Host.Scenes.FindObjectsOfType<PersistentObject>(includeInactive: true).Count;
        if (objects != Items.Count / 10)
        {
            throw new InvalidOperationException($"{objects} persistent objects after the load instead of {Items.Count / 10}");
        }
    }

    public static SyntheticScene Build(int count)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "keepsake-scaling-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDirectory);
        var host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = dataDirectory,
            Log = new Logger { ToConsole = false },
        });
        host.Scenes.CreateScene("Scaling");
        KeepsakeSettings.instance = new KeepsakeSettings();
        SaveStore.Init();

        var items = new List<ScaleItem>(count);
        SceneObject? parent = null;
        for (var i = 0; i < count; i++)
        {
            if (i % ChildrenPerParent == 0)
            {
                parent = new SceneObject("Items" + (i / ChildrenPerParent));
            }
            var item = new SceneObject("Item" + i, parent!.Transform).AddComponent<ScaleItem>();
            item.KUID = "C" + i;
            item.GOKUID = "G" + i;
            item.Fill(i, i == 0 ? null : items[i - 1]);
            items.Add(item);
        }
        for (var i = 0; i < count / 10; i++)
        {
            if (i % ChildrenPerParent == 0)
            {
                parent = new SceneObject("Crates" + (i / ChildrenPerParent));
            }
            new SceneObject("Crate" + i, parent!.Transform).AddComponent<PersistentObject>();
        }
        return new SyntheticScene(host, dataDirectory, items);
    }

    private int touches;

    /// <summary>Changes one value of the first item, so the next save has something new to write.</summary>
    public void Touch() => Items[0].Fill(++touches * 27, null);

    /// <summary>Bytes of every file under the data directory.</summary>
    public long BytesOnDisk() =>
        Directory.GetFiles(DataDirectory, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);


    public void Dispose() => IScaleScene.Close(Host, DataDirectory);
}
