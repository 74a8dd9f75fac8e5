using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Keepsake;
using Scaling;

namespace Keepsake.Benchmarks;

/// <summary>
/// A Sync save and a Sync load of the synthetic scene of the scaling report at N = 10,000
/// persistent components (and 1,000 persistent objects made at run time) beside the strict floor
/// doing the same work (the same bytes, flushed and renamed; read back, checked and parsed into
/// the same records), with the bytes each allocates and its collections. Every save first
/// changes one value, so the components file is written each time. One invocation per
/// iteration, as a game saves; thirty warm-up iterations, as the first ones of a process are
/// several times slower than the steady state. The memory diagnoser counts collections in one
/// run of its own, which at one operation sees none; the second job runs sixteen operations an
/// iteration so the generation columns show what a run of saves and loads costs the collector.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 30, iterationCount: 25, id: "one-save")]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 10, invocationCount: 16, id: "sixteen")]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveLoadBenchmarks
{
    private SyntheticScene scene = null!;
    private StrictFloor floor = null!;

    [Params(10_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        scene = SyntheticScene.Build(Count);
        scene.Settings.serializationType = SerializationType.Sync;
        // The first save gives the persistent objects their runtime KUIDs.
        Floor.Completed(SaveStore.SaveScene(-1));
        Floor.Completed(SaveStore.LoadScene(-1));
        floor = StrictFloor.Prepare(scene.Host, scene.DataDirectory, scene.Components, scene.ComponentRecord);
        floor.Save(flush: true);
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark, BenchmarkCategory("save")]
    public void Save()
    {
        scene.Touch();
        Floor.Completed(SaveStore.SaveScene(-1));
    }

    [Benchmark(Baseline = true), BenchmarkCategory("save")]
    public void StrictFloorSave() => floor.Save(flush: true);

    [Benchmark, BenchmarkCategory("load")]
    public void Load() => Floor.Completed(SaveStore.LoadScene(-1));

    [Benchmark(Baseline = true), BenchmarkCategory("load")]
    public int StrictFloorLoad() => floor.Load();
}
