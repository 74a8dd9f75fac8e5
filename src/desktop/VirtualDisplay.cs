using System.Diagnostics;

namespace EsportsLife.Desktop;

/// <summary>
/// A scripted run needs a real window, and so a display. Where there is none (a server, CI), the
/// program starts itself again under xvfb-run, which provides a virtual one.
/// </summary>
internal static class VirtualDisplay
{
    private const string NestedVariable = "ESPORTSLIFE_VIRTUAL_DISPLAY";

    public static bool HasDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Whether this process was started by <see cref="RunUnderVirtualDisplay"/>; it must not try again.</summary>
    public static bool IsNested => Environment.GetEnvironmentVariable(NestedVariable) == "1";

    public static int RunUnderVirtualDisplay(string[] args)
    {
        var xvfbRun = FindOnPath("xvfb-run");
        if (xvfbRun is null)
        {
            Console.Error.WriteLine("EsportsLife: there is no display and xvfb-run is not installed; "
                + "install it with: apt-get install -y xvfb xauth libgl1-mesa-dri");
            return ExitCodes.Failed;
        }
        var start = new ProcessStartInfo(xvfbRun) { UseShellExecute = false };
        start.ArgumentList.Add("-a");
        start.ArgumentList.Add("-s");
        // -noreset: when the window closes, a resetting Xvfb signals xvfb-run while it cleans up,
        // and xvfb-run then now and then ends with its own code 5 in place of the program's.
        start.ArgumentList.Add("-screen 0 1280x720x24 -noreset");
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("The program's own path is unknown");
        start.ArgumentList.Add(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(VirtualDisplay).Assembly.Location);
        }
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment[NestedVariable] = "1";
        using var child = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
        child.WaitForExit();
        return child.ExitCode;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
