namespace EsportsLife.Desktop;

internal static class Program
{
    [STAThread]
    private static int Main(string[] args)
    {
        Platform.ConsoleAttachment.Attach();
        return Launcher.Run(args);
    }
}
