using System.Reflection;
using Engine;

namespace Keepsake;

/// <summary>
/// The library's entry: saves and loads of the scene (<see cref="SaveScene"/>, <see cref="LoadScene"/>),
/// of levels and of global data objects, each returning a task that is the one way to learn how it
/// went (a refused load faults with an <see cref="System.IO.InvalidDataException"/>). Everything the
/// library remembers lives in one state object behind it (<see cref="ResetState"/>). Everything here
/// runs on the engine's main thread unless a member says otherwise.
/// </summary>
// The only work that leaves the main thread goes through RunTask.
public static partial class SaveStore
{
    /// <summary>Scope of a save or load: the children of a parent object, or the whole scene.</summary>
    public enum SaveKind
    {
        /// <summary>The persistables under one parent object.</summary>
        Level = 0,
        /// <summary>Every persistable of the loaded scenes.</summary>
        Scene = 1,
    }

    /// <summary>The library's state; a test or a tool replaces it with a fresh one (<see cref="ResetState"/>).</summary>
    internal static KeepsakeState State { get; set; } = new();

    /// <summary>
    /// Forgets everything the library remembers, as at program start: the tracked scene, the ID
    /// map, queued runs, caches, the last refusal and the settings in use. For tests and tools that
    /// run the library more than once in one process; never while a save or load runs.
    /// </summary>
    public static void ResetState()
    {
        State = new KeepsakeState();
        KeepsakeSettings.Forget();
    }

    /// <summary>The save group being saved or loaded; -1 when idle (and, as an argument, every group).</summary>
    internal static int currentGroupID { get => State.currentGroupID; set => State.currentGroupID = value; }

    /// <summary>The AES key of the save files, from the deployment's key file; null until needed.</summary>
    internal static byte[]? key { get => State.key; set => State.key = value; }

    /// <summary>Per save-group ID, the map from KUID to the live engine object of the running save or load.</summary>
    internal static List<Dictionary<string, EngineObject?>> idMap => State.idMap;

    internal static Dictionary<string, SceneGroup> sceneToLoadingSceneMap { get => State.sceneToLoadingSceneMap; set => State.sceneToLoadingSceneMap = value; }
    internal static List<string> componentAssemblies { get => State.componentAssemblies; set => State.componentAssemblies = value; }
    internal static List<string> componentNamespaces { get => State.componentNamespaces; set => State.componentNamespaces = value; }

    /// <summary><see cref="CompileJson{T}"/>, made for a record type known only at run time.</summary>
    internal static readonly MethodInfo saveMethod =
        typeof(SaveStore).GetMethod(nameof(CompileJson), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary><see cref="JsonHelper.FromJson{T}"/>, made for a record type known only at run time.</summary>
    internal static readonly MethodInfo fromJsonMethod =
        typeof(JsonHelper).GetMethod(nameof(JsonHelper.FromJson), BindingFlags.Public | BindingFlags.Static)!;

    /// <summary><see cref="FromJsonUtf8{T}"/>, the load's reading of a line in Sync mode.</summary>
    internal static readonly MethodInfo fromJsonUtf8Method =
        typeof(SaveStore).GetMethod(nameof(FromJsonUtf8), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary><see cref="FromJsonAsync{T}"/>, the same for Async mode.</summary>
    internal static readonly MethodInfo fromJsonAsyncMethod =
        typeof(SaveStore).GetMethod(nameof(FromJsonAsync), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Counter of runtime KUIDs; never reset while the program runs.</summary>
    internal static int runtimeIDs { get => State.runtimeIDs; set => State.runtimeIDs = value; }

    internal static string? currentSceneName { get => State.currentSceneName; set => State.currentSceneName = value; }
    internal static string? currentScenePath { get => State.currentScenePath; set => State.currentScenePath = value; }
    internal static string? persistentDataPath { get => State.persistentDataPath; set => State.persistentDataPath = value; }
    internal static string? _currentLevelName { get => State._currentLevelName; set => State._currentLevelName = value; }
    internal static SceneObject? _currentParent { get => State._currentParent; set => State._currentParent = value; }
    internal static string? _currentSceneGroupName { get => State._currentSceneGroupName; set => State._currentSceneGroupName = value; }
    internal static string? jsonToSave { get => State.jsonToSave; set => State.jsonToSave = value; }
    internal static (Type? Type, string Json)[]?[]? tempTuples { get => State.tempTuples; set => State.tempTuples = value; }

    /// <summary>The group being loaded as its check read it (lines, records, references); null outside a load.</summary>
    internal static PreparedGroup? loadingGroup { get => State.loadingGroup; set => State.loadingGroup = value; }
    internal static List<string>? saveFiles { get => State.saveFiles; set => State.saveFiles = value; }
    internal static List<Type>? engineSerializableTypes { get => State.engineSerializableTypes; set => State.engineSerializableTypes = value; }

    private static EngineHost? hookedHost { get => State.hookedHost; set => State.hookedHost = value; }

    /// <summary>The save group being saved or loaded; -1 when no save or load runs.</summary>
    public static int CurrentGroupID => currentGroupID;

    /// <summary>The name of the active scene, kept up to date by the scene hooks.</summary>
    public static string? CurrentSceneName => currentSceneName;

    /// <summary>The active scene's path in build-list form ("Scenes/Main" for Assets/Scenes/Main.scene).</summary>
    public static string? CurrentScenePath => currentScenePath;

    /// <summary>The persistent data directory, read from the engine on first use and kept.</summary>
    public static string PersistentDataPath => persistentDataPath ??= EngineHost.Current.PersistentDataPath;

    /// <summary>
    /// Runs both start-up hooks once the host has loaded its first scene and created that
    /// scene's components (at once when a scene is already loaded).
    /// </summary>
    public static void InstallStartupHooks(EngineHost host)
    {
        if (host.Scenes.LoadedScenes.Count > 0)
        {
            RunStartup();
            return;
        }
        void OnFirst(Scene _)
        {
            host.Scenes.SceneLoaded -= OnFirst;
            RunStartup();
        }
        host.Scenes.SceneLoaded += OnFirst;
    }

    private static void RunStartup()
    {
        KeepsakeSettings.Init();
        Init();
    }

    /// <summary>
    /// The settings a bug report needs, in the first lines of the run: where the saves go, the
    /// slot, encryption, inline or worker-thread file work and how much is logged.
    /// </summary>
    private static void LogSettings(KeepsakeSettings settings)
    {
        var version = typeof(SaveStore).Assembly.GetName().Version;
        Log($"Keepsake {version?.ToString(3)}: save slot {settings.selectedSaveFile}, encryption {(settings.encryptData ? "on" : "off")}, "
            + $"{settings.serializationType} file work, log {settings.debugMode}; saves in {persistentDataPath}", DebugMode.Informational);
    }

    /// <summary>
    /// Start-up hook: caches the data directory, builds the list of keepable engine component
    /// types and the scene map, empties the ID map and registers the scene callbacks.
    /// </summary>
    public static void Init()
    {
        var host = EngineHost.Current;
        persistentDataPath = host.PersistentDataPath;
        Log("Save-file path: " + persistentDataPath, DebugMode.Developer);
        SavePathRules.Probe(persistentDataPath);
        var settings = KeepsakeSettings.Instance;
        LogSettings(settings);
        // A plain game never reads the key file, so nothing in it can stop the game.
        // A key given in code is read at each use and left as it was given (a wrong one fails the save, not the start).
        key = null;
        if (settings.encryptData && !GivesKey(settings))
        {
            settings.encryptionKey = FileKey;
        }
        // Before the sweep: the temporary files of a save that was made but not put in place are its files.
        foreach (var slot in FileGuard.Walk(persistentDataPath, recursive: false, includeDirectories: true))
        {
            if (slot.Kind == FileGuard.EntryKind.Directory && Path.GetFileName(slot.Path).StartsWith(SaveFilePrefix, StringComparison.Ordinal)
                && !Path.GetFileName(slot.Path).Contains(RefusedSetInfix, StringComparison.Ordinal))
            {
                FinishInterruptedSave(slot.Path);
            }
        }
        RemoveLeftoverTemporaryFiles(persistentDataPath);
        RemoveAbandonedPartialSets(persistentDataPath);
        engineSerializableTypes = GetEngineSerializableTypes();
        sceneToLoadingSceneMap.Clear();
        foreach (var group in settings.sceneGroups)
        {
            foreach (var path in group.scenePaths)
            {
                // A path listed twice is a configuration error: start-up stops here.
                sceneToLoadingSceneMap.Add(path, group);
            }
        }
        OnSceneLoad();
        HookScenes(host);
    }

    private static void HookScenes(EngineHost host)
    {
        if (ReferenceEquals(hookedHost, host))
        {
            return;
        }
        if (hookedHost is not null)
        {
            hookedHost.Scenes.SceneUnloaded -= OnSceneUnloaded;
            hookedHost.Scenes.SceneLoaded -= OnSceneLoaded;
            hookedHost.Scenes.ActiveSceneChanged -= OnActiveSceneChanged;
            hookedHost.Application.WantsToQuit -= OnWantsToQuit;
        }
        host.Scenes.SceneUnloaded += OnSceneUnloaded;
        host.Scenes.SceneLoaded += OnSceneLoaded;
        host.Scenes.ActiveSceneChanged += OnActiveSceneChanged;
        host.Application.WantsToQuit += OnWantsToQuit;
        hookedHost = host;
    }

    private static void OnSceneUnloaded(Scene _) => OnSceneUnload();

    private static void OnSceneLoaded(Scene _) => OnSceneLoad();

    private static void OnActiveSceneChanged(Scene? previous, Scene next) => UpdateCurrentScene();

    private static bool OnWantsToQuit()
    {
        OnSceneUnload();
        return true;
    }

    /// <summary>A newly loaded scene starts with an empty ID map.</summary>
    public static void OnSceneLoad()
    {
        idMap.Clear();
        UpdateCurrentScene();
    }

    /// <summary>Scene hook: a scene was unloaded; records the active scene again.</summary>
    public static void OnSceneUnload() => UpdateCurrentScene();

    /// <summary>Records the active scene's name and path (<see cref="CurrentSceneName"/>, <see cref="CurrentScenePath"/>).</summary>
    public static void UpdateCurrentScene()
    {
        currentSceneName = SetCurrentScene();
        currentScenePath = SetCurrentScenePath();
    }

    private static string? SetCurrentScene() =>
        EngineHost.HasCurrent ? EngineHost.Current.Scenes.ActiveScene?.Name : null;

    private static string? SetCurrentScenePath() =>
        EngineHost.HasCurrent && EngineHost.Current.Scenes.ActiveScene is { } scene ? SaveExtensions.ToBuildListPath(scene.Path) : null;

    /// <summary>Index of a save-group name, -1 when absent.</summary>
    public static int NameToSaveGroupID(string name) => KeepsakeSettings.Instance.saveGroups.IndexOf(name);

    /// <summary>The name of save group <paramref name="id"/>; a range error outside <see cref="KeepsakeSettings.saveGroups"/>.</summary>
    public static string SaveGroupIDToName(int id) => KeepsakeSettings.Instance.saveGroups[id];
}
