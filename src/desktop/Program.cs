namespace EsportsLife.Desktop;

internal static class Program
{
    [STAThread]
    private static int Main(string[] args) => Launcher.Run(args);
}
