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

    /// <summary>
    /// A record's fault as the log may show it: while saves are encrypted, the field it concerns
    /// without what the field holds.
    /// </summary>
    internal static string LoggedFault(string fault)
    {
        if (LogsRecordContent)
        {
            return fault;
        }
        var field = FieldPath().Match(fault);
        return (field.Length > 0 ? field.Value : "a field") + ": a value the game cannot use (what it holds is not logged while saves are encrypted)";
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*|\[[A-Za-z0-9_]{1,40}\])*")]
    private static partial System.Text.RegularExpressions.Regex FieldPath();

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

    /// <summary>A warning with the library's prefix, written when the debug mode reaches the level. Any thread.</summary>
    public static void LogWarning(object? obj, DebugMode debugMode = DebugMode.Off)
    {
        if (ShouldLog(debugMode))
        {
            EngineHost.Current.Log.Warning(WarningPrefix + obj);
        }
    }

    /// <summary>An error with the library's prefix, written when the debug mode reaches the level (<see cref="DebugMode.Off"/>: always). Any thread.</summary>
    public static void LogError(object? obj, DebugMode debugMode = DebugMode.Off)
    {
        if (ShouldLog(debugMode))
        {
            EngineHost.Current.Log.Error(ErrorPrefix + obj);
        }
    }
}
