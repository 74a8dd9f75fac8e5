using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    // Plain text: the log goes to a file and a terminal, where rich-text markup would show as tags.
    // The level is in the line already ([INFO], [WARNING], [ERROR]), so one prefix serves all three.
    internal const string LogPrefix = "KS \u2192 ";
    internal const string WarningPrefix = LogPrefix;
    internal const string ErrorPrefix = LogPrefix;

    /// <summary>
    /// Whether the log may show what records hold. Not while saves are encrypted: the log is read
    /// by whoever gets a bug report or a crash report, and would give away what the key protects.
    /// </summary>
    internal static bool LogsRecordContent => !KeepsakeSettings.Instance.encryptData;

    /// <summary>What the log says instead of the records of a line while saves are encrypted.</summary>
    internal static string RecordsWithheld(int count) =>
        $"({count} record{(count == 1 ? "" : "s")}; what they hold is not logged while saves are encrypted)";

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
