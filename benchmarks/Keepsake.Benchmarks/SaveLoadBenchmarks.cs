using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Keepsake;
using Scaling;

namespace Keepsake.Benchmarks;

/// <summary>
/// A Sync save and a Sync load of the synthetic scene of the scaling report at N = 10,000
/// persistent components (and 1,000 persistent objects made at run time), with the bytes each
/// allocates. Every save first changes one value, so the components file is written each time.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
[MemoryDiagnoser]
public class SaveLoadBenchmarks
{
    private SyntheticScene scene = null!;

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
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public void Save()
    {
        scene.Touch();
        Floor.Completed(SaveStore.SaveScene(-1));
    }

    [Benchmark]
    public void Load() => Floor.Completed(SaveStore.LoadScene(-1));
}
