using Engine;

namespace Keepsake;

/// <summary>
/// Everything the library remembers between calls, in one object behind the static
/// <see cref="SaveStore"/>: the scene it tracks, the ID map and the run under way, the queue of
/// runs, the files of the save being written, caches and spare buffers. A test or a tool starts
/// from a fresh one (<see cref="SaveStore.ResetState"/>) instead of resetting fields one by one.
/// Used on the engine's main thread only, except where a member says otherwise.
/// </summary>
internal sealed class KeepsakeState
{
    // The scene and the data directory, recorded by the start-up and scene hooks.
    internal EngineHost? hookedHost;
    internal string? persistentDataPath;
    internal string? currentSceneName;
    internal string? currentScenePath;
    internal string? _currentSceneGroupName;
    internal Dictionary<string, SceneGroup> sceneToLoadingSceneMap = new(StringComparer.Ordinal);
    internal List<Type>? engineSerializableTypes;
    internal HashSet<Type>? engineSerializableTypeSet;

    /// <summary>The AES key of the save files; null until needed.</summary>
    internal byte[]? key;

    // The run under way: saves and loads run one after another from the queue.
    internal bool running;
    internal readonly Queue<(Func<Task> Run, string What, TaskCompletionSource Done)> pending = new();
    internal int currentGroupID = -1;
    internal readonly List<Dictionary<string, EngineObject?>> idMap = [];
    internal string? _currentLevelName;
    internal SceneObject? _currentParent;

    // Identities: the runtime KUID counter (never reset while the program runs) and its index.
    internal int runtimeIDs;
    internal RuntimeKuidIndex? kuidIndex;
    internal int kuidScopeDepth;

    // A save: the modules of its records, its text or file under construction, the files it wrote.
    internal List<string> componentAssemblies = [];
    internal List<string> componentNamespaces = [];
    internal string? jsonToSave;
    internal RecordFileWriter? recordFile;
    internal HashSet<string>? writtenFiles;
    internal SavePublication? publication;

    /// <summary>Group maps of the ID map kept for the next run instead of made again.</summary>
    internal readonly Stack<Dictionary<string, EngineObject?>> spareMaps = new();

    // Background mode: the file work and clean-up of the run, done after its frame.
    internal List<Action>? deferredFileWork;
    internal List<Action>? deferredCleanup;

    /// <summary>A reference table kept for the next save; taken and given back across threads.</summary>
    internal Dictionary<int, string>? spareTable;

    // A load: the files found, the lines read, the group being loaded and its buffers.
    internal List<string>? saveFiles;
    internal (Type? Type, string Json)[]?[]? tempTuples;
    internal SaveStore.PreparedGroup? loadingGroup;
    /// <summary>Objects the load destroyed that it may make again from their own parts, by GOKUID.</summary>
    internal readonly Dictionary<string, SceneObject> remakeable = new(StringComparer.Ordinal);
    internal readonly List<byte[]> loadBuffers = [];
    internal LoadRefusal? lastLoadRefusal;
}
