using Engine;
using EsportsLife.Desktop.Drawing;

namespace EsportsLife.Desktop.Tools;

/// <summary>
/// <c>--check-content</c>: loads every data asset, every scene, the fonts and the pictures with the
/// game's own loaders, headless, and lists every authoring fault at once, each with its file,
/// object or asset and what to fix. The scene the game opens also gets the game's rules
/// (<see cref="GameContentRules"/>). The real data directory is never looked at: the host gets a
/// scratch one, removed afterwards.
/// </summary>
internal static class ContentCheck
{
    /// <summary>Runs the check and prints the report; the exit code is <see cref="ExitCodes.BadInput"/> when anything is wrong.</summary>
    public static int Run(string assetRoot, string gameScene, TextWriter output)
    {
        var report = Check(assetRoot, gameScene);
        foreach (var fault in report.Faults)
        {
            output.WriteLine(fault);
        }
        output.WriteLine(report.Summary);
        return report.Faults.Count == 0 ? ExitCodes.Ok : ExitCodes.BadInput;
    }

    public static ContentReport Check(string assetRoot, string gameScene)
    {
        var root = Path.GetFullPath(assetRoot);
        var report = new ContentReport();
        if (!Directory.Exists(root))
        {
            report.Add($"{assetRoot}: there is no such folder; give the folder that holds Scenes/, Data/ and Resources/");
            return report;
        }
        var scratch = Path.Combine(Path.GetTempPath(), "esportslife-check-" + Guid.NewGuid().ToString("N"));
        var previous = SynchronizationContext.Current;
        var host = new EngineHost(new EngineHostOptions
        {
            AssetRoot = root,
            PersistentDataPath = scratch,
            Log = new Logger { ToConsole = false, Capture = true },
        });
        host.Assets.ExactCase = true;
        try
        {
            host.Types.Add(typeof(ContentCheck).Assembly);
            GameStartup.Configure(host);
            CheckFonts(host, report);
            CheckAssets(host, report);
            var gamePath = SceneAssetPath(gameScene);
            var scenes = SceneFiles(root).Where(s => s != gamePath).Append(gamePath).ToArray();
            foreach (var scene in scenes)
            {
                CheckScene(host, scene, scene == gamePath, report);
            }
            report.Summary = $"{(report.Faults.Count == 0 ? "No faults" : report.Faults.Count == 1 ? "1 fault" : $"{report.Faults.Count} faults")} in "
                + $"{string.Join(", ", scenes)}, {report.AssetCount} data assets, {report.PictureCount} pictures and {FontFiles.Length} fonts";
        }
        finally
        {
            host.Dispose();
            SynchronizationContext.SetSynchronizationContext(previous);
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }
        return report;
    }

    private static readonly string[] FontFiles = [FontLibrary.RegularFile, FontLibrary.BoldFile];

    private static void CheckFonts(EngineHost host, ContentReport report)
    {
        var missing = false;
        foreach (var font in FontFiles)
        {
            if (!File.Exists(host.Assets.ResolveFile(font)))
            {
                report.Add($"Assets/{font}: font file not found; the game draws every text with it");
                missing = true;
            }
        }
        if (missing)
        {
            return;
        }
        try
        {
            FontLibrary.Load(host.Assets).Dispose();
        }
        catch (AuthoringException e)
        {
            report.Add(e.Message);
        }
    }

    /// <summary>Every data asset and named resource, each with all its faults; the scenes then share these instances.</summary>
    private static void CheckAssets(EngineHost host, ContentReport report)
    {
        foreach (var path in host.Assets.List("Data").Concat(host.Assets.List("Resources")))
        {
            var faults = new List<AuthoringException>();
            if (host.Assets.LoadCollectingFaults(path, faults) is { } asset)
            {
                report.Assets.Add(asset);
            }
            report.AssetCount++;
            foreach (var fault in faults)
            {
                report.Add(fault.Message);
            }
        }
    }

    private static void CheckScene(EngineHost host, string scenePath, bool isGameScene, ContentReport report)
    {
        var faults = new SceneFaults();
        host.Log.ClearCaptured();
        Scene scene;
        try
        {
            scene = host.Scenes.LoadScene(scenePath, faults);
        }
        catch (AuthoringException e)
        {
            report.AddOnce(e.Message);
            return;
        }
        foreach (var fault in faults.Faults)
        {
            report.AddOnce(fault.Message);
        }
        var before = report.Faults.Count;
        using var pictures = new PictureLibrary(host.Assets, host.Log);
        // Before the first frame: the scene-start steps may put other pictures in.
        CheckPictures(scene, pictures, faults, report);
        // The first frame runs the scene-start steps too; whatever the game logs as an error then is a fault a player would meet.
        host.Step(1f / 60f);
        if (isGameScene)
        {
            new GameContentRules(scene, faults, report, name => PictureFault(pictures, name)).Run();
        }
        var found = report.Faults.Skip(before).ToArray();
        foreach (var entry in host.Log.Captured.Where(e => e.Level == LogLevel.Error))
        {
            // A rule above has already said what is wrong with this object, and better.
            if (!found.Any(f => MentionsSameObject(f, entry.Message)))
            {
                report.AddOnce($"{scene.Path}: the game logged this error while starting the scene: {entry.Message}");
            }
        }
        host.Scenes.Unload(scene);
    }

    private static bool MentionsSameObject(string fault, string logged)
    {
        var start = fault.IndexOf("object '", StringComparison.Ordinal);
        if (start < 0)
        {
            return false;
        }
        start += "object '".Length;
        var end = fault.IndexOf('\'', start);
        return end > start && logged.Contains($"'{fault[start..end]}'", StringComparison.Ordinal);
    }

    private static string? PictureFault(PictureLibrary pictures, string name)
    {
        try
        {
            pictures.Require(name);
            return null;
        }
        catch (AuthoringException e)
        {
            return e.Message;
        }
    }

    private static void CheckPictures(Scene scene, PictureLibrary pictures, SceneFaults where, ContentReport report)
    {
        foreach (var image in scene.FindAll<Image>(includeInactive: true))
        {
            if (image.Picture.Length == 0)
            {
                continue;
            }
            report.Pictures.Add(image.Picture);
            try
            {
                pictures.Preload([image]);
            }
            catch (AuthoringException e)
            {
                report.Add($"{where.Where(image, "picture")}: {e.Message}; name a PNG under Assets/ without its extension");
            }
        }
    }

    /// <summary>"Assets/Scenes/Main.scene" for any of the forms the program accepts.</summary>
    private static string SceneAssetPath(string scene)
    {
        var p = scene.Replace('\\', '/').Trim();
        p = p.StartsWith("Assets/", StringComparison.Ordinal) ? p : "Assets/" + p;
        return p.EndsWith(".scene", StringComparison.Ordinal) ? p : p + ".scene";
    }

    private static IEnumerable<string> SceneFiles(string root)
    {
        var dir = Path.Combine(root, "Scenes");
        return Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.scene").Select(f => "Assets/Scenes/" + Path.GetFileName(f)).Order(StringComparer.Ordinal)
            : [];
    }
}

/// <summary>What the content check found.</summary>
internal sealed class ContentReport
{
    private readonly List<string> faults = [];

    public IReadOnlyList<string> Faults => faults;

    /// <summary>The data assets that could be read, for the rules that look inside them.</summary>
    public List<DataAsset> Assets { get; } = [];

    public int AssetCount { get; set; }

    public HashSet<string> Pictures { get; } = new(StringComparer.Ordinal);

    public int PictureCount => Pictures.Count;

    public string Summary { get; set; } = "";

    public void Add(string fault) => faults.Add(fault);

    /// <summary>Adds a fault unless the same text is already there (two scenes naming one broken asset).</summary>
    public void AddOnce(string fault)
    {
        if (!faults.Contains(fault))
        {
            faults.Add(fault);
        }
    }
}
