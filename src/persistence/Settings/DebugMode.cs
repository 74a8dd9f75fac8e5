namespace Keepsake;

/// <summary>Log gate of the library: a message is written when the settings' mode is at least its level.</summary>
public enum DebugMode
{
    /// <summary>Only what went wrong.</summary>
    Off = 0,
    /// <summary>Also the settings at start and one line per save and load with its sizes and time.</summary>
    Informational = 1,
    /// <summary>Also every step, the records themselves (not with encryption on) and the game's trace lines.</summary>
    Developer = 2,
}
