using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Keepsake;

namespace Scaling;

/// <summary>
/// The scaling report: save and load of synthetic scenes of growing size in Sync mode against the
/// System.Text.Json floor, the frames of the same work in Async mode, the growth from each size
/// to the next, and the save of the real game scene. Prints one table (and writes it to a file
/// when asked).
/// </summary>
internal static class ScalingReport
{
    private const float FrameTime = 1f / 60f;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var sizes = new[] { 100, 1_000, 10_000, 100_000 };
        string? output = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--sizes" when i + 1 < args.Length:
                    sizes = args[++i].Split(',').Select(s => int.Parse(s, Inv)).ToArray();
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'; use: scaling [--sizes 100,1000,...] [--out FILE]");
                    return 2;
            }
        }

        var rows = new List<Row>();
        foreach (var n in sizes)
        {
            Console.Error.WriteLine($"N = {n} ...");
            rows.Add(Measure(n));
        }
        Console.Error.WriteLine("the game scene ...");
        GameScene.Result? game = null;
        try
        {
            game = GameScene.Measure();
        }
        catch (Exception e) when (e is AuthoringException or IOException)
        {
            // The synthetic rows are the report; a game scene that cannot be opened here does not lose them.
            Console.Error.WriteLine("the game scene could not be measured: " + e.Message);
        }

        var table = Format(rows, game);
        Console.WriteLine(table);
        if (output is not null)
        {
            File.WriteAllText(output, table);
        }
        return 0;
    }

    private static int Iterations(int n) => n switch
    {
        <= 1_000 => 21,
        <= 10_000 => 15,
        _ => 5,
    };

    private static Row Measure(int n)
    {
        using var scene = SyntheticScene.Build(n);
        var settings = scene.Settings;
        settings.serializationType = SerializationType.Sync;
        // Warm-up: the first save gives the persistent objects their runtime KUIDs.
        for (var i = 0; i < 2; i++)
        {
            Floor.Completed(SaveStore.SaveScene(-1));
            Floor.Completed(SaveStore.LoadScene(-1));
        }
        Check(scene);
        var iterations = Iterations(n);
        var floor = Floor.Prepare(scene);
        floor.Save();
        floor.Load();
        // Ours and the floor take turns, so that both meet the same load of a shared machine.
        // Every save first changes a value, as a game's saves do, so the components file is written each time.
        var saves = Interleaved(iterations,
            () => { scene.Touch(); Floor.Completed(SaveStore.SaveScene(-1)); },
            () => { scene.Touch(); WithoutDiskFlush(() => Floor.Completed(SaveStore.SaveScene(-1)), 0); },
            floor.Save);
        var (save, saveUnflushed, floorSave) = (saves[0], saves[1], saves[2]);
        var written = scene.BytesOnDisk() - floor.FileBytes;
        var loads = Interleaved(iterations,
            () => Floor.Completed(SaveStore.LoadScene(-1)),
            () => floor.Load());
        var (load, floorLoad) = (loads[0], loads[1]);
        var read = scene.BytesReadByLoad();
        Check(scene);
        var floorBytes = floor.FileBytes;
        File.Delete(Path.Combine(scene.DataDirectory, "floor.json"));

        settings.serializationType = SerializationType.Async;
        settings.maxBatchCount = 50;
        // One run of each first, unmeasured: the Async paths are compiled on their first use.
        Frames(scene.Host, () => SaveStore.SaveScene(-1), 1);
        Frames(scene.Host, () => SaveStore.LoadScene(-1), 1);
        var asyncSave = Frames(scene.Host, () => { scene.Touch(); return SaveStore.SaveScene(-1); }, n >= 100_000 ? 1 : 3);
        var asyncLoad = Frames(scene.Host, () => SaveStore.LoadScene(-1), n >= 100_000 ? 1 : 3);
        Check(scene);
        settings.serializationType = SerializationType.Sync;

        return new Row(n, n / 10, save, saveUnflushed, load, written, read, floorSave, floorLoad, floorBytes, asyncSave, asyncLoad);
    }

    /// <summary>A load that ran must have restored the scene as it was: every reference resolved, every object there.</summary>
    private static void Check(SyntheticScene scene)
    {
        var items = scene.Items;
        for (var i = 1; i < items.Count; i += Math.Max(1, items.Count / 100))
        {
            if (!ReferenceEquals(items[i].Rival, items[i - 1]) || items[i].Level != i % 27)
            {
                throw new InvalidOperationException($"item {i} was not restored as saved");
            }
        }
        var objects = scene.Host.Scenes.FindObjectsOfType<PersistentObject>(includeInactive: true).Count;
        if (objects != items.Count / 10)
        {
            throw new InvalidOperationException($"{objects} persistent objects after the load instead of {items.Count / 10}");
        }
    }

    internal readonly record struct Sampled(double MedianMs, long MedianAllocated);

    internal static void WithoutDiskFlush(Action action, int unused) => WithoutDiskFlush(() =>
    {
        action();
        return unused;
    });

    /// <summary>Each action once per round, in turn, for the given rounds; the median of each.</summary>
    internal static Sampled[] Interleaved(int rounds, params Action[] actions)
    {
        var samples = actions.Select(_ => new List<(double Ms, long Bytes)>()).ToArray();
        for (var i = 0; i < rounds; i++)
        {
            for (var a = 0; a < actions.Length; a++)
            {
                var one = Sample(1, actions[a]);
                samples[a].Add((one.MedianMs, one.MedianAllocated));
            }
        }
        return samples.Select(list => new Sampled(
            list.Select(x => x.Ms).Order().ElementAt(rounds / 2),
            list.Select(x => x.Bytes).Order().ElementAt(rounds / 2))).ToArray();
    }

    /// <summary>Runs a measurement with the save files written but not flushed to the disk, to tell the library's time from the disk's.</summary>
    internal static T WithoutDiskFlush<T>(Func<T> measure)
    {
        SaveStore.FlushWritesToDisk = false;
        try
        {
            return measure();
        }
        finally
        {
            SaveStore.FlushWritesToDisk = true;
        }
    }

    internal static Sampled Sample(int iterations, Action action)
    {
        var times = new double[iterations];
        var allocated = new long[iterations];
        for (var i = 0; i < iterations; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var bytes = GC.GetTotalAllocatedBytes(precise: true);
            var start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated[i] = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        }
        Array.Sort(times);
        Array.Sort(allocated);
        return new Sampled(times[iterations / 2], allocated[iterations / 2]);
    }

    internal readonly record struct FrameRun(double LongestFrameMs, double LongestFrameWithoutCollectionMs, int Frames, int FramesWithCollection, double TotalMs, double PausedMs);

    /// <summary>Collections of every generation so far; a frame during which it moves had a collection in it.</summary>
    private static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);

    /// <summary>
    /// Starts an Async run and steps frames until it ends, one frame a millisecond or so. The call
    /// that starts it counts as the first frame (it runs inside a frame of the game). Of several
    /// runs, the one with the longest frame is kept. A collection on any thread pauses the main
    /// thread too, so frames are told apart by the process's collection count.
    /// </summary>
    private static FrameRun Frames(EngineHost host, Func<Task> start, int runs)
    {
        var worst = new FrameRun(0, 0, 0, 0, 0, 0);
        for (var r = 0; r < runs; r++)
        {
            GC.Collect();
            var pausedBefore = GC.GetTotalPauseDuration();
            var begin = Stopwatch.GetTimestamp();
            var collections = Collections();
            var task = start();
            var longest = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            var withCollection = Collections() == collections ? 0 : 1;
            var longestClean = withCollection == 0 ? longest : 0;
            var frames = 1;
            while (!task.IsCompleted)
            {
                Thread.Sleep(1);
                collections = Collections();
                var frameStart = Stopwatch.GetTimestamp();
                host.Step(FrameTime);
                var frame = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                longest = Math.Max(longest, frame);
                if (Collections() == collections)
                {
                    longestClean = Math.Max(longestClean, frame);
                }
                else
                {
                    withCollection++;
                }
                frames++;
            }
            task.GetAwaiter().GetResult();
            var run = new FrameRun(longest, longestClean, frames, withCollection, Stopwatch.GetElapsedTime(begin).TotalMilliseconds, (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds);
            if (run.LongestFrameMs > worst.LongestFrameMs)
            {
                worst = run;
            }
        }
        return worst;
    }

    private sealed record Row(int N, int Objects, Sampled Save, Sampled SaveUnflushed, Sampled Load, long Written, long Read, Sampled FloorSave, Sampled FloorLoad, long FloorBytes, FrameRun AsyncSave, FrameRun AsyncLoad);

    private static string Format(List<Row> rows, GameScene.Result? game)
    {
        var t = new StringBuilder();
        t.AppendLine("Time (Sync, median ms) against the floor, and growth from the N before:");
        t.AppendLine();
        t.AppendLine("| N components | objects | save ms | (no disk flush) | load ms | floor save ms | floor load ms | save / floor | (no flush) / floor | load / floor | save growth | (no flush) | load growth | floor growth save, load |");
        t.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        Row? previous = null;
        foreach (var r in rows)
        {
            string Growth(Func<Row, Sampled> of) => previous is null ? "" : $"{of(r).MedianMs / of(previous).MedianMs:F1}×";
            var floorGrowth = previous is null ? "" : $"{Growth(x => x.FloorSave)}, {Growth(x => x.FloorLoad)}";
            t.AppendLine(Inv, $"| {r.N:N0} | {r.Objects:N0} | {r.Save.MedianMs:F2} | {r.SaveUnflushed.MedianMs:F2} | {r.Load.MedianMs:F2} | {r.FloorSave.MedianMs:F2} | {r.FloorLoad.MedianMs:F2} | {r.Save.MedianMs / r.FloorSave.MedianMs:F2} | {r.SaveUnflushed.MedianMs / r.FloorSave.MedianMs:F2} | {r.Load.MedianMs / r.FloorLoad.MedianMs:F2} | {Growth(x => x.Save)} | {Growth(x => x.SaveUnflushed)} | {Growth(x => x.Load)} | {floorGrowth} |");
            previous = r;
        }
        t.AppendLine();
        t.AppendLine("Allocation (Sync, all threads, median) against the bytes of the files:");
        t.AppendLine();
        t.AppendLine("| N components | bytes written | save allocated | save / written | bytes read | load allocated | load / read | floor bytes | floor save allocated | / floor bytes | floor load allocated | / floor bytes |");
        t.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            t.AppendLine(Inv, $"| {r.N:N0} | {Bytes(r.Written)} | {Bytes(r.Save.MedianAllocated)} | {Ratio(r.Save.MedianAllocated, r.Written)} | {Bytes(r.Read)} | {Bytes(r.Load.MedianAllocated)} | {Ratio(r.Load.MedianAllocated, r.Read)} | {Bytes(r.FloorBytes)} | {Bytes(r.FloorSave.MedianAllocated)} | {Ratio(r.FloorSave.MedianAllocated, r.FloorBytes)} | {Bytes(r.FloorLoad.MedianAllocated)} | {Ratio(r.FloorLoad.MedianAllocated, r.FloorBytes)} |");
        }
        t.AppendLine();
        t.AppendLine("Async mode, maxBatchCount 50 (main thread; the worst of the runs):");
        t.AppendLine();
        t.AppendLine("| N components | save: longest frame ms | longest without a GC | frames | frames with a GC | load: longest frame ms | longest without a GC | frames | frames with a GC |");
        t.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            t.AppendLine(Inv, $"| {r.N:N0} | {r.AsyncSave.LongestFrameMs:F2} | {r.AsyncSave.LongestFrameWithoutCollectionMs:F2} | {r.AsyncSave.Frames:N0} | {r.AsyncSave.FramesWithCollection:N0} | {r.AsyncLoad.LongestFrameMs:F2} | {r.AsyncLoad.LongestFrameWithoutCollectionMs:F2} | {r.AsyncLoad.Frames:N0} | {r.AsyncLoad.FramesWithCollection:N0} |");
        }
        t.AppendLine();
        if (game is not null)
        {
            t.AppendLine(Inv, $"The game scene (Assets/Scenes/Main.scene, {game.Components} persistent components, Sync, settings as authored, log file attached): save {game.Save.MedianMs:F3} ms median ({game.SaveUnflushed.MedianMs:F3} ms without the disk flush), {Bytes(game.Written)} written, {Bytes(game.Save.MedianAllocated)} allocated; load {game.Load.MedianMs:F3} ms median ({game.Iterations} runs each).");
        }
        t.AppendLine(Inv, $"Machine load while measuring (1-minute load average at the end): {MachineLoad()}.");
        return t.ToString();
    }

    private static string Ratio(long allocated, long bytes) => string.Create(Inv, $"{(double)allocated / bytes:F2}×");

    private static string MachineLoad()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0] + $" on {Environment.ProcessorCount} cores";
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    private static string Bytes(long b) => b switch
    {
        >= 10L << 20 => (b / 1048576.0).ToString("F1", Inv) + " MB",
        >= 10L << 10 => (b / 1024.0).ToString("F1", Inv) + " KB",
        _ => b.ToString(Inv) + " B",
    };
}
