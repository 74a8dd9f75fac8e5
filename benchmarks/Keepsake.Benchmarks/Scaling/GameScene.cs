/*
 * Measures saves and loads of the game's main scene for the scaling report. Measure opens the
 * scene on a host with a fresh data directory, switches to Sync and warms up, then samples flushed
 * saves, unflushed saves and loads, in that order, as the loads read what the saves left on disk.
 * The library keeps its state in statics, so the host is closed in a finally block.
 */
using Engine;
using EsportsLife;
using Keepsake;

namespace Scaling;

/// <summary>The save of the real game scene, loaded headless as the program loads it, with its log file attached.</summary>
internal static class GameScene
{
    /// <summary>
    /// Odd, so the median is a true middle: Sample sorts the times and takes index 51 / 2 = 25,
    /// with 25 samples on either side.
    /// </summary>
    private const int Iterations = 51;

    internal sealed record Result(int Components, int Iterations, ScalingReport.Sampled Save, ScalingReport.Sampled SaveUnflushed, ScalingReport.Sampled Load, long Written);

    public static Result Measure()
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "keepsake-scaling-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDirectory);
        var host = new EngineHost(new EngineHostOptions
        {
            AssetRoot = Path.Combine(RepositoryRoot(), "assets"),
            PersistentDataPath = dataDirectory,
            Log = new Logger { ToConsole = false },
        });
        try
        {
            GameStartup.Configure(host);
            host.Scenes.LoadScene("Assets/Scenes/Main.scene");
            GameStartup.OnFirstSceneLoaded(host);
            KeepsakeSettings.Init();
            SaveStore.Init();
            host.Log.AttachFile(Path.Combine(dataDirectory, "EsportsLife.log"));
            host.Step(host.Clock.FixedDeltaTime);
            // Must be set before the first save: Floor.Completed throws on a task still running,
            // and no frame is stepped below to finish one.
            KeepsakeSettings.Instance.serializationType = SerializationType.Sync;
            for (var i = 0; i < 5; i++)
            {
                Floor.Completed(SaveStore.SaveScene(-1));
                Floor.Completed(SaveStore.LoadScene(-1));
            }
            // Every save first moves the progress bar's time on, so the components file changes as in play.
            var bar = AboutPanel.ProgressBarPanel.Instance;
            void Touch() => bar.curTime += 0.25f;
            var save = ScalingReport.Sample(Iterations, () => { Touch(); Floor.Completed(SaveStore.SaveScene(-1)); });
            var saveUnflushed = ScalingReport.WithoutDiskFlush(() => ScalingReport.Sample(Iterations, () => { Touch(); Floor.Completed(SaveStore.SaveScene(-1)); }));
            // The size on disk of every save file after the last save, read before Close deletes
            // the directory.
            var written = Directory.GetFiles(dataDirectory, "*.ksave", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            var load = ScalingReport.Sample(Iterations, () => Floor.Completed(SaveStore.LoadScene(-1)));
            var components = host.Scenes.FindObjectsOfType<PersistentComponent>(includeInactive: true).Count;
            return new Result(components, Iterations, save, saveUnflushed, load, written);
        }
        finally
        {
            IScaleScene.Close(host, dataDirectory);
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "EsportsLife.sln")))
            {
                return dir.FullName;
            }
        }
        // Derives from IOException, so ScalingReport.Run catches it and still prints the synthetic
        // rows.
        throw new DirectoryNotFoundException("The repository (EsportsLife.sln) is not above " + AppContext.BaseDirectory);
    }
}
