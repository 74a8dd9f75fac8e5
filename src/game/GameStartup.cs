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
    /// encrypted, the sweep of interrupted writes). The program holds the directory's lock by then.
    /// Then the saved game, when there is one, is continued as soon as the scene has started.
    /// </summary>
    public static void StartSaveLibrary(EngineHost host, bool continueSavedGame = true)
    {
        ArgumentNullException.ThrowIfNull(host);
        SaveStore.Init();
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
