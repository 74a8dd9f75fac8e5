using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Keepsake;

namespace Scaling;

/// <summary>
/// The scaling report: save and load of synthetic scenes of growing size in Sync mode against
/// the strict floor (and the old floor, for comparison), the bytes each allocates and the memory
/// a load holds, the frames of the same work in Async mode with every collection counted, scenes
/// of persistent objects made at run time, and the save of the real game scene. Prints the
/// tables (and writes them to a file when asked).
/// </summary>
internal static class ScalingReport
{
    private const float FrameTime = 1f / 60f;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var sizes = new[] { 100, 1_000, 10_000, 100_000 };
        var objectSizes = new[] { 10_000, 100_000 };
        string? output = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--sizes" when i + 1 < args.Length:
                    sizes = Sizes(args[++i]);
                    break;
                case "--objects" when i + 1 < args.Length:
                    objectSizes = Sizes(args[++i]);
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'; use: scaling [--sizes 100,1000,...] [--objects 10000,...] [--out FILE]");
                    return 2;
            }
        }

        var rows = new List<Row>();
        foreach (var n in sizes)
        {
            Console.Error.WriteLine($"N = {n} ...");
            using var scene = SyntheticScene.Build(n);
            rows.Add(Measure(scene, $"{n:N0}", n / 10, withAsync: true));
        }
        var objectRows = new List<Row>();
        foreach (var n in objectSizes)
        {
            foreach (var nested in new[] { false, true })
            {
                Console.Error.WriteLine($"{n} persistent objects made at run time, {(nested ? "nested" : "flat")} ...");
                using var scene = ObjectScene.Build(n, nested);
                objectRows.Add(Measure(scene, $"{n:N0} {(nested ? "nested" : "flat")}", n, withAsync: false));
            }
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

        var table = Format(rows, objectRows, game);
        Console.WriteLine(table);
        if (output is not null)
        {
            File.WriteAllText(output, table);
        }
        return 0;
    }

    private static int[] Sizes(string list) => list.Split(',').Select(s => int.Parse(s, Inv)).ToArray();

    private static int Iterations(int records) => records switch
    {
        <= 2_000 => 21,
        <= 25_000 => 15,
        _ => 5,
    };

    private static Row Measure(IScaleScene scene, string label, int objects, bool withAsync)
    {
        var settings = scene.Settings;
        settings.serializationType = SerializationType.Sync;
        // Warm-up: the first save gives the persistent objects their runtime KUIDs.
        for (var i = 0; i < 3; i++)
        {
            Floor.Completed(SaveStore.SaveScene(-1));
            Floor.Completed(SaveStore.LoadScene(-1));
        }
        scene.Check();
        // The strict floor is made from the scene as the last save left it, so its file must be that save's file, byte for byte.
        Floor.Completed(SaveStore.SaveScene(-1));
        var strict = StrictFloor.Prepare(scene.Host, scene.DataDirectory, scene.Components, scene.ComponentRecord);
        strict.Save(flush: true);
        var libraryHash = StrictFloor.Hash(scene.ComponentsFile);
        var strictHash = StrictFloor.Hash(strict.FilePath);
        if (libraryHash != strictHash)
        {
            throw new InvalidOperationException($"{label}: the strict floor wrote other bytes than the library ({strictHash} against {libraryHash} of {scene.ComponentsFile})");
        }
        if (strict.Load() != scene.Records)
        {
            throw new InvalidOperationException($"{label}: the strict floor read another number of records than it wrote");
        }
        var iterations = Iterations(scene.Records);
        var old = scene is SyntheticScene synthetic ? Floor.Prepare(synthetic) : null;
        old?.Save();
        old?.Load();
        Action nothing = () => { };
        // Ours and the floors take turns, so that all meet the same load of a shared machine.
        // Every save first changes a value, as a game's saves do, so the components file is written each time.
        var saves = Interleaved(iterations,
            () => { scene.Touch(); Floor.Completed(SaveStore.SaveScene(-1)); },
            () => strict.Save(flush: true),
            () => { scene.Touch(); WithoutDiskFlush(() => Floor.Completed(SaveStore.SaveScene(-1)), 0); },
            () => strict.Save(flush: false),
            old is null ? nothing : old.Save);
        var loads = Interleaved(iterations,
            () => Floor.Completed(SaveStore.LoadScene(-1)),
            () => strict.Load(),
            old is null ? nothing : () => old.Load());
        scene.Check();
        var read = scene.BytesReadByLoad();
        var held = HeldDuringLoad(() => Floor.Completed(SaveStore.LoadScene(-1)));
        var strictHeld = HeldDuringLoad(() => strict.Load());
        var written = new FileInfo(scene.ComponentsFile).Length;
        File.Delete(strict.FilePath);
        old?.Delete();

        FrameRun? asyncSave = null, asyncLoad = null;
        if (withAsync)
        {
            settings.serializationType = SerializationType.Async;
            settings.maxBatchCount = 50;
            // One run of each first, unmeasured: the Async paths are compiled on their first use.
            Frames(scene.Host, () => SaveStore.SaveScene(-1), 1);
            Frames(scene.Host, () => SaveStore.LoadScene(-1), 1);
            var large = scene.Records > 25_000;
            asyncSave = Frames(scene.Host, () => { scene.Touch(); return SaveStore.SaveScene(-1); }, large ? 2 : 3);
            asyncLoad = Frames(scene.Host, () => SaveStore.LoadScene(-1), large ? 2 : 3);
            scene.Check();
            settings.serializationType = SerializationType.Sync;
        }

        return new Row(label, objects, scene.Records, saves[0], saves[1], saves[2], saves[3], loads[0], loads[1],
            old is null ? null : saves[4], old is null ? null : loads[2], written, read, held, strictHeld, asyncSave, asyncLoad);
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

    /// <summary>
    /// The most memory a load kept alive beyond what the scene holds anyway: after every
    /// collection during the load, the heap's size less its fragmentation (what survived that
    /// collection), less the same after a full collection before the load. A watcher thread
    /// reads the runtime's figures of each collection while the load runs.
    /// </summary>
    private static long HeldDuringLoad(Action load)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var before = Live(GC.GetGCMemoryInfo(GCKind.Any));
        var peak = before;
        var running = true;
        var watcher = new Thread(() =>
        {
            var seen = GC.GetGCMemoryInfo(GCKind.Any).Index;
            while (Volatile.Read(ref running))
            {
                var info = GC.GetGCMemoryInfo(GCKind.Any);
                if (info.Index != seen)
                {
                    seen = info.Index;
                    peak = Math.Max(peak, Live(info));
                }
                Thread.Sleep(0);
            }
        }) { IsBackground = true };
        watcher.Start();
        load();
        Volatile.Write(ref running, false);
        watcher.Join();
        return peak - before;
    }

    private static long Live(GCMemoryInfo info) => info.HeapSizeBytes - info.FragmentedBytes;

    /// <summary>
    /// What an Async run did to the frames: the longest interval between two frame starts (what
    /// the player sees, a collection on any thread included), the longest frame of the main
    /// thread's own work, the frames, and the collections of every generation during the run
    /// with the time they paused the process (the runtime's own counters).
    /// </summary>
    internal readonly record struct FrameRun(double LongestIntervalMs, double LongestWorkMs, int Frames, int Collections, double PausedMs);

    private static int Collections() => GC.CollectionCount(0);

    /// <summary>
    /// Starts an Async run and steps frames until it ends, one frame start about every
    /// millisecond. The call that starts it counts as the first frame (it runs inside a frame of
    /// the game). Of several runs, the one with the longest interval is kept.
    /// </summary>
    private static FrameRun Frames(EngineHost host, Func<Task> start, int runs)
    {
        var worst = new FrameRun(0, 0, 0, 0, 0);
        for (var r = 0; r < runs; r++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var pausedBefore = GC.GetTotalPauseDuration();
            // Gen-0 counts every collection once: a gen-1 or gen-2 collection is also counted at gen 0.
            var collectionsBefore = Collections();
            var frameStart = Stopwatch.GetTimestamp();
            var task = start();
            var longestWork = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            var longestInterval = 0.0;
            var frames = 1;
            while (!task.IsCompleted)
            {
                Thread.Sleep(1);
                var now = Stopwatch.GetTimestamp();
                longestInterval = Math.Max(longestInterval, Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds);
                frameStart = now;
                host.Step(FrameTime);
                longestWork = Math.Max(longestWork, Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
                frames++;
            }
            task.GetAwaiter().GetResult();
            var run = new FrameRun(longestInterval, longestWork, frames, Collections() - collectionsBefore, (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds);
            if (run.LongestIntervalMs > worst.LongestIntervalMs)
            {
                worst = run;
            }
        }
        return worst;
    }

    private sealed record Row(string Label, int Objects, int Records, Sampled Save, Sampled StrictSave, Sampled SaveUnflushed, Sampled StrictUnflushed,
        Sampled Load, Sampled StrictLoad, Sampled? OldSave, Sampled? OldLoad, long Written, long Read, long Held, long StrictHeld, FrameRun? AsyncSave, FrameRun? AsyncLoad);

    private static string Format(List<Row> rows, List<Row> objectRows, GameScene.Result? game)
    {
        var t = new StringBuilder();
        t.AppendLine("Every strict floor's components file was checked equal to the library's, by SHA-256, at every size.");
        t.AppendLine();
        t.AppendLine("Time (Sync, median ms) against the strict floor doing the same work (flushed: both fsync the file before the rename), and the old floor:");
        t.AppendLine();
        t.AppendLine("| N components | objects | save ms | strict floor | save / floor | save, no flush | strict floor, no flush | / floor | load ms | strict load floor | load / floor | old floor save, load |");
        t.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            t.AppendLine(Inv, $"| {r.Label} | {r.Objects:N0} | {r.Save.MedianMs:F2} | {r.StrictSave.MedianMs:F2} | {r.Save.MedianMs / r.StrictSave.MedianMs:F2} | {r.SaveUnflushed.MedianMs:F2} | {r.StrictUnflushed.MedianMs:F2} | {r.SaveUnflushed.MedianMs / r.StrictUnflushed.MedianMs:F2} | {r.Load.MedianMs:F2} | {r.StrictLoad.MedianMs:F2} | {r.Load.MedianMs / r.StrictLoad.MedianMs:F2} | {r.OldSave?.MedianMs:F2}, {r.OldLoad?.MedianMs:F2} |");
        }
        t.AppendLine();
        t.AppendLine("Growth from the N before (ours, then the strict floor's):");
        t.AppendLine();
        t.AppendLine("| N components | save | floor | save, no flush | floor | load | floor |");
        t.AppendLine("|---:|---:|---:|---:|---:|---:|---:|");
        for (var i = 1; i < rows.Count; i++)
        {
            var (r, p) = (rows[i], rows[i - 1]);
            static string G(Sampled a, Sampled b) => string.Create(Inv, $"{a.MedianMs / b.MedianMs:F1}×");
            t.AppendLine(Inv, $"| {r.Label} | {G(r.Save, p.Save)} | {G(r.StrictSave, p.StrictSave)} | {G(r.SaveUnflushed, p.SaveUnflushed)} | {G(r.StrictUnflushed, p.StrictUnflushed)} | {G(r.Load, p.Load)} | {G(r.StrictLoad, p.StrictLoad)} |");
        }
        t.AppendLine();
        t.AppendLine("Allocation (Sync, all threads, median) and the memory a load holds (the most that survived a collection during it, beyond the scene itself), against the bytes of the components file:");
        t.AppendLine();
        t.AppendLine("| N components | file bytes | save allocated | / bytes | strict floor save | / bytes | load allocated | / bytes | strict load floor | / bytes | held during the load | / bytes | strict floor held | / bytes |");
        t.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows.Concat(objectRows))
        {
            t.AppendLine(Inv, $"| {r.Label} | {Bytes(r.Written)} | {Bytes(r.Save.MedianAllocated)} | {Ratio(r.Save.MedianAllocated, r.Written)} | {Bytes(r.StrictSave.MedianAllocated)} | {Ratio(r.StrictSave.MedianAllocated, r.Written)} | {Bytes(r.Load.MedianAllocated)} | {Ratio(r.Load.MedianAllocated, r.Read)} | {Bytes(r.StrictLoad.MedianAllocated)} | {Ratio(r.StrictLoad.MedianAllocated, r.Written)} | {Bytes(r.Held)} | {Ratio(r.Held, r.Read)} | {Bytes(r.StrictHeld)} | {Ratio(r.StrictHeld, r.Written)} |");
        }
        t.AppendLine();
        t.AppendLine("Async mode, maxBatchCount 50, workstation collector (the worst of the runs): the longest interval between two frame starts (a collection on any thread included), the longest frame of the main thread's own work, the frames, the collections during the run and their pause:");
        t.AppendLine();
        t.AppendLine("| N components | save: longest interval ms | longest work ms | frames | collections | pause ms | load: longest interval ms | longest work ms | frames | collections | pause ms |");
        t.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows.Where(r => r.AsyncSave is not null))
        {
            var (s, l) = (r.AsyncSave!.Value, r.AsyncLoad!.Value);
            t.AppendLine(Inv, $"| {r.Label} | {s.LongestIntervalMs:F2} | {s.LongestWorkMs:F2} | {s.Frames:N0} | {s.Collections:N0} | {s.PausedMs:F1} | {l.LongestIntervalMs:F2} | {l.LongestWorkMs:F2} | {l.Frames:N0} | {l.Collections:N0} | {l.PausedMs:F1} |");
        }
        t.AppendLine();
        if (objectRows.Count > 0)
        {
            t.AppendLine("Persistent objects made at run time (each with its transform kept: two records an object; flat: all at the scene's root; nested: chains of ten), Sync, against the strict floor and per record against the component scene of the same N:");
            t.AppendLine();
            t.AppendLine("| N objects | save ms | strict floor | / floor | load ms | strict load floor | / floor | save µs a record | / components' | load µs a record | / components' |");
            t.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            foreach (var r in objectRows)
            {
                var n = r.Objects;
                var same = rows.FirstOrDefault(c => c.Objects * 10 == n);
                var save = 1000 * r.Save.MedianMs / r.Records;
                var load = 1000 * r.Load.MedianMs / r.Records;
                var componentSave = same is null ? double.NaN : 1000 * same.Save.MedianMs / same.Records;
                var componentLoad = same is null ? double.NaN : 1000 * same.Load.MedianMs / same.Records;
                t.AppendLine(Inv, $"| {r.Label} | {r.Save.MedianMs:F1} | {r.StrictSave.MedianMs:F1} | {r.Save.MedianMs / r.StrictSave.MedianMs:F2} | {r.Load.MedianMs:F1} | {r.StrictLoad.MedianMs:F1} | {r.Load.MedianMs / r.StrictLoad.MedianMs:F2} | {save:F2} | {save / componentSave:F2} | {load:F2} | {load / componentLoad:F2} |");
            }
            t.AppendLine();
            var growth = objectRows.GroupBy(r => r.Label.EndsWith("nested", StringComparison.Ordinal)).Select(g => g.ToList()).Where(g => g.Count > 1)
                .Select(g => string.Create(Inv, $"{g[^1].Label} against {g[0].Label}: save {g[^1].Save.MedianMs / g[0].Save.MedianMs:F1}×, load {g[^1].Load.MedianMs / g[0].Load.MedianMs:F1}×"));
            foreach (var line in growth)
            {
                t.AppendLine("Growth, " + line + ".");
            }
            t.AppendLine();
        }
        if (game is not null)
        {
            t.AppendLine(Inv, $"The game scene (Assets/Scenes/Main.scene, {game.Components} persistent components, Sync, the authored settings otherwise, log file attached): save {game.Save.MedianMs:F3} ms median ({game.SaveUnflushed.MedianMs:F3} ms without the disk flush), {Bytes(game.Written)} written, {Bytes(game.Save.MedianAllocated)} allocated; load {game.Load.MedianMs:F3} ms median ({game.Iterations} runs each).");
        }
        t.AppendLine(Inv, $"Machine load while measuring (1-minute load average at the end): {MachineLoad()}; collector: {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, {(System.Runtime.GCSettings.LatencyMode)}.");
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
