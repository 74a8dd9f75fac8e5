using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    internal const string LogPrefix = "<b><color=#7cffed><i>KS</i> \u2192</color></b> ";
    internal const string WarningPrefix = "<b><color=#ffc107><i>KS</i> \u2192</color></b> ";
    internal const string ErrorPrefix = "<b><color=#ff625a><i>KS</i> \u2192</color></b> ";

    /// <summary>Whether a message at this level passes the settings' debug mode.</summary>
    public static bool ShouldLog(DebugMode debugMode) => KeepsakeSettings.Instance.debugMode >= debugMode;

    /// <summary>Information with the library's prefix, written when the debug mode reaches the level. Any thread.</summary>
    public static void Log(object? obj, DebugMode debugMode = DebugMode.Off)
    {
        if (ShouldLog(debugMode))
        {
            EngineHost.Current.Log.Info(LogPrefix + obj);
        }
    }

    public static void LogWarning(object? obj, DebugMode debugMode = DebugMode.Off)
    {
        if (ShouldLog(debugMode))
        {
            EngineHost.Current.Log.Warning(WarningPrefix + obj);
        }
    }

    public static void LogError(object? obj, DebugMode debugMode = DebugMode.Off)
    {
        if (ShouldLog(debugMode))
        {
            EngineHost.Current.Log.Error(ErrorPrefix + obj);
        }
    }
}
