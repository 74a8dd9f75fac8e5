using Engine;
using Keepsake;

namespace EsportsLife;

/// <summary>
/// What the program does around loading the first scene. The desktop program calls
/// <see cref="Configure"/> on a fresh host, loads the scene, then calls <see cref="OnFirstSceneLoaded"/>.
/// </summary>
public static class GameStartup
{
    /// <summary>Makes the game's and the library's component and asset types known to the host.</summary>
    public static void Configure(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Types.Add(typeof(GameStartup).Assembly);
        host.Types.Add(typeof(PersistentComponent).Assembly);
    }

    /// <summary>
    /// Runs once, right after the first scene has been loaded and its components created, before
    /// the first frame: the save library's two start-up hooks (its settings, then its data path,
    /// scene map and scene and quit callbacks). Then the saved game, when there is one, is
    /// continued as soon as the scene has started; a scene loaded later (a new game) starts as
    /// authored. A run that wants the authored start whatever is saved passes false.
    /// </summary>
    public static void OnFirstSceneLoaded(EngineHost host, bool continueSavedGame = true)
    {
        CheckSaveSettings(host);
        StartSaveLibrary(host, continueSavedGame);
    }

    /// <summary>
    /// The first half of <see cref="OnFirstSceneLoaded"/>: reads and checks the save library's
    /// authored settings; touches no file in the data directory.
    /// </summary>
    public static void CheckSaveSettings(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        KeepsakeSettings.Init();
        RefuseDuplicateScenePaths(KeepsakeSettings.Instance);
        if (SavePathRules.SettingsFaults(KeepsakeSettings.Instance).FirstOrDefault() is { } fault)
        {
            throw new AuthoringException("Assets/Resources/KeepsakeSettings.asset: " + fault);
        }
    }

    /// <summary>
    /// The second half: the library's start-up in the data directory (its key file when saves are
    /// encrypted, the sweep of interrupted writes), and the sweep of the game's own interrupted
    /// writes. The program holds the directory's lock by then. Then the saved game, when there is
    /// one, is continued as soon as the scene has started.
    /// </summary>
    public static void StartSaveLibrary(EngineHost host, bool continueSavedGame = true)
    {
        ArgumentNullException.ThrowIfNull(host);
        SaveStore.Init();
        RemoveLeftoverTemporaryFiles(host.PersistentDataPath, host.Log);
        OnGameSceneOpened();
        if (continueSavedGame && SomeSystem.ProgressKeeper.HasInstance)
        {
            SomeSystem.ProgressKeeper.Instance.ContinueWhenStarted();
        }
    }

    /// <summary>
    /// The game has opened its data directory: the slot played last (from the player's settings)
    /// is chosen, before anything is continued or saved.
    /// </summary>
    public static void OnGameSceneOpened()
    {
        if (SomeSystem.SlotSystem.HasInstance)
        {
            SomeSystem.SlotSystem.Instance.SelectLastPlayed();
        }
    }

    /// <summary>
    /// The temporary files the game's own writes go through (a slot's summary, the player's
    /// settings) that a crash or a kill left in the data directory: nothing reads them, and with
    /// the directory's lock held no other run is writing them. Only files are removed (a link
    /// itself, never what it names); one that cannot be removed stays, with a warning.
    /// </summary>
    internal static void RemoveLeftoverTemporaryFiles(string dataDirectory, Logger log)
    {
        if (!Directory.Exists(dataDirectory))
        {
            return;
        }
        foreach (var entry in new DirectoryInfo(dataDirectory).EnumerateFileSystemInfos())
        {
            if (entry is not FileInfo file || !IsLeftoverTemporaryFile(file.Name))
            {
                continue;
            }
            try
            {
                file.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"{file.FullName}, left by an interrupted write, could not be removed ({e.Message})");
            }
        }
    }

    // "slot-N.json.tmp" and "settings.json.<32 hex digits>.tmp", as the writers name them.
    private static bool IsLeftoverTemporaryFile(string name)
    {
        for (var slot = 0; slot < EsportsLife.Settings.GameSettings.SlotCount; slot++)
        {
            if (name == SomeSystem.SlotInfo.FileName(slot) + ".tmp")
            {
                return true;
            }
        }
        var prefix = EsportsLife.Settings.GameSettings.FileName + ".";
        return name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(".tmp", StringComparison.Ordinal)
            && name.Length == prefix.Length + 32 + 4 && name[prefix.Length..^4].All(char.IsAsciiHexDigit);
    }

    /// <summary>
    /// A scene listed twice in the scene groups would stop the library's start-up half-way with
    /// a bare key error; name the mistake as every other authoring mistake is named instead.
    /// </summary>
    internal static void RefuseDuplicateScenePaths(KeepsakeSettings settings)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in settings.sceneGroups)
        {
            foreach (var path in group.scenePaths)
            {
                if (!seen.Add(path))
                {
                    throw new AuthoringException(
                        $"Assets/Resources/KeepsakeSettings.asset: field sceneGroups: the scene '{path}' is listed more than once; a scene belongs to one scene group");
                }
            }
        }
    }
}
