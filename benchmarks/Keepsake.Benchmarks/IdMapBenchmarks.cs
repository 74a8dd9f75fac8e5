using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Keepsake.Benchmarks;

/// <summary>A persistent component with nothing of its own, so only registration is measured.</summary>
public sealed class BenchSystem : PersistentComponent;

/// <summary>
/// Registration of a whole group whose persistables all need runtime KUIDs: one scene object
/// each, every KUID and GOKUID empty. Making the identifiers must stay linear in the group size.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
public class IdMapBenchmarks
{
    private EngineHost host = null!;
    private List<IPersistable> persistables = [];

    [Params(10_000, 100_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "keepsake-bench"),
            Log = new Logger { ToConsole = false },
        });
        host.Scenes.CreateScene("Bench");
        KeepsakeSettings.instance = new KeepsakeSettings();
        SaveStore.Init();
        persistables = new List<IPersistable>(Count);
        for (var i = 0; i < Count; i++)
        {
            persistables.Add(new SceneObject("S" + i).AddComponent<BenchSystem>());
        }
    }

    [IterationSetup]
    public void ClearIdentifiers()
    {
        foreach (var p in persistables)
        {
            p.KUID = "";
            p.GOKUID = "";
        }
        SaveStore.idMap.Clear();
        SaveStore.idMap.Add(new Dictionary<string, EngineObject?>(StringComparer.Ordinal));
        SaveStore.currentGroupID = 0;
    }

    [Benchmark]
    public Task UpdateIDMap()
    {
        KeepsakeSettings.instance!.serializationType = SerializationType.Sync;
        return SaveStore.UpdateIDMap(persistables);
    }

    /// <summary>The same registration spread over frames (50 a frame), the frames stepped until it ends.</summary>
    [Benchmark]
    public int UpdateIDMapAsync()
    {
        KeepsakeSettings.instance!.serializationType = SerializationType.Async;
        var task = SaveStore.UpdateIDMap(persistables);
        var frames = 0;
        while (!task.IsCompleted)
        {
            host.Step(0.016f);
            frames++;
        }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SaveStore.currentGroupID = -1;
        SaveStore.idMap.Clear();
        host.Dispose();
    }
}
