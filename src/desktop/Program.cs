/*
 * Notes the start time before any other work, attaches the console, then returns the launcher's
 * result as exit code.
 */
namespace EsportsLife.Desktop;

internal static class Program
{
    [STAThread]
    private static int Main(string[] args)
    {
        // First of all, for --measure-startup.
        var started = Measuring.StartupMeter.Moment.Now();
        Platform.ConsoleAttachment.Attach();
        return Launcher.Run(args, started);
    }
}
