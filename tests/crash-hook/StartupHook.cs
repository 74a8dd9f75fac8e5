#pragma warning disable CA1050 // the runtime looks for its startup hook outside any namespace

/// <summary>
/// Put into the program's process by DOTNET_STARTUP_HOOKS in one test only: once the run has
/// written to its log, a thread of its own throws, as a fault of the game on a worker thread would.
/// </summary>
public static class StartupHook
{
    public const string Message = "a fault on a worker thread, made by the test";

    public static void Initialize()
    {
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, "--data-dir");
        if (at < 0 || at + 1 >= args.Length)
        {
            return;
        }
        var log = Path.Combine(Path.GetFullPath(args[at + 1]), "EsportsLife.log");
        // The log of an earlier run may be there already: this run's first line is awaited.
        var before = File.Exists(log) ? new FileInfo(log).Length : -1;
        new Thread(() =>
        {
            for (var waited = 0; (!File.Exists(log) || new FileInfo(log).Length == before) && waited < 60_000; waited += 20)
            {
                Thread.Sleep(20);
            }
            throw new InvalidOperationException(Message);
        }) { IsBackground = true }.Start();
    }
}
