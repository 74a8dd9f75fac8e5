using System.Diagnostics;
using System.Reflection;

namespace EsportsLife.Tests;

/// <summary>The built program, started as a separate process, and what it printed.</summary>
internal sealed record ProgramRun(int ExitCode, string Output, string Errors)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    /// <summary>The program's main assembly, as the build recorded it.</summary>
    public static string ProgramPath
    {
        get
        {
            var path = typeof(ProgramRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "DesktopProgram")?.Value;
            Assert.False(string.IsNullOrEmpty(path), "the test build did not record where the program is");
            Assert.True(File.Exists(path), $"the program is not built at {path}");
            return path;
        }
    }

    /// <summary>Runs the program (a copy of it, when given) with the arguments, under a virtual display when asked.</summary>
    /// <param name="whileRunning">Called once the process has started, beside the wait for its end.</param>
    /// <param name="displayOptions">More options for the virtual display's server.</param>
    public static async Task<ProgramRun> Start(string workingDirectory, bool virtualDisplay, IEnumerable<string> args, string? program = null,
        IReadOnlyDictionary<string, string>? environment = null, Func<Process, Task>? whileRunning = null, string? displayOptions = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        ProcessStartInfo start;
        if (virtualDisplay && OperatingSystem.IsLinux() && OnPath("xvfb-run"))
        {
            start = new ProcessStartInfo("xvfb-run");
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            // Without -noreset Xvfb resets when the window closes and signals xvfb-run during its
            // clean-up, which now and then makes xvfb-run exit 5 instead of the program's code.
            start.ArgumentList.Add("-screen 0 1280x720x24 -noreset" + (displayOptions is null ? "" : " " + displayOptions));
            start.ArgumentList.Add(dotnet);
        }
        else
        {
            start = new ProcessStartInfo(dotnet);
        }
        start.ArgumentList.Add(program ?? ProgramPath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        start.WorkingDirectory = workingDirectory;
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(Timeout);
        var beside = whileRunning?.Invoke(process) ?? Task.CompletedTask;
        try
        {
            await process.WaitForExitAsync(cancel.Token);
            await beside;
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not finish within {Timeout}");
        }
        return new ProgramRun(process.ExitCode, await output, await errors);
    }

    /// <summary>
    /// The game's own process among <paramref name="started"/> and what it started (xvfb-run
    /// runs it as a child), on Linux.
    /// </summary>
    public static int? GameProcessId(Process started)
    {
        var program = Path.GetFileName(ProgramPath);
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), out var pid) && Read(Path.Combine(dir, "stat")) is { } stat)
            {
                // "pid (name) state ppid ...": the name may hold spaces, so read after its ')'.
                parents[pid] = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        foreach (var pid in parents.Keys)
        {
            var under = false;
            for (var p = pid; !under && parents.TryGetValue(p, out var parent); p = parent)
            {
                under = p == started.Id;
            }
            // The .NET host running the program ("dotnet EsportsLife.dll ..."), not xvfb-run's shell, whose line names it too.
            if (under && Read($"/proc/{pid}/cmdline")?.Split('\0') is [var host, var assembly, ..] && Path.GetFileName(assembly) == program
                && Path.GetFileNameWithoutExtension(host) == "dotnet")
            {
                return pid;
            }
        }
        return null;

        static string? Read(string file)
        {
            try
            {
                return File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, name)));

    /// <summary>
    /// Why the window cannot be opened here, or null when it can: a virtual display (xvfb-run)
    /// on Linux, else the screen the session has.
    /// </summary>
    public static string? NoWindowReason =>
        !OperatingSystem.IsLinux() || OnPath("xvfb-run") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? null
            : "needs a display: there is no DISPLAY and xvfb-run is not installed (apt-get install -y xvfb xauth libgl1-mesa-dri, or run scripts/test.sh, which installs them)";

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}

/// <summary>A scratch folder for one test, removed afterwards.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "esportslife-tests", Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
