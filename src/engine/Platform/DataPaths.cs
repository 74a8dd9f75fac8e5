namespace Engine;

/// <summary>Where the program keeps per-user data, by the operating system's convention.</summary>
public static class DataPaths
{
    public const string ApplicationFolder = "EsportsLife";

    /// <summary>
    /// The default persistent data directory: ~/.local/share/EsportsLife (or $XDG_DATA_HOME) on
    /// Linux, %LOCALAPPDATA%\EsportsLife on Windows, ~/Library/Application Support/EsportsLife on macOS.
    /// </summary>
    public static string DefaultPersistentDataPath()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = string.IsNullOrEmpty(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            return Path.Combine(root, ApplicationFolder);
        }
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", ApplicationFolder);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), ApplicationFolder);
    }
}
