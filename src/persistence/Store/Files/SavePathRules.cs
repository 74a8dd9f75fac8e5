using System.Text.RegularExpressions;

namespace Keepsake;

/// <summary>
/// The rules for the names that become folders and files of a save, the same on every system, and
/// how paths of the data directory compare. A name that Linux accepts but Windows refuses (Main:1,
/// NUL, Slot.) would make a save that cannot be copied to another computer or that fails there
/// only, so every system refuses what any of them refuses. And a disk that ignores case (NTFS,
/// APFS by default) holds Main and MAIN in one folder, so paths there compare ignoring case.
/// </summary>
public static partial class SavePathRules
{
    /// <summary>Names Windows keeps for devices, in any case and with any extension.</summary>
    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM¹", "COM²", "COM³",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT¹", "LPT²", "LPT³",
    };

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex SaveNamePattern();

    /// <summary>
    /// Whether paths in the data directory compare ignoring case. Set at start-up from the data
    /// directory itself (<see cref="Probe"/>); until then, as the system's usual disks do
    /// (Windows and macOS ignore case, Linux does not).
    /// </summary>
    public static bool IgnoreCase { get; set; } = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    /// <summary>The same rule as a <see cref="StringComparison"/>.</summary>
    public static StringComparison PathComparison => IgnoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Compares paths as the data directory's file system does (ignoring case where it does).</summary>
    public static StringComparer PathComparer => IgnoreCase ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    /// <summary>
    /// What is wrong with a save name (a save group, a scene group, a level), or null when it is
    /// sound: letters and digits of the Latin alphabet, '_' and '-', and not a device name.
    /// </summary>
    public static string? SaveNameFault(string? name) =>
        string.IsNullOrEmpty(name) ? "is empty"
        : !SaveNamePattern().IsMatch(name) ? "may hold only the letters A-Z and a-z, the digits 0-9, '_' and '-'"
        : DeviceNames.Contains(name) ? "is a device name on Windows"
        : null;

    /// <summary>
    /// What is wrong with the name of a file or folder of a save that is not a save name (a scene
    /// name, a file name), or null: no character that some system refuses in a file name, no
    /// trailing dot or space, not a device name.
    /// </summary>
    public static string? FileNameFault(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or "..")
        {
            return "is not a file name";
        }
        foreach (var c in name)
        {
            if (c < ' ' || c is '<' or '>' or ':' or '"' or '/' or '\\' or '|' or '?' or '*')
            {
                return $"holds '{(c < ' ' ? $"\\u{(int)c:x4}" : c.ToString())}', which some systems refuse in a file name";
            }
        }
        if (name[^1] is '.' or ' ')
        {
            return "ends with a dot or a space, which Windows drops";
        }
        var stem = name.Split('.')[0].TrimEnd(' ');
        return DeviceNames.Contains(stem) ? "is a device name on Windows" : null;
    }

    /// <summary>
    /// The faults of the save and scene group names of the settings, each as "field F: ...": a
    /// name against the rule, or two names a disk ignoring case would take for one folder (one
    /// group's save would then overwrite, or be removed as stale by, the other's).
    /// </summary>
    public static IEnumerable<string> SettingsFaults(KeepsakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // A limit below one byte or one character refuses every save the game writes, at every start.
        if (settings.maxFileBytes <= 0)
        {
            yield return $"field maxFileBytes: {settings.maxFileBytes} refuses every save file; give the largest file to read in bytes (the default is {KeepsakeSettings.DefaultMaxFileBytes})";
        }
        if (settings.maxStringLength <= 0)
        {
            yield return $"field maxStringLength: {settings.maxStringLength} refuses every save that holds a text; give the longest text to accept in characters (the default is {KeepsakeSettings.DefaultMaxStringLength})";
        }
        foreach (var (field, names) in new[] { ("saveGroups", settings.saveGroups.Where(n => n.Length > 0).ToList()), ("sceneGroups", settings.sceneGroups.Select(g => g.name).ToList()) })
        {
            foreach (var name in names)
            {
                if (SaveNameFault(name) is { } fault)
                {
                    yield return $"field {field}: '{name}' {fault}; it names a folder of the saves";
                }
            }
            foreach (var pair in CaseCollisions(names))
            {
                yield return $"field {field}: {pair} differ only in case, and a disk that ignores case (Windows, macOS) keeps them in one folder; give them names that differ in more than case";
            }
        }
    }

    /// <summary>Each pair of names that a disk ignoring case takes for one folder, as "A and B".</summary>
    public static IEnumerable<string> CaseCollisions(IEnumerable<string> names)
    {
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name))
            {
                continue;
            }
            if (seen.TryGetValue(name, out var first))
            {
                yield return $"'{first}' and '{name}'";
            }
            else
            {
                seen[name] = name;
            }
        }
    }

    /// <summary>
    /// Finds out whether the file system of a directory ignores case, without writing: the same
    /// path with the case of its last lettered part swapped names the directory there too. Keeps
    /// the system's default when no part of the path has a letter.
    /// </summary>
    public static void Probe(string directory)
    {
        var full = Path.GetFullPath(directory);
        for (var dir = new DirectoryInfo(full); dir is not null; dir = dir.Parent)
        {
            if (!dir.Exists || dir.Parent is null || !dir.Name.Any(char.IsAsciiLetter))
            {
                continue;
            }
            var swapped = new string(dir.Name.Select(c => char.IsAsciiLetterUpper(c) ? char.ToLowerInvariant(c) : char.IsAsciiLetterLower(c) ? char.ToUpperInvariant(c) : c).ToArray());
            IgnoreCase = Directory.Exists(Path.Combine(dir.Parent.FullName, swapped));
            return;
        }
    }
}
