using Engine;

namespace EsportsLife.Game.Tests.Fixtures;

/// <summary>The repository's authored game scene, loaded headless and started as the program does.</summary>
internal static class AuthoredScene
{
    public const string Path = "Assets/Scenes/Main.scene";

    /// <summary>A host over the authored content whose log is captured, not printed.</summary>
    public static EngineHost NewHost() => new(new EngineHostOptions
    {
        AssetRoot = Repository.AssetRoot,
        Log = new Logger { Capture = true, ToConsole = false },
        PersistentDataPath = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "esportslife-tests"),
    });

    /// <summary>Loads the scene, runs its first frame, and checks that nothing went wrong on the way.</summary>
    public static Scene LoadAndStart(EngineHost host)
    {
        var scene = host.Scenes.LoadScene(Path);
        host.Step(host.Clock.FixedDeltaTime);
        Assert.DoesNotContain(host.Log.Captured, e => e.Level != LogLevel.Info);
        return scene;
    }
}
