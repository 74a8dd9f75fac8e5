using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace EsportsLife.Desktop.Measuring;

/// <summary>
/// Measures the start for <c>--measure-startup</c>: from the process's start, as the system
/// records it, to the first frame presented (drawn and handed to the window), with the time each
/// step of the start took in between. The steps are marked as they end, on the main thread.
/// </summary>
internal sealed class StartupMeter
{
    private readonly long mainStarted;
    private readonly DateTime mainStartedUtc;
    private readonly List<(string Step, long EndedAt, long Jitted, TimeSpan JitTime)> steps = [];
    private readonly long jittedAtMain;
    private readonly TimeSpan jitTimeAtMain;
    private DateTime firstFrameUtc;

    /// <param name="main">The moment taken first thing in Main.</param>
    public StartupMeter(Moment main)
    {
        mainStarted = main.Timestamp;
        mainStartedUtc = main.Utc;
        (jittedAtMain, jitTimeAtMain) = (main.Jitted, main.JitTime);
    }

    /// <summary>A moment on the precise clock and on the wall clock (to compare with the system's process start time).</summary>
    public readonly record struct Moment(long Timestamp, DateTime Utc, long Jitted, TimeSpan JitTime)
    {
        public static Moment Now() => new(Stopwatch.GetTimestamp(), DateTime.UtcNow, JitInfo.GetCompiledMethodCount(), JitInfo.GetCompilationTime());
    }

    /// <summary>Whether the first frame has been presented.</summary>
    public bool Done { get; private set; }

    /// <summary>Marks the end of a step of the start (the time since the last mark is its own).</summary>
    public void Mark(string step)
    {
        if (!Done)
        {
            steps.Add((step, Stopwatch.GetTimestamp(), JitInfo.GetCompiledMethodCount(), JitInfo.GetCompilationTime()));
        }
    }

    /// <summary>Notes when the save and load warm-up, started on a worker, ends.</summary>
    public void Follow(Task warmUp)
    {
        warmUp.ContinueWith(static (_, meter) => Interlocked.Exchange(ref ((StartupMeter)meter!).warmUpEnded, Stopwatch.GetTimestamp()),
            this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private long warmUpEnded;
    private int gen0, gen1, gen2;
    private TimeSpan paused;
    private long allocated;

    /// <summary>Called right after the first frame was presented.</summary>
    public void FirstFramePresented()
    {
        if (Done)
        {
            return;
        }
        Mark("the first frame: its update, drawing and present");
        firstFrameUtc = DateTime.UtcNow;
        (gen0, gen1, gen2, paused, allocated) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
        Done = true;
    }

    /// <summary>The steps and the total as a small table.</summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        // The system keeps a process's start time in clock ticks (10 ms on Linux): the runtime's
        // share is known to that, the steps after Main to the microsecond.
        var processStarted = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var runtime = (mainStartedUtc - processStarted).TotalMilliseconds;
        var text = new StringBuilder();
        text.AppendLine("Start to the first frame");
        // What the JIT compiled on any thread in each step: the code that ReadyToRun left to it.
        text.AppendLine("| step                                                     |       ms | methods JIT-compiled | JIT ms |");
        text.AppendLine("|----------------------------------------------------------|---------:|---------------------:|-------:|");
        text.AppendLine(inv, $"| {"the runtime, up to Main (to the system's 10 ms)",-56} | {runtime,8:F1} | {"",20} | {"",6} |");
        var last = mainStarted;
        var (jitted, jitTime) = (jittedAtMain, jitTimeAtMain);
        foreach (var step in steps)
        {
            text.AppendLine(inv, $"| {step.Step,-56} | {Stopwatch.GetElapsedTime(last, step.EndedAt).TotalMilliseconds,8:F1} | {step.Jitted - jitted,20} | {(step.JitTime - jitTime).TotalMilliseconds,6:F1} |");
            (last, jitted, jitTime) = (step.EndedAt, step.Jitted, step.JitTime);
        }
        var sinceMain = Stopwatch.GetElapsedTime(mainStarted, last).TotalMilliseconds;
        text.AppendLine(inv, $"from Main to the first frame: {sinceMain:F1} ms");
        text.AppendLine(inv, $"start to first frame: {(firstFrameUtc - processStarted).TotalMilliseconds:F1} ms");
        text.AppendLine(inv, $"collections up to the first frame: gen 0 {gen0}, gen 1 {gen1}, gen 2 {gen2}, paused {paused.TotalMilliseconds:F1} ms; allocated {allocated / 1048576.0:F1} MB");
        var warmed = Interlocked.Read(ref warmUpEnded);
        text.AppendLine(warmed == 0
            ? "the save and load warm-up on a worker had not ended"
            : string.Create(inv, $"the save and load warm-up on a worker ended {Stopwatch.GetElapsedTime(mainStarted, warmed).TotalMilliseconds:F1} ms after Main"));
        return text.ToString();
    }
}
