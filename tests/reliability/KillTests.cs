/*
 * Runs the harness program over and over on one data directory and one journal, and checks each
 * run against what the runs before it reported. Run starts the child, collects its output lines
 * and kills it; Judge reads those lines and compares the loaded state with the journal; the test
 * method carries the number of the last finished save from run to run. That number must be updated
 * only after Judge has used it, since it describes the state before the run. Failures are gathered
 * and asserted after the report.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Keepsake.Reliability.Tests;

/// <summary>
/// The game in a child process saves a new recognisable state again and again and is killed
/// with SIGKILL at random moments; the next process must load exactly one complete earlier save.
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Trials.NewDirectory("kill");

    public void Dispose()
    {
        Trials.DeleteDirectory(dir);
        // The journal lies beside the data directory, not in it, so deleting the directory does
        // not remove it.
        File.Delete(dir + ".journal");
    }

    [Theory]
    [InlineData("", 20, 200)]
    [InlineData("encrypt", 5, 50)]
    [InlineData("async", 5, 50)]
    public void A_game_killed_mid_save_always_loads_one_complete_earlier_save(string options, int ci, int longRun)
    {
        var kills = Trials.Count(ci, longRun);
        // A fixed seed repeats the same delays, though not the exact point the child has reached
        // when killed.
        var random = new Random(Trials.Seed);
        var journal = dir + ".journal";
        var lastSaved = 0;
        var failures = new List<string>();
        int leftTemporary = 0, newerThanReported = 0, savesMade = 0;
        // One run more than there are kills: with 20 kills the 21st run checks what the last kill
        // left behind.
        for (var i = 0; i <= kills; i++)
        {
            // The last run is not killed: it only loads and reports.
            var last = i == kills;
            // Zero saves make the child end by itself after loading; -1 lets it save until killed.
            // The delay is 0 to 149 ms.
            var lines = Run(journal, options, saves: last ? 0 : -1, killAfterMs: last ? null : random.Next(0, 150));
            var problem = Judge(lines, journal, lastSaved, i > 0, out var loaded);
            if (problem is not null)
            {
                failures.Add($"run {i}: {problem}");
            }
            if (lines.FirstOrDefault(l => l.StartsWith("start ", StringComparison.Ordinal)) is { } start && !start.Contains("tmp-before=0", StringComparison.Ordinal))
            {
                leftTemporary++;
            }
            // The files were complete but the kill came before the line was printed: "saved 7" was
            // the last report, and this run loads 8.
            if (loaded == lastSaved + 1)
            {
                newerThanReported++;
            }
            var saved = lines.Where(l => l.StartsWith("saved ", StringComparison.Ordinal)).Select(l => int.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture)).ToList();
            savesMade += saved.Count;
            // Without a reported save, the loaded number may still be the newer one, such as 8
            // after a reported 7. When no load was reported either, loaded is 0 and the earlier
            // number stays.
            lastSaved = saved.Count > 0 ? saved[^1] : Math.Max(lastSaved, loaded);
        }

        var mode = options switch { "encrypt" => ", encrypted saves", "async" => ", Async mode", _ => "" };
        Trials.Report(output, $"Killed mid-save (SIGKILL at a random moment, then a fresh process loads){mode}", kills, kills - failures.Count,
            $"{savesMade} saves made; every load was one complete earlier save (all singletons of one save, its journal hash); " +
            $"{leftTemporary} kills left a temporary file, removed at the next start; {newerThanReported} loads found the save the killed run had finished but not yet reported" +
            (failures.Count > 0 ? "; FAILED: " + string.Join(" | ", failures.Take(5)) : ""));
        Assert.Empty(failures);
        // A killed run normally waits for its first reported save, so one save per kill proves
        // nothing about later ones. With 20 kills at least 21 saves are needed.
        Assert.True(savesMade > kills, "the runs made too few saves for the kills to land in the save loop");
    }

    /// <summary>Why the run's load is wrong, or null; <paramref name="loaded"/> is the k it loaded (0 for none).</summary>
    private static string? Judge(List<string> lines, string journal, int lastSaved, bool saveExists, out int loaded)
    {
        // Set before the early returns, which leave it at 0 for a run that reported no loaded
        // state.
        loaded = 0;
        var start = lines.FirstOrDefault(l => l.StartsWith("start ", StringComparison.Ordinal));
        if (start is null)
        {
            // Killed before it had started: nothing to judge, nothing was written.
            return lines.Count == 0 ? null : "no start line: " + string.Join(" / ", lines);
        }
        // The child counts these files after its start-up has swept them, so anything but zero
        // means the sweep missed some.
        if (!start.EndsWith("tmp-after=0", StringComparison.Ordinal))
        {
            return "temporary files survived start-up: " + start;
        }
        // The prefix matches "loaded k=...", "loaded none" and "loadfailed ..." alike. No such
        // line means the run ended before reporting its load, which is accepted.
        var report = lines.FirstOrDefault(l => l.StartsWith("load", StringComparison.Ordinal));
        if (report is null)
        {
            return null;
        }
        if (report.StartsWith("loadfailed", StringComparison.Ordinal))
        {
            return report;
        }
        if (report == "loaded none")
        {
            return saveExists && lastSaved > 0 ? "no save found although one was made" : null;
        }
        // "loaded k=12 mixed=none hash=ab" becomes the pairs k, mixed and hash once the first word
        // is skipped. Mixed names are joined by commas, so they hold no space that would split
        // them.
        var fields = report.Split(' ').Skip(1).Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => f[1]);
        var k = int.Parse(fields["k"], CultureInfo.InvariantCulture);
        loaded = k;
        if (fields["mixed"] != "none")
        {
            return $"k={k} is a mix: {fields["mixed"]} from another state";
        }
        // One ahead is allowed for a save finished but not reported. Numbers can jump between
        // runs, as the child continues from the journal's highest, but Run waits for a first
        // reported save before killing, and within a run they rise by one.
        if (k != lastSaved && k != lastSaved + 1)
        {
            return $"loaded k={k}, but the last finished save was {lastSaved}";
        }
        // The space after the number keeps k=1 from matching the line of 12. The child notes each
        // state before saving it, so a loadable state must have its line.
        var noted = File.ReadLines(journal).FirstOrDefault(l => l.StartsWith(k.ToString(CultureInfo.InvariantCulture) + " ", StringComparison.Ordinal));
        return noted is null || noted.Split(' ')[1] != fields["hash"] ? $"k={k} does not equal the state noted for it ({noted})" : null;
    }

    /// <summary>Runs the harness; kills it that long after its first save, or lets it end.</summary>
    private List<string> Run(string journal, string options, int saves, int? killAfterMs)
    {
        var harness = Path.Combine(AppContext.BaseDirectory, "Keepsake.FaultHarness.dll");
        // The same dotnet that runs the tests (the SDK names it), whatever is on the path.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Order counts: the child looks for options only after the assets folder. An empty option
        // is dropped, not passed as an empty argument.
        foreach (var a in new[] { harness, "play", dir, journal, saves.ToString(CultureInfo.InvariantCulture), Trials.Assets, options }.Where(a => a.Length > 0))
        {
            info.ArgumentList.Add(a);
        }
        var lines = new List<string>();
        using var saving = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            // Output and error lines arrive on different threads, and the list is not made for
            // concurrent use.
            lock (lines)
            {
                lines.Add(e.Data);
            }
            // The first save of a run also compiles the save code; the kills land in the ones after.
            if (e.Data.StartsWith("saved ", StringComparison.Ordinal) || e.Data.StartsWith("loadfailed", StringComparison.Ordinal) || e.Data.StartsWith("savefailed", StringComparison.Ordinal))
            {
                // The failure lines release the wait too, because the child exits after them and
                // no "saved" line would follow.
                saving.Set();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (lines)
                {
                    lines.Add("stderr: " + e.Data);
                }
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (killAfterMs is { } delay)
        {
            // If no such line comes within 60 seconds, the child is killed without the extra
            // delay.
            if (saving.Wait(TimeSpan.FromSeconds(60)))
            {
                Thread.Sleep(delay);
            }
            // SIGKILL: no handler, no flush, no clean-up runs in the child.
            process.Kill();
        }
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException("the harness did not end");
        }
        // The wait with a timeout can return before the redirected output is fully read; this one
        // also waits for the end of both streams. A lost last "saved" line would leave lastSaved
        // too low and make the next run look wrong.
        process.WaitForExit();
        lock (lines)
        {
            return [.. lines];
        }
    }
}
