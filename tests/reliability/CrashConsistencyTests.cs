using Xunit.Abstractions;

namespace Keepsake.Reliability.Tests;

/// <summary>
/// A save stopped at every step of its write sequence, through the library's disk seam: once as
/// a kill would stop it (everything done so far is on the disk), and once as a power cut would
/// (whatever renames and removals were not yet flushed may be lost, in any combination). Each
/// time a fresh run of the game on what is left must load one whole save, the earlier or the
/// later, and never refuse it.
/// </summary>
public sealed class CrashConsistencyTests(ITestOutputHelper output) : IDisposable
{
    private const int Earlier = 4100;
    private const int Later = 4101;

    private readonly string root = Trials.NewDirectory("crash");

    public void Dispose()
    {
        SaveDisk.Current = new SaveDisk();
        Trials.DeleteDirectory(root);
    }

    private sealed record Op(string Kind, string Path, string? To = null, byte[]? Bytes = null);

    /// <summary>The real disk, recording every step, that fails every step from <see cref="CutAt"/> on, as a dead machine would.</summary>
    private sealed class CuttingDisk : SaveDisk
    {
        public int CutAt { get; init; } = int.MaxValue;

        public List<Op> Done { get; } = [];

        private void Step(Op op, Action real)
        {
            lock (Done)
            {
                if (Done.Count >= CutAt)
                {
                    throw new IOException("power cut");
                }
                real();
                Done.Add(op);
            }
        }

        public override void WriteNew(string path, ReadOnlySpan<byte> bytes, bool flush)
        {
            var copy = bytes.ToArray();
            Step(new Op("write", path, Bytes: copy), () => base.WriteNew(path, copy, flush));
        }

        public override void Move(string from, string to) => Step(new Op("move", from, to), () => base.Move(from, to));

        public override void Delete(string path) => Step(new Op("delete", path), () => base.Delete(path));

        public override void FlushDirectory(string directory) => Step(new Op("flush", directory), () => base.FlushDirectory(directory));
    }

    /// <summary>A data directory holding state <paramref name="k"/> saved normally (none for 0), and the hash of that state.</summary>
    private string Prepare(string dir, int k, out string hash)
    {
        Directory.CreateDirectory(dir);
        using var game = new GameSession(Trials.Assets, dir);
        if (k > 0)
        {
            Markers.Apply(k);
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        }
        hash = game.StateHash();
        return dir;
    }

    /// <summary>Saves state <see cref="Later"/> over the directory through the disk; whether the save ended, and its hash.</summary>
    private static (bool Saved, string Hash) SaveLater(string dir, SaveDisk disk)
    {
        using var game = new GameSession(Trials.Assets, dir);
        Markers.Apply(Later);
        SaveDisk.Current = disk;
        try
        {
            var saved = SaveStore.SaveScene(-1).IsCompletedSuccessfully;
            // Taken after the save: its hooks write into the state it saves (the dice, say).
            return (saved, game.StateHash());
        }
        finally
        {
            SaveDisk.Current = new SaveDisk();
        }
    }

    /// <summary>What a fresh run finds: "earlier", "later", or what is wrong.</summary>
    private static string Judge(string dir, string earlier, string later)
    {
        using var game = new GameSession(Trials.Assets, dir);
        var load = SaveStore.LoadScene(-1);
        if (!load.IsCompletedSuccessfully)
        {
            return "refused: " + Trials.Reason(load.Exception?.InnerException?.Message ?? "not finished");
        }
        // Temporary files of the cut save may stay here: their writer, this process, still runs, so
        // the start-up sweep keeps them (the kill test sees them go once the writer is gone).
        var hash = game.StateHash();
        return hash == earlier ? "earlier" : hash == later ? "later" : $"a mix (k={Markers.Read()}, {string.Join(',', Markers.Mismatches(Markers.Read()))} differ)";
    }

    /// <summary>The steps, up to the cut, whose renames or removals were not yet made durable by a flush of their folder.</summary>
    private static List<int> Unflushed(List<Op> done)
    {
        var pending = new List<int>();
        for (var i = 0; i < done.Count; i++)
        {
            var op = done[i];
            if (op.Kind is "move" or "delete")
            {
                pending.Add(i);
            }
            else if (op.Kind == "flush")
            {
                pending.RemoveAll(p => Path.GetDirectoryName(done[p].To ?? done[p].Path) == op.Path.TrimEnd('/'));
            }
        }
        return pending;
    }

    /// <summary>The disk after a power cut: the state before the save, with every step replayed except the dropped ones.</summary>
    private static void Replay(string before, string from, string into, List<Op> done, IReadOnlySet<int> dropped)
    {
        CopyDirectory(before, into);
        string Map(string path) => into + path[from.Length..];
        for (var i = 0; i < done.Count; i++)
        {
            var op = done[i];
            if (dropped.Contains(i))
            {
                continue;
            }
            switch (op.Kind)
            {
                case "write":
                    Directory.CreateDirectory(Path.GetDirectoryName(Map(op.Path))!);
                    File.WriteAllBytes(Map(op.Path), op.Bytes!);
                    break;
                case "move" when File.Exists(Map(op.Path)):
                    Directory.CreateDirectory(Path.GetDirectoryName(Map(op.To!))!);
                    File.Move(Map(op.Path), Map(op.To!), overwrite: true);
                    break;
                case "delete" when File.Exists(Map(op.Path)):
                    File.Delete(Map(op.Path));
                    break;
            }
        }
    }

    private static void CopyDirectory(string from, string into)
    {
        Directory.CreateDirectory(into);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(into + dir[from.Length..]);
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, into + file[from.Length..]);
        }
    }

    [Theory]
    [InlineData("first save", 0)]
    [InlineData("later save", Earlier)]
    public void A_save_stopped_at_any_step_or_cut_off_by_a_power_cut_leaves_one_whole_save(string which, int earlierState)
    {
        var before = Prepare(Path.Combine(root, "before"), earlierState, out var earlier);
        // The whole sequence once, to count its steps.
        var counting = new CuttingDisk();
        var fullRun = Path.Combine(root, "full");
        CopyDirectory(before, fullRun);
        var (saved, later) = SaveLater(fullRun, counting);
        Assert.True(saved);
        var steps = counting.Done.Count;

        var random = new Random(Trials.Seed);
        var perCut = Trials.Count(3, 64);
        var outcomes = new List<string>();
        var failures = new List<string>();
        var cases = 0;
        for (var cut = 0; cut <= steps; cut++)
        {
            var run = Path.Combine(root, "cut-" + cut);
            CopyDirectory(before, run);
            var disk = new CuttingDisk { CutAt = cut };
            SaveLater(run, disk);
            var done = disk.Done.ToList();

            // Stopped there, everything done so far kept.
            var stopped = Path.Combine(root, $"stopped-{cut}");
            CopyDirectory(run, stopped);
            var found = Judge(stopped, earlier, later);
            cases++;
            outcomes.Add(found);
            if (found is not ("earlier" or "later"))
            {
                failures.Add($"stopped after step {cut}: {found}");
            }

            // A power cut there: any combination of the unflushed renames and removals lost.
            var unflushed = Unflushed(done);
            var combinations = 1 << unflushed.Count;
            var picks = combinations <= perCut ? Enumerable.Range(0, combinations) : Enumerable.Range(0, perCut).Select(_ => random.Next(combinations));
            foreach (var mask in picks.Distinct().Where(m => m != 0))
            {
                var dropped = unflushed.Where((_, bit) => (mask & (1 << bit)) != 0).ToHashSet();
                var cutOff = Path.Combine(root, $"power-{cut}-{mask}");
                Replay(before, run, cutOff, done, dropped);
                found = Judge(cutOff, earlier, later);
                cases++;
                outcomes.Add(found);
                if (found is not ("earlier" or "later"))
                {
                    failures.Add($"power cut after step {cut}, losing steps {string.Join(',', dropped)}: {found}");
                }
                Trials.DeleteDirectory(cutOff);
            }
            Trials.DeleteDirectory(run);
            Trials.DeleteDirectory(stopped);
        }

        var earlierName = earlierState == 0 ? "no save" : "the earlier save";
        Trials.Report(output, $"Crash consistency, {which}: stopped at each of its {steps} disk steps, and power cuts losing unflushed renames", cases, cases - failures.Count,
            $"{outcomes.Count(o => o == "earlier")} loads found {earlierName}, {outcomes.Count(o => o == "later")} the new save whole, {outcomes.Count(o => o.StartsWith("refused", StringComparison.Ordinal))} refused"
            + (failures.Count > 0 ? "; FAILED: " + string.Join(" | ", failures.Take(5)) : ""));
        Assert.Empty(failures);
    }
}
