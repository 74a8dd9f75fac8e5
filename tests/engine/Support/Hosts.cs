namespace Engine.Tests;

internal static class Hosts
{
    /// <summary>A host without asset folder, logging to memory only.</summary>
    public static EngineHost New(float fixedDeltaTime = 0.02f) => new(new EngineHostOptions
    {
        AssetRoot = Path.GetTempPath(),
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "engine-tests-data"),
        FixedDeltaTime = fixedDeltaTime,
        Log = new Logger { ToConsole = false, Capture = true },
    });

    public static string[] Errors(this EngineHost host) =>
        host.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
}

/// <summary>A plain component to own routines in tests.</summary>
public class RoutineOwner : ScriptComponent;

/// <summary>Fails while its fields are being bound, after the objects of the scene exist.</summary>
public class FailsAfterBinding : ScriptComponent, ISerializationCallbacks
{
    public void OnBeforeSerialize() { }

    public void OnAfterDeserialize() => throw new InvalidOperationException("broken on purpose");
}
