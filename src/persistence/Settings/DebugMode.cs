namespace Keepsake;

/// <summary>Log gate of the library: a message is written when the settings' mode is at least its level.</summary>
public enum DebugMode
{
    Off = 0,
    Informational = 1,
    Developer = 2,
}
