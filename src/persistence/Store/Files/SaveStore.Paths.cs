using System.Globalization;
using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    internal const string NoGroup = "no-group";
    internal const string SaveFilePrefix = "SaveFile-";
    private const string GlobalDataFolder = "GlobalData";

    private static KeepsakeSettings S => KeepsakeSettings.Instance;

    private static string SlotName => SaveFilePrefix + S.selectedSaveFile.ToString(CultureInfo.InvariantCulture);

    /// <summary>The scene group holding a scene path, or "no-group".</summary>
    internal static string GetSceneGroupPath(string? scenePath) =>
        scenePath is not null && sceneToLoadingSceneMap.TryGetValue(scenePath, out var group) ? group.name : NoGroup;

    /// <summary>P/SaveFile-slot.</summary>
    internal static string GetSaveFileDataPath(int saveFile) =>
        Dir(PersistentDataPath, SaveFilePrefix + saveFile.ToString(CultureInfo.InvariantCulture));

    /// <summary>P/SaveFile-N/sceneGroupName.</summary>
    internal static string GetSceneGroupPathFromName(string sceneGroupName) =>
        Dir(PersistentDataPath, SlotName, Part(sceneGroupName, "scene group name"));

    /// <summary>P/SaveFile-N/G.</summary>
    internal static string GetCurrentSceneGroupPath() =>
        Dir(PersistentDataPath, SlotName, Part(GetSceneGroupPath(currentScenePath), "scene group name"));

    /// <summary>P/SaveFile-N/G/S.</summary>
    internal static string GetGlobalFilePath() =>
        Dir(PersistentDataPath, SlotName, Part(GetSceneGroupPath(currentScenePath), "scene group name"), Part(currentSceneName, "scene name"));

    /// <summary>P/SaveFile-N/G/S/data for a scene, P/SaveFile-N/G/S/levels/L for a level.</summary>
    internal static string GetSaveGrouplessFilePath() => string.IsNullOrEmpty(_currentLevelName)
        ? Dir(GetGlobalFilePath(), "data")
        : Dir(GetGlobalFilePath(), "levels", Part(_currentLevelName, "level name"));

    /// <summary>The file of the current save group: .../data/R/fileName or .../levels/L/R/fileName.</summary>
    internal static string GetFilePath(string fileName) =>
        Dir(GetSaveGrouplessFilePath(), Part(S.saveGroups[currentGroupID], "save group name")) + "/" + Part(fileName, "file name");

    /// <summary>P/SaveFile-N/GlobalData/fileName, or P/GlobalData/fileName for data shared by all slots.</summary>
    internal static string GetGlobalDataPath(GlobalDataType dataType, string fileName) =>
        (dataType == GlobalDataType.PerSaveFile ? Dir(PersistentDataPath, SlotName, GlobalDataFolder) : Dir(PersistentDataPath, GlobalDataFolder))
        + "/" + Part(fileName, "file name");

    /// <summary>The level names saved for the current scene: the sub-directories of its "levels" directory.</summary>
    public static List<string> GetLevelNames()
    {
        var levels = Path.Combine(GetGlobalFilePath(), "levels");
        if (!Directory.Exists(levels))
        {
            return [];
        }
        return Directory.GetDirectories(levels).Select(d => d.Split('/', '\\')[^1]).ToList();
    }

    /// <summary>
    /// Deletes the save files below the scope: the scene's directory (level files included) or
    /// the level's. Only regular files that the library names itself (".ksave" files and its own
    /// abandoned temporary files) go, found without following links; files kept aside by a refused
    /// load and anything else stay.
    /// </summary>
    internal static void DeleteComponentFiles(SaveKind kind)
    {
        var root = kind == SaveKind.Scene ? GetGlobalFilePath() : GetSaveGrouplessFilePath();
        foreach (var (file, entry) in FileGuard.Walk(root))
        {
            var name = Path.GetFileName(file);
            if (entry == FileGuard.EntryKind.RegularFile && (name.EndsWith(KsaveExtension, StringComparison.Ordinal) || IsAbandonedTemporaryFile(name)))
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>Deletes every directory inside the data directory (all slots and the shared global data); files there stay.</summary>
    public static bool DeleteAllSaveFiles()
    {
        try
        {
            foreach (var dir in Directory.GetDirectories(PersistentDataPath))
            {
                Directory.Delete(dir, recursive: true);
            }
            return true;
        }
        catch (Exception e)
        {
            // The caller learns of any failure from the result; the log has the whole error.
            LogError(e);
            return false;
        }
    }

    /// <summary>Deletes the save slot SaveFile-<paramref name="saveFile"/> with all its content; false (and the error in the log) when that fails. An absent slot counts as deleted.</summary>
    public static bool DeleteSaveFile(int saveFile)
    {
        try
        {
            // Anything else in the slot's place (a link, a file, a pipe) is that entry alone:
            // it is removed, and what a link names is never touched.
            var slot = PersistentDataPath + "/" + SaveFilePrefix + saveFile.ToString(CultureInfo.InvariantCulture);
            switch (FileGuard.KindOf(slot))
            {
                case FileGuard.EntryKind.Missing:
                case FileGuard.EntryKind.Directory:
                    Directory.Delete(GetSaveFileDataPath(saveFile), recursive: true);
                    return true;
                default:
                    File.Delete(slot);
                    return true;
            }
        }
        catch (Exception e)
        {
            // The caller learns of any failure from the result; the log has the whole error.
            LogError(e);
            return false;
        }
    }

    /// <summary>Logs the size of the group's components file in kilobytes of 1000 bytes.</summary>
    internal static void LogFileSize(SaveKind kind)
    {
        if (!ShouldLog(DebugMode.Informational))
        {
            return;
        }
        var path = GetFilePath(kind == SaveKind.Scene ? ComponentsFileName : _currentLevelName + KsaveExtension);
        var group = S.saveGroups[currentGroupID];
        void Size()
        {
            var size = File.Exists(path) ? new FileInfo(path).Length : 0;
            Log($"{group}: {size * 0.001f} KB", DebugMode.Informational);
        }
        // In Background mode the file is written later, with the rest of the save's file work.
        if (deferredFileWork is { } later)
        {
            later.Add(Size);
            return;
        }
        Size();
    }

    /// <summary>
    /// Joins path parts with "/", skipping empty ones, and creates the directory. The first part
    /// is the data directory, which the user chose; below it every directory must be a real one,
    /// since a link there would lead the saves (and their clean-up) out of the tree.
    /// </summary>
    private static string Dir(params string[] parts)
    {
        var path = string.Join("/", parts.Where(p => p.Length > 0));
        var below = parts[0];
        foreach (var part in parts.Skip(1).Where(p => p.Length > 0))
        {
            below += "/" + part;
            switch (FileGuard.KindOf(below))
            {
                case FileGuard.EntryKind.Missing:
                case FileGuard.EntryKind.Directory:
                    break;
                case FileGuard.EntryKind.Link:
                    throw new UnusableFileException(below, "is a link; the game never follows a link in its data directory");
                default:
                    throw new UnusableFileException(below, "is a file where a directory belongs");
            }
        }
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// One component of a save path. Names come from settings, scenes and callers; a name that
    /// could leave its directory, or that some system would refuse or read as another, is
    /// refused rather than followed. Save names (groups, scene groups, levels) keep to the
    /// stricter rule of <see cref="SavePathRules.SaveNameFault"/>.
    /// </summary>
    private static string Part(string? name, string what)
    {
        name ??= "";
        var saveName = what is "save group name" or "scene group name" or "level name";
        // An unnamed group or level has no folder of its own: its files sit in the one above.
        if (saveName && name.Length == 0)
        {
            return name;
        }
        if ((saveName ? SavePathRules.SaveNameFault(name) : SavePathRules.FileNameFault(name)) is { } fault)
        {
            throw new ArgumentException($"The {what} '{name}' cannot be part of a save path: it {fault}");
        }
        return name;
    }
}
