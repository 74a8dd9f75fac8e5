namespace Engine;

/// <summary>Opens and closes scenes and reports it.</summary>
public sealed class SceneManager
{
    private readonly EngineHost host;
    private readonly List<Scene> loaded = [];

    internal SceneManager(EngineHost host) => this.host = host;

    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public event Action<Scene>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised with the previous active scene (may be null) and the new one.</summary>
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>
    /// A load has ended and its values are in the components (true), or it was refused and the
    /// scene is as it was (false): every binding (<see cref="ScriptComponent.Bind"/>) shows its
    /// value again. Raised by the code that loads, once the loaded state is complete.
    /// </summary>
    public Signal<bool> Restored { get; } = new("the end of a load");

    /// <summary>
    /// Loads a scene file by asset path ("Assets/Scenes/Main.scene") and runs the creation and
    /// enable steps of its components; scene-start steps follow before the next update. A
    /// malformed file throws an <see cref="AuthoringException"/> and leaves the open scenes as they were.
    /// </summary>
    public Scene LoadScene(string assetPath, LoadSceneMode mode = LoadSceneMode.Single) => Load(assetPath, mode, null);

    /// <summary>
    /// Loads a scene for checking its content: every fault the reader can step past (a bad value,
    /// a dangling reference, an unknown field or component, a bad identifier) goes to
    /// <paramref name="faults"/> and the part at fault is left out, so one pass finds them all.
    /// Only a file that cannot be read at all throws. Not for play: the scene may lack what is at fault.
    /// </summary>
    public Scene LoadScene(string assetPath, SceneFaults faults)
    {
        ArgumentNullException.ThrowIfNull(faults);
        faults.ScenePath = SceneFile.CanonicalPath(assetPath);
        return Load(assetPath, LoadSceneMode.Single, faults);
    }

    private Scene Load(string assetPath, LoadSceneMode mode, SceneFaults? faults)
    {
        host.AssertMainThread();
        // Read and check the whole file first, so a malformed one leaves the open scenes alone.
        var model = SceneFile.Parse(host, assetPath, faults);
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in loaded.ToArray())
            {
                Unload(old);
            }
            host.Input.Held = false;
        }
        var (scene, inFileOrder) = SceneFile.Instantiate(host, model);
        loaded.Add(scene);
        scene.IsLoaded = true;
        if (ActiveScene is null || mode == LoadSceneMode.Single)
        {
            SetActiveScene(scene);
        }
        host.Lifecycle.RunCreation(inFileOrder);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Starts a load that completes in the main-thread step of the next frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string assetPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneLoadOperation(assetPath);
        host.ScheduleNextFrame(() =>
        {
            try
            {
                operation.Scene = LoadScene(assetPath, mode);
            }
            catch (Exception e)
            {
                operation.Error = e;
                host.Log.Exception(e, $"loading {assetPath}");
                if (mode == LoadSceneMode.Single)
                {
                    // The scene stays as it was, and so must its input.
                    host.Input.Held = false;
                }
            }
            operation.Complete();
        });
        return operation;
    }

    /// <summary>Creates an empty scene, for content built in code; it becomes active when none is.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, $"Assets/Scenes/{name}.scene") { IsLoaded = true };
        loaded.Add(scene);
        if (ActiveScene is null)
        {
            SetActiveScene(scene);
        }
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        var previous = ActiveScene;
        if (ReferenceEquals(previous, scene))
        {
            return;
        }
        ActiveScene = scene;
        ActiveSceneChanged?.Invoke(previous, scene);
    }

    /// <summary>Closes a scene, destroying its objects.</summary>
    public void Unload(Scene scene)
    {
        if (!loaded.Remove(scene))
        {
            return;
        }
        foreach (var root in scene.Roots.ToArray())
        {
            SceneObject.Destroy(root.SceneObject);
        }
        scene.IsLoaded = false;
        if (ReferenceEquals(ActiveScene, scene))
        {
            ActiveScene = loaded.FirstOrDefault();
            if (ActiveScene is not null)
            {
                ActiveSceneChanged?.Invoke(scene, ActiveScene);
            }
        }
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Components of a type in every loaded scene, in hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var scene in loaded)
        {
            result.AddRange(scene.FindAll<T>(includeInactive));
        }
        return result;
    }

    /// <summary>
    /// The components of <see cref="FindObjectsOfType{T}"/>, in the same order, found one by one
    /// as the caller asks, so a walk of a large scene can be spread over frames.
    /// </summary>
    public IEnumerable<T> EnumerateObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in loaded.ToArray())
        {
            for (var r = 0; r < scene.RootCount; r++)
            {
                var root = scene.GetRootObject(r);
                if (root.Destroyed)
                {
                    continue;
                }
                foreach (var found in root.EnumerateComponentsInChildren<T>(includeInactive))
                {
                    yield return found;
                }
            }
        }
    }

    /// <summary>Components of a type known only at run time in every loaded scene, in hierarchy order.</summary>
    public List<Component> FindObjectsOfType(Type type, bool includeInactive = false)
    {
        var result = new List<Component>();
        foreach (var scene in loaded)
        {
            result.AddRange(scene.FindAll(type, includeInactive));
        }
        return result;
    }

    /// <summary>The scene loaded from a path ("Assets/Scenes/Main.scene" or "Scenes/Main"), or null.</summary>
    public Scene? GetSceneByPath(string assetPath)
    {
        var path = SceneFile.CanonicalPath(assetPath);
        return loaded.FirstOrDefault(s => s.Path == path);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in loaded)
        {
            var found = scene.FindAll<T>(includeInactive);
            if (found.Count > 0)
            {
                return found[0];
            }
        }
        return null;
    }

    internal Scene ActiveSceneOrCreate() => ActiveScene ?? CreateScene("Untitled");
}
