/*
 * Launches the real game and a helper program as child processes on one data directory and judges
 * them by exit code, stdout and stderr. Start launches a process with both streams redirected; a
 * long-running first copy is read line by line, while short runs go through Finish, which drains,
 * waits and disposes. The first copy must have printed a "saved " line before a rival starts,
 * because that line shows it is up and using the directory. Mismatches go into a problems list,
 * which feeds a report row before the final assert, so a failing run still leaves its row.
 */
using System.Diagnostics;
using System.Reflection;
using Keepsake.Tests;
using Xunit.Abstractions;

namespace Keepsake.Reliability.Tests;

/// <summary>
/// A second copy of the game on a data directory that a running one holds: it says so in one
/// line and ends with exit code 2, before it reads or removes anything; the lock goes with the
/// process that held it, even when that process is killed.
/// </summary>
public sealed class SecondCopyTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Only a unique path at this point: NewDirectory creates nothing. In the tests with a first
    /// copy, that process is the one that has to bring the directory into being.
    /// </summary>
    private readonly string dir = Trials.NewDirectory("second");

    public void Dispose() => Trials.DeleteDirectory(dir);

    /// <summary>
    /// Three steps share one directory: the harness is refused, the real game is refused, and after
    /// the kill a new harness must start and save.
    /// </summary>
    [Fact]
    public void A_second_copy_on_the_same_data_directory_is_refused_until_the_first_is_gone()
    {
        // The journal lies beside the data directory, not in it, so Dispose does not remove it and
        // the test deletes it itself.
        var journal = Path.Combine(Path.GetTempPath(), "keepsake-reliability", "second-" + Guid.NewGuid().ToString("N")[..8] + ".journal");
        var problems = new List<string>();
        // Disposing a Process only releases its handle and does not end the child, so the test has
        // to kill this copy itself.
        using var first = Start(Harness(journal, saves: -1));
        string? started;
        // Blocks until the first copy reports a save. ReadLine gives null once stdout closes, so a
        // copy that dies early ends the loop instead of hanging it.
        do
        {
            started = first.StandardOutput.ReadLine();
        }
        while (started is not null && !started.StartsWith("saved ", StringComparison.Ordinal));
        if (started is null)
        {
            problems.Add("the first copy did not start: " + first.StandardError.ReadToEnd());
        }

        var harness = Finish(Start(Harness(journal, saves: 1)));
        var program = Finish(Start([ProgramPath, "--data-dir", dir]));
        foreach (var (who, run) in new[] { ("the harness", harness), ("the game", program) })
        {
            var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Stdout must be empty as well: any output there would mean the second copy got
            // further than the refusal. Finish has trimmed both texts, so a final line break does
            // not count.
            if (run.Code != 2 || lines.Length != 1 || !lines[0].Contains($"{dir}: is in use by another copy of the game", StringComparison.Ordinal) || run.Output.Length > 0)
            {
                problems.Add($"{who}: exit {run.Code}, stdout \"{run.Output}\", stderr \"{run.Errors}\"");
            }
        }
        var refusal = program.Errors.Trim();

        // SIGKILL: no clean-up runs; the system drops the lock with the process.
        first.Kill();
        // Kill returns before the process is gone; without this wait the next copy could start
        // while the lock is still held and be refused.
        first.WaitForExit();
        var after = Finish(Start(Harness(journal, saves: 1)));
        if (after.Code != 0 || !after.Output.Contains("saved ", StringComparison.Ordinal))
        {
            problems.Add($"after the first was killed: exit {after.Code}, {after.Output} {after.Errors}");
        }
        File.Delete(journal);

        Trials.Report(output, "A second copy of the game on a data directory in use (the real program and the harness), then the first killed", 3, 3 - problems.Count,
            problems.Count > 0 ? string.Join("; ", problems) : $"both refused with exit code 2 and the one line \"{Trials.Reason(refusal)}\"; once the first was killed, a new copy started and saved");
        Assert.Empty(problems);
    }

    /// <summary>
    /// Runs once per word. The word picks the fault and is also looked for in the first copy's
    /// message, so it must match the game's own wording.
    /// </summary>
    [Theory]
    [InlineData("removed")]
    [InlineData("replaced")]
    public void A_lock_file_removed_or_replaced_under_a_running_game_still_refuses_a_second_copy_and_stops_the_first_ones_autosaves(string how)
    {
        var journal = Path.Combine(Path.GetTempPath(), "keepsake-reliability", "lock-" + Guid.NewGuid().ToString("N")[..8] + ".journal");
        var problems = new List<string>();
        using var first = Start(Harness(journal, saves: -1));
        var started = first.StandardOutput.ReadLine();
        while (started is not null && !started.StartsWith("saved ", StringComparison.Ordinal))
        {
            started = first.StandardOutput.ReadLine();
        }
        var lockFile = Path.Combine(dir, Engine.DataDirectoryLock.FileName);
        // Both branches leave the first copy's open file alone and change only what the name leads
        // to: a rename puts a different file there, a delete leaves nothing.
        if (how == "replaced")
        {
            File.WriteAllText(lockFile + ".new", "");
            File.Move(lockFile + ".new", lockFile, overwrite: true);
        }
        else
        {
            File.Delete(lockFile);
        }
        // The first copy's next day change finds the lock gone and saves no more, but plays on.
        string? line;
        // Skips the "saved " lines still to come until the notice appears; null means that the
        // process ended without giving it.
        do
        {
            line = first.StandardOutput.ReadLine();
        }
        while (line is not null && !line.StartsWith("autosavesstopped", StringComparison.Ordinal));
        if (line is null || !line.Contains($"its lock file {Engine.DataDirectoryLock.FileName} was {how}", StringComparison.Ordinal))
        {
            problems.Add("the first copy did not stop its automatic saves: " + (line ?? "it ended without a word"));
        }
        var components = Path.Combine(dir, "SaveFile-0", "no-group", "Main", "data", "Main", "components.ksave");
        // Taken after the notice, so from here on the bytes must stay the same. They are compared
        // again only after two other processes have run, which leaves the first copy time to write
        // if it still would.
        var saved = File.ReadAllBytes(components);

        var program = Finish(Start([ProgramPath, "--data-dir", dir]));
        var harness = Finish(Start(Harness(journal, saves: 1)));
        foreach (var (who, run) in new[] { ("the game", program), ("the harness", harness) })
        {
            if (run.Code != 2 || !run.Errors.Contains($"{dir}: is in use by another copy of the game", StringComparison.Ordinal))
            {
                problems.Add($"{who}: exit {run.Code}, stderr \"{run.Errors}\"");
            }
        }
        // Checked before the bytes: the first copy must have stopped saving but still be running,
        // and an ended process would leave the file unchanged too.
        if (first.HasExited)
        {
            problems.Add("the first copy ended");
        }
        else if (!File.ReadAllBytes(components).AsSpan().SequenceEqual(saved))
        {
            problems.Add("the save changed after the lock was lost");
        }
        first.Kill();
        first.WaitForExit();
        File.Delete(journal);

        Trials.Report(output, $"The lock file {how} while the game runs, then a second copy started (the real program and the harness)", 3, 3 - problems.Count,
            problems.Count > 0 ? string.Join("; ", problems) : $"both refused with exit code 2 (the directory itself stays locked); the first copy's next autosave was stopped with \"{Trials.Reason(line!)}\"");
        Assert.Empty(problems);
    }

    /// <summary>
    /// Each kind of lock file gets its own data directory and adds at most one problem, so the
    /// passed count is 4 minus the problems.
    /// </summary>
    [Fact]
    public void A_lock_file_that_is_not_a_plain_file_stops_the_game_before_it_takes_or_makes_anything()
    {
        var problems = new List<string>();
        var reasons = new List<string>();
        var outside = Path.Combine(dir, "outside");
        Directory.CreateDirectory(outside);
        string[] faults = ["a link to a file that does not exist", "a link to a file of the player's", "a directory", "a named pipe"];
        foreach (var fault in faults)
        {
            // The suffix is the number of rounds done, data-0 to data-3, so the single Add to
            // reasons at the end of each round also keeps these names apart.
            var data = Path.Combine(dir, "data-" + reasons.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(data);
            var lockFile = Path.Combine(data, Engine.DataDirectoryLock.FileName);
            // Opening the dangling link for creation would make this file, so its existence
            // afterwards shows that the link was followed.
            var missing = Path.Combine(outside, "made-" + reasons.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var players = Path.Combine(outside, "players.txt");
            File.WriteAllText(players, "the player's");
            switch (fault)
            {
                case "a link to a file that does not exist":
                    File.CreateSymbolicLink(lockFile, missing);
                    break;
                case "a link to a file of the player's":
                    File.CreateSymbolicLink(lockFile, players);
                    break;
                case "a directory":
                    Directory.CreateDirectory(lockFile);
                    break;
                default:
                    Fifo.Make(lockFile);
                    break;
            }
            var run = Finish(Start([ProgramPath, "--data-dir", data]));
            var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Besides the refusal itself, this checks for side effects: nothing created through
            // the link, the player's text unchanged, and no slot folder made in the data
            // directory.
            if (run.Code != 2 || lines.Length != 1 || !lines[0].Contains(Engine.DataDirectoryLock.FileName, StringComparison.Ordinal)
                || File.Exists(missing) || File.ReadAllText(players) != "the player's" || Directory.Exists(Path.Combine(data, "SaveFile-0")))
            {
                problems.Add($"{fault}: exit {run.Code}, stderr \"{run.Errors}\", made outside: {File.Exists(missing)}");
            }
            reasons.Add(lines.FirstOrDefault() ?? "");
        }

        Trials.Report(output, "A link (to a missing file, to a player's file), a directory or a pipe as the lock file", faults.Length, faults.Length - problems.Count,
            problems.Count > 0 ? string.Join("; ", problems) : $"each refused before the lock with exit code 2 and one line, e.g. \"{Trials.Reason(reasons[0])}\"; nothing made or changed through the link");
        Assert.Empty(problems);
    }

    /// <summary>
    /// Arguments are positional. The tests use saves: -1 for a copy that has to run until it is
    /// killed and 1 for one that should end by itself.
    /// </summary>
    private string[] Harness(string journal, int saves) =>
        [Path.Combine(AppContext.BaseDirectory, "Keepsake.FaultHarness.dll"), "play", dir, journal, saves.ToString(System.Globalization.CultureInfo.InvariantCulture), Trials.Assets];

    /// <summary>
    /// The path is read from the test assembly's metadata; Single throws if the DesktopProgram
    /// entry is missing or present twice.
    /// </summary>
    private static string ProgramPath =>
        typeof(SecondCopyTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopProgram").Value!;

    /// <summary>
    /// The first argument is the assembly that the dotnet host runs; an empty DOTNET_HOST_PATH
    /// counts as unset. ArgumentList passes each argument whole, so paths with spaces need no
    /// quoting.
    /// </summary>
    private static Process Start(string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        return Process.Start(info)!;
    }

    /// <summary>
    /// Takes over the process and disposes it. Both streams are read while waiting, since a child
    /// blocks once a pipe nobody reads is full. After 120,000 ms the process tree is killed and the
    /// code is -1, which matches neither the expected 0 nor 2.
    /// </summary>
    private static (int Code, string Output, string Errors) Finish(Process process)
    {
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(120_000))
            {
                process.Kill(entireProcessTree: true);
                return (-1, "", "did not end within 2 minutes");
            }
            return (process.ExitCode, output.Result.Trim(), errors.Result.Trim());
        }
    }
}
