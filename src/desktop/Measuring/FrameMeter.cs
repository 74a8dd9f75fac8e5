using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace EsportsLife.Desktop.Measuring;

/// <summary>
/// Measures the frame loop of the running window for <c>--measure-frames N</c>: after a warm-up it
/// records, for each of N frames, the main thread's CPU time and wall time of the frame's own work
/// (engine step, input, drawing, up to the hand-over to the driver), the bytes the main thread
/// allocated in it, and the wall time of the whole tick including the buffer swap. Samples go into
/// arrays made before the first frame, so measuring adds no allocation of its own.
/// </summary>
internal sealed class FrameMeter
{
    /// <summary>Frames run before measuring: the JIT, the glyph atlas and the caches settle in them.</summary>
    public const int WarmUpFrames = 300;

    private readonly int frames;
    private readonly double[] cpuMs;
    private readonly double[] workMs;
    private readonly double[] tickMs;
    private readonly long[] allocated;
    // Per frame: whether a save or load ran at its start or end, and what the script runner allocated finding what its lines name.
    private readonly bool[] saveOrLoad;
    private readonly long[] lookupBytes;
    private int seen;
    private long workStart;
    private long cpuStart;
    private long allocStart;
    private long tickStart;
    private int collectionsAtStart;
    private int gen1AtStart;
    private int gen2AtStart;
    private TimeSpan pausedAtStart;
    // The counters as the last measured frame ended: the report comes later (after the quit's
    // frames, say), and what ran in between is not the measured frames'.
    private int collectionsAtEnd = -1;
    private int gen1AtEnd;
    private int gen2AtEnd;
    private TimeSpan pausedAtEnd;
    private long layoutsAtStart;
    private long layoutsAtEnd;

    public FrameMeter(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        this.frames = frames;
        cpuMs = new double[frames];
        workMs = new double[frames];
        tickMs = new double[frames];
        allocated = new long[frames];
        saveOrLoad = new bool[frames];
        lookupBytes = new long[frames];
    }

    /// <summary>Whether every measured frame has been recorded.</summary>
    public bool Done => seen >= WarmUpFrames + frames;

    private int Index => seen - WarmUpFrames;

    /// <summary>Called first thing in a frame (the start of its update).</summary>
    public void BeginFrame()
    {
        var now = Stopwatch.GetTimestamp();
        // The previous tick ends where this one begins.
        if (Index > 0 && Index <= frames)
        {
            tickMs[Index - 1] = Stopwatch.GetElapsedTime(tickStart, now).TotalMilliseconds;
        }
        if (Index == 0)
        {
            collectionsAtStart = GC.CollectionCount(0);
            gen1AtStart = GC.CollectionCount(1);
            gen2AtStart = GC.CollectionCount(2);
            pausedAtStart = GC.GetTotalPauseDuration();
        }
        tickStart = now;
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        cpuStart = ThreadCpuTime.NowNanoseconds();
        workStart = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Called last thing in a frame's work (the end of its drawing, before the swap), with the
    /// renderer's count of text layouts made so far.
    /// </summary>
    public void EndFrame(long layoutsBuilt) => EndFrame(layoutsBuilt, false, 0);

    /// <summary>
    /// As <see cref="EndFrame(long)"/>, also telling whether a save or load ran in the frame and
    /// how many of its bytes the script runner allocated finding what a line taps or hovers (the
    /// test harness's work, not the game's), so the report can tell the frames of play apart.
    /// </summary>
    public void EndFrame(long layoutsBuilt, bool withSaveOrLoad, long scriptLookupBytes)
    {
        var wall = Stopwatch.GetElapsedTime(workStart).TotalMilliseconds;
        var cpu = (ThreadCpuTime.NowNanoseconds() - cpuStart) / 1e6;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        var i = Index;
        if (i >= 0 && i < frames)
        {
            workMs[i] = wall;
            cpuMs[i] = cpu;
            allocated[i] = bytes;
            saveOrLoad[i] = withSaveOrLoad;
            lookupBytes[i] = scriptLookupBytes;
        }
        if (i == frames - 1)
        {
            collectionsAtEnd = GC.CollectionCount(0);
            gen1AtEnd = GC.CollectionCount(1);
            gen2AtEnd = GC.CollectionCount(2);
            pausedAtEnd = GC.GetTotalPauseDuration();
        }
        if (i == -1)
        {
            layoutsAtStart = layoutsBuilt;
        }
        layoutsAtEnd = layoutsBuilt;
        seen++;
    }

    /// <summary>The measurement as a small table; the last tick is not complete and is left out of the tick column.</summary>
    public string Report(string what)
    {
        var ended = collectionsAtEnd >= 0;
        var collections = (ended ? collectionsAtEnd : GC.CollectionCount(0)) - collectionsAtStart;
        var gen1 = (ended ? gen1AtEnd : GC.CollectionCount(1)) - gen1AtStart;
        var gen2 = (ended ? gen2AtEnd : GC.CollectionCount(2)) - gen2AtStart;
        var paused = (ended ? pausedAtEnd : GC.GetTotalPauseDuration()) - pausedAtStart;
        var ticks = tickMs.AsSpan(0, Math.Max(1, frames - 1)).ToArray();
        var framesWithAllocation = allocated.Count(b => b > 0);
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.AppendLine(inv, $"Frame loop of {what}: {frames} frames after {WarmUpFrames} warm-up frames, vsync off");
        text.AppendLine(inv, $"thread CPU time: {(ThreadCpuTime.IsPrecise ? "CLOCK_THREAD_CPUTIME_ID" : "not available, wall time shown")}");
        text.AppendLine("| measure                                  |   median |      p99 |      max |");
        text.AppendLine("|------------------------------------------|---------:|---------:|---------:|");
        Row(text, "CPU time of a frame's work (ms)", cpuMs);
        Row(text, "wall time of a frame's work (ms)", workMs);
        Row(text, "wall time of a whole tick, swap too (ms)", ticks);
        Row(text, "bytes allocated in a frame", allocated.Select(b => (double)b).ToArray(), "F0");
        text.AppendLine(inv, $"frames that allocated: {framesWithAllocation} of {frames}; bytes allocated in all: {allocated.Sum()}; gen-0 collections: {collections}");
        // The runtime's own counters: collections started on any thread (a worker's too) pause this one as well.
        var heap = GC.GetGCMemoryInfo();
        text.AppendLine(inv, $"collections in the measured frames: gen 0 {collections}, gen 1 {gen1}, gen 2 {gen2}; paused {paused.TotalMilliseconds:F1} ms in all; heap {GC.GetTotalMemory(false) / 1048576.0:F1} MB ({heap.HeapSizeBytes / 1048576.0:F1} MB after the last collection, {heap.TotalCommittedBytes / 1048576.0:F1} MB committed); ticks over 33 ms: {ticks.Count(t => t > 33.0)}, over 16.7 ms: {ticks.Count(t => t > 16.7)}");
        var play = 0;
        var playAllocating = 0;
        var playAllocatingBesidesLookups = 0;
        for (var i = 0; i < frames; i++)
        {
            if (!saveOrLoad[i])
            {
                play++;
                playAllocating += allocated[i] > 0 ? 1 : 0;
                playAllocatingBesidesLookups += allocated[i] - lookupBytes[i] > 0 ? 1 : 0;
            }
        }
        text.AppendLine(inv, $"frames of play (no save or load running at their start or end): {play}; that allocated: {playAllocating}; leaving out the script runner's own lookups of what a line taps or hovers: {playAllocatingBesidesLookups}");
        text.AppendLine(inv, $"text layouts made in the measured frames: {layoutsAtEnd - layoutsAtStart}");
        return text.ToString();
    }

    private static void Row(StringBuilder text, string name, double[] values, string format = "F3")
    {
        var sorted = values.Order().ToArray();
        var inv = CultureInfo.InvariantCulture;
        text.AppendLine(inv, $"| {name,-40} | {Percentile(sorted, 0.5).ToString(format, inv),8} | {Percentile(sorted, 0.99).ToString(format, inv),8} | {sorted[^1].ToString(format, inv),8} |");
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    private static double Percentile(double[] sorted, double p)
    {
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
