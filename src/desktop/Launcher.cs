using System.Runtime.ExceptionServices;
using Engine;
using EsportsLife.Desktop.Drawing;
using EsportsLife.Desktop.Measuring;
using EsportsLife.Desktop.Platform;
using EsportsLife.Desktop.Scripting;
using EsportsLife.Desktop.Tools;

namespace EsportsLife.Desktop;

/// <summary>
/// Start-up of the program: options, engine, first scene, then the window. Everything authored is
/// read and checked before the log file is opened, so a broken scene, font or picture stops the
/// program with one line and leaves the data directory as it was.
/// </summary>
internal static class Launcher
{
    public const string LogFileName = "EsportsLife.log";

    /// <summary>What a player who started the game without a screen (over ssh, say) reads; the guide quotes it.</summary>
    public const string NoDisplayLine = "EsportsLife: there is no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set); "
        + "start the game from your desktop, or in a terminal of your desktop session";

    /// <summary>
    /// Runs the program. A fault of the code, on the main thread or any other, ends it with a crash
    /// report in the data directory and one line saying where; nothing else is done on the way
    /// out (no teardown of the scene, so no save is written from a broken state).
    /// </summary>
    /// <param name="started">The moment Main began, for <c>--measure-startup</c>.</param>
    public static int Run(string[] args, StartupMeter.Moment started)
    {
        var crash = new CrashReport();
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception)
            {
                Crashed(crash, exception);
            }
            // A fault on another thread ends the program as one on the main thread does: exit code
            // 3 and the one line, not the runtime's abort with the exception printed after it.
            if (e.IsTerminating)
            {
                Environment.Exit(ExitCodes.Crashed);
            }
        };
        return Guarded(crash, () => Start(args, started, crash));
    }

    /// <summary>Runs the body; an exception out of it becomes a crash report and exit code 3.</summary>
    internal static int Guarded(CrashReport crash, Func<int> body)
    {
        try
        {
            return body();
        }
        catch (Exception e)
        {
            return Crashed(crash, e);
        }
    }

    private static int Crashed(CrashReport crash, Exception e)
    {
        // A fault on another thread while the main one is already reporting gets no second report.
        if (!crash.Begin())
        {
            return ExitCodes.Crashed;
        }
        var path = crash.Write(crash.DataDirectory ?? DataPaths.DefaultPersistentDataPath(), e, DateTime.Now);
        Fault(path is null
            ? $"EsportsLife: the game stopped on an unexpected error and could not write a crash report: {e.GetType().Name}: {e.Message}"
            : $"EsportsLife: the game stopped on an unexpected error; the crash report is {path}");
        return ExitCodes.Crashed;
    }

    /// <summary>A line the player must see: on stderr, and in a message box where there is no console to print it to.</summary>
    private static void Fault(string line)
    {
        Console.Error.WriteLine(line);
        if (!ConsoleAttachment.HasConsole)
        {
            MessageBox.ShowError(DesktopGame.Title, line);
        }
    }

    /// <summary>
    /// On a worker while the window opens and the first frames play, so the first save and load
    /// in play take no long frame and the first frame does not wait for it. It only prepares;
    /// should it fail, the game plays on and the first save is merely slower.
    /// </summary>
    private static (Task ComponentsRead, Task Completed) WarmUpSaves(EngineHost host)
    {
        Keepsake.BackgroundWarmUp? warming = null;
        Exception? fault = null;
        try
        {
            warming = Keepsake.SaveStore.WarmUpInBackground();
        }
        catch (Exception e)
        {
            fault = e;
        }
        var log = host.Log;
        var completed = (warming?.Completed ?? Task.FromException(fault!)).ContinueWith(
            static (t, log) =>
            {
                if (t.Exception?.GetBaseException() is { } e)
                {
                    ((Logger)log!).Warning($"The save and load paths could not be prepared ahead ({e.GetType().Name}: {e.Message}); the first save may take longer");
                }
            },
            log, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return (warming?.ComponentsRead ?? Task.CompletedTask, completed);
    }

    private static int Start(string[] args, StartupMeter.Moment started, CrashReport crash)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Fault($"EsportsLife: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitCodes.BadInput;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitCodes.Ok;
        }
        if (options.Version)
        {
            Console.WriteLine($"EsportsLife {GameVersion.Number}");
            return ExitCodes.Ok;
        }

        if (options.CheckContent is { } assets)
        {
            return ContentCheck.Run(assets.Length > 0 ? assets : Path.Combine(AppContext.BaseDirectory, "Assets"), options.ScenePath, Console.Out);
        }
        if (options.InspectSave is { } saves)
        {
            var dir = saves.Length > 0 ? saves : options.DataDirectory ?? DataPaths.DefaultPersistentDataPath();
            return SaveInspector.Run(dir, options.ScenePath, Console.Out);
        }

        Script? script = null;
        if (options.ScriptFile is not null)
        {
            try
            {
                script = Script.Load(options.ScriptFile);
            }
            catch (ScriptException e)
            {
                Fault(e.Message);
                return ExitCodes.Failed;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fault($"EsportsLife: cannot read the script {options.ScriptFile}: {e.Message}");
                return ExitCodes.BadInput;
            }
        }

        if (!VirtualDisplay.HasDisplay && (script is not null || options.MeasureFrames is not null || options.MeasureStartup) && !VirtualDisplay.IsNested)
        {
            return VirtualDisplay.RunUnderVirtualDisplay(args);
        }

        var startup = options.MeasureStartup ? new StartupMeter(started) : null;
        crash.DataDirectory = options.DataDirectory is null ? null : Path.GetFullPath(options.DataDirectory);
        var host = new EngineHost(new EngineHostOptions
        {
            AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets"),
            PersistentDataPath = options.DataDirectory is null ? null : Path.GetFullPath(options.DataDirectory),
            Random = options.Seed is int seed ? new SeededRandom(seed) : null,
        });
        crash.Follow(host.Log);
        crash.DataDirectory = host.PersistentDataPath;
        FontLibrary fonts;
        PictureLibrary pictures;
        try
        {
            host.Types.Add(typeof(Launcher).Assembly);
            GameStartup.Configure(host);
            startup?.Mark("the engine and the types it knows");
            // The fonts are read on a worker while the scene loads; they touch nothing of the host's
            // but its asset folder. A broken font is still reported before a broken scene.
            var fontsLoading = Task.Run(() => FontLibrary.Load(host.Assets));
            ExceptionDispatchInfo? sceneFault = null;
            try
            {
                host.Scenes.LoadScene(options.ScenePath);
            }
            catch (Exception e)
            {
                sceneFault = ExceptionDispatchInfo.Capture(e);
            }
            startup?.Mark("the scene: its file, objects and their creation");
            fonts = fontsLoading.GetAwaiter().GetResult();
            sceneFault?.Throw();
            startup?.Mark("the fonts, read meanwhile on a worker");
            GameStartup.CheckSaveSettings(host);
            startup?.Mark("the save settings");
            pictures = new PictureLibrary(host.Assets, host.Log);
            pictures.Preload(host.Scenes.FindObjectsOfType<Image>(includeInactive: true));
            startup?.Mark("the pictures");
        }
        catch (Exception e) when (AuthoringError.Describe(e, options.ScenePath) is { } line)
        {
            // The host is deliberately not disposed: that would run the scene's teardown steps,
            // and nothing may act on the data directory after a failed start.
            Fault(line);
            return ExitCodes.BadInput;
        }

        // Only now is the data directory touched: made when missing, then locked for this run.
        DataDirectoryLock dataLock;
        try
        {
            dataLock = DataDirectoryLock.Acquire(host.PersistentDataPath);
        }
        catch (DataDirectoryException e)
        {
            Fault("EsportsLife: the data directory " + e.Message);
            return ExitCodes.BadInput;
        }
        using var held = dataLock;
        host.DataLock = dataLock;
        // The log file from here on, before the save library starts: what it finds at start (a
        // key file others can read, a save it cannot load) is in the file a player sends, and the
        // run's first line there names the version.
        host.Log.AttachFile(Path.Combine(host.PersistentDataPath, LogFileName));
        if (host.Log.FilePath is not null)
        {
            // The file has every line; a terminal shows only what the player has to act on.
            host.Log.ConsoleLevel = LogLevel.Warning;
        }
        host.Log.Info(GameVersion.Describe());
        host.Log.Info($"Opened {options.ScenePath}; data directory {host.PersistentDataPath}");
        startup?.Mark("the data directory's lock and the log");
        try
        {
            GameStartup.StartSaveLibrary(host);
            // The game's trace lines are for its developers: written only when the log is set to say everything.
            host.Log.DebugEnabled = Keepsake.KeepsakeSettings.Instance.debugMode == Keepsake.DebugMode.Developer;
        }
        catch (Exception e) when (AuthoringError.Describe(e, options.ScenePath) is { } line)
        {
            Fault(line);
            return ExitCodes.BadInput;
        }
        startup?.Mark("the save library's start");
        var warming = WarmUpSaves(host);
        startup?.Mark("the save and load warm-up, started on a worker");
        startup?.Follow(warming.Completed);

        if (!VirtualDisplay.HasDisplay)
        {
            Fault(NoDisplayLine);
            return ExitCodes.Failed;
        }

        int exitCode;
        var meter = options.MeasureFrames is int frames ? new FrameMeter(frames) : null;
        using (var game = new DesktopGame(host, fonts, pictures, script, options.RealTime, meter, startup) { Crash = crash, FirstStepAfter = warming.ComponentsRead })
        {
            game.Run();
            exitCode = game.ExitCode;
        }
        if (startup is not null)
        {
            // The report says when the warm-up ended; it needs no more than a second after the frame.
            SpinWait.SpinUntil(() => warming.Completed.IsCompleted, TimeSpan.FromSeconds(5));
            if (startup.Done)
            {
                Console.WriteLine(startup.Report());
            }
            else
            {
                Console.Error.WriteLine("EsportsLife: the run ended before its first frame was presented; nothing was measured");
                exitCode = exitCode == ExitCodes.Ok ? ExitCodes.Failed : exitCode;
            }
        }
        if (meter is not null && meter.Done)
        {
            Console.WriteLine(meter.Report(options.ScenePath));
        }
        else if (meter is not null)
        {
            Console.Error.WriteLine($"EsportsLife: the run ended before {FrameMeter.WarmUpFrames} warm-up and {options.MeasureFrames} measured frames; nothing was measured");
            // What was asked for was not done: a benchmark run must not pass on an empty table.
            exitCode = exitCode == ExitCodes.Ok ? ExitCodes.Failed : exitCode;
        }
        host.Dispose();
        return exitCode;
    }
}
