using System.Reflection;
using System.Text.RegularExpressions;
using Keepsake.Reliability;
using Xunit.Abstractions;

namespace Keepsake.Reliability.Tests;

/// <summary>Trial counts (short in CI, long with RELIABILITY_LONG=1) and the report every case writes.</summary>
public static partial class Trials
{
    public static bool Long => Environment.GetEnvironmentVariable("RELIABILITY_LONG") == "1";

    /// <summary>The seed of every random choice; RELIABILITY_SEED replays a run.</summary>
    public static int Seed => int.TryParse(Environment.GetEnvironmentVariable("RELIABILITY_SEED"), out var s) ? s : 20261223;

    public static int Count(int ci, int longRun) => Long ? longRun : ci;

    public static string Assets => GameSession.RepositoryAssets();

    public static string NewDirectory(string what) => Path.Combine(Path.GetTempPath(), "keepsake-reliability", what + "-" + Guid.NewGuid().ToString("N")[..8]);

    private static readonly Lock ReportLock = new();

    /// <summary>
    /// One row of the results table: the fault, the trials, how many passed and what happened.
    /// Written to the test output and, when RELIABILITY_REPORT names a file, appended to it.
    /// </summary>
    public static void Report(ITestOutputHelper output, string fault, int trials, int passed, string outcome)
    {
        var row = $"| {fault} | {trials} | {passed} | {outcome} |";
        output.WriteLine(row);
        if (Environment.GetEnvironmentVariable("RELIABILITY_REPORT") is { Length: > 0 } path)
        {
            lock (ReportLock)
            {
                File.AppendAllText(path, row + "\n");
            }
        }
    }

    /// <summary>What an error says, without the library's prefix, files, numbers and parser details: for counting outcomes.</summary>
    public static string Reason(string error)
    {
        var text = error;
        var prefix = text.IndexOf("</b> ", StringComparison.Ordinal);
        if (prefix >= 0)
        {
            text = text[(prefix + 5)..];
        }
        text = Paths().Replace(text, "FILE");
        text = Quoted().Replace(text, "'…'");
        if (text.StartsWith("FILE: ", StringComparison.Ordinal))
        {
            text = text[6..];
        }
        text = Digits().Replace(text, "N");
        if (text.IndexOf(" list: ", StringComparison.Ordinal) is > 0 and var list)
        {
            text = text[..(list + 5)];
        }
        var cut = text.IndexOfAny([';', '(']);
        return (cut > 0 ? text[..cut] : text).Trim().TrimEnd(':', '.');
    }

    public static string Summary(IEnumerable<string> reasons) =>
        string.Join("; ", reasons.GroupBy(r => r).OrderByDescending(g => g.Count()).Select(g => $"{g.Count()}× \"{g.Key}\""));

    private static string ProgramPath =>
        typeof(Trials).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopProgram").Value!;

    /// <summary>
    /// Plays a script, written as <paramref name="name"/>.txt in <paramref name="scriptDirectory"/>
    /// (outside the data directory, with what it writes), in the real program on <paramref name="data"/>.
    /// Its exit code and what it printed on stderr; -1 when it did not end within 3 minutes.
    /// </summary>
    public static (int Code, string Errors) PlayProgram(string scriptDirectory, string data, string name, params string[] lines)
    {
        var script = Path.Combine(scriptDirectory, name + ".txt");
        File.WriteAllLines(script, lines);
        var info = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { ProgramPath, "--script", script, "--data-dir", data, "--seed", "1" })
        {
            info.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "did not end within 3 minutes");
        }
        return (p.ExitCode, errors.Result.Trim());
    }

    /// <summary>Runs a system command (mount, umount); its exit code and what it printed, or -1 when it cannot be started.</summary>
    public static (int Code, string Text) Shell(params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args.Skip(1))
        {
            info.ArgumentList.Add(a);
        }
        try
        {
            using var p = System.Diagnostics.Process.Start(info)!;
            var text = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, text.Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    public static void DeleteDirectory(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary directory is harmless.
        }
    }

    [GeneratedRegex(@"'?/[^\s':]+'?")]
    private static partial Regex Paths();

    [GeneratedRegex(@"'[^']*'")]
    private static partial Regex Quoted();

    [GeneratedRegex(@"(?<!UTF-)\d+")]
    private static partial Regex Digits();
}
