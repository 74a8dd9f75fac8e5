using System.Runtime.Serialization;
using Engine;

namespace Keepsake;

/// <summary>
/// Makes a whole scene object persistent: its own properties and the engine components listed
/// in <see cref="serializedComponents"/>. All members run on the main thread.
/// </summary>
public sealed class PersistentObject : ScriptComponent, IPersistable
{
    /// <summary>Listeners called before the object's group is saved.</summary>
    public PersistentEvent onPreSave = new();
    /// <summary>Listeners called before the object's group is loaded.</summary>
    public PersistentEvent onPreLoad = new();
    /// <summary>Listeners called after the object's group was saved.</summary>
    public PersistentEvent onPostSave = new();
    /// <summary>Listeners called after the object's group was loaded.</summary>
    public PersistentEvent onPostLoad = new();
    [SerializeField] private bool showSettings;
    [SerializeField] private int groupID;
    [SerializeField, AuthoredIdentifier(IdentifierScope.Component)] private string _kuid = "";
    [SerializeField, AuthoredIdentifier(IdentifierScope.SceneObject)] private string _gokuid = "";
    /// <summary>The engine components the object keeps, each with its KUID and persistence type.</summary>
    public List<SerializedComponent> serializedComponents = [];

    /// <summary>For an authoring tool; no run-time use.</summary>
    public bool ShowSettings { get => showSettings; set => showSettings = value; }

    public int GroupID { get => groupID; set => groupID = value; }

    /// <summary>A persistent object never follows a per-type setting.</summary>
    public bool AutoSync => false;

    public string KUID
    {
        get => _kuid;
        set
        {
            _kuid = value ?? "";
            SaveStore.NoteKuid(this, _kuid);
        }
    }

    public string GOKUID
    {
        get => _gokuid;
        set
        {
            _gokuid = value ?? "";
            SaveStore.NoteKuid(this, _gokuid);
        }
    }

    /// <summary>Always on.</summary>
    public bool IsOn
    {
        get => true;
        set => throw new SerializationException("You can't change a PersistentObject's On/Off state");
    }

    public bool IsSaving { get; set; }

    public bool IsLoading { get; set; }

    /// <summary>Kept component to its KUID, built on each read; a component listed twice makes it fail.</summary>
    public Dictionary<Component, string> ComponentKuidMap
    {
        get
        {
            var map = new Dictionary<Component, string>(serializedComponents.Count, ReferenceEqualityComparer.Instance);
            foreach (var entry in serializedComponents)
            {
                // An entry read back without its component names nothing that could be looked up.
                if (entry.component is not null)
                {
                    map.Add(entry.component, entry.kuid);
                }
            }
            return map;
        }
    }

    /// <summary>
    /// <see cref="ComponentKuidMap"/>[<paramref name="component"/>] without building the map (a save
    /// asks it for every kept component): the same KUID, and where the map would fail (a component
    /// listed twice, or this one not listed) the map is built and fails as it does.
    /// </summary>
    internal string KuidOfKept(Component component)
    {
        var list = serializedComponents;
        string? found = null;
        for (var i = 0; i < list.Count; i++)
        {
            var held = list[i].component;
            if (held is null)
            {
                continue;
            }
            for (var j = 0; j < i; j++)
            {
                if (ReferenceEquals(list[j].component, held))
                {
                    return ComponentKuidMap[component];
                }
            }
            if (ReferenceEquals(held, component))
            {
                found = list[i].kuid;
            }
        }
        return found ?? ComponentKuidMap[component];
    }

    public void OnPreSave() => onPreSave.Invoke();

    public void OnPostSave() => onPostSave.Invoke();

    public void OnPreLoad() => onPreLoad.Invoke();

    public void OnPostLoad() => onPostLoad.Invoke();

    public List<string> GetKUIDList()
    {
        var list = new List<string>(serializedComponents.Count + 2) { KUID, GOKUID };
        foreach (var entry in serializedComponents)
        {
            list.Add(entry.kuid);
        }
        return list;
    }

    /// <summary>New KUID, GOKUID (kept from a sibling unless forced), KUIDs of the kept components, then the siblings when forced.</summary>
    public void GenerateRuntimeKUIDs(bool forceGenerateObject)
    {
        using var scope = SaveStore.KuidScope();
        KUID = SaveStore.GetRuntimeSafeKUID(typeof(PersistentObject));
        var siblings = SceneObject.GetComponents<IPersistable>();
        var withObjectKuid = siblings.FirstOrDefault(p => !string.IsNullOrEmpty(p.GOKUID));
        GOKUID = forceGenerateObject || withObjectKuid is null
            ? SaveStore.GetRuntimeSafeKUID(typeof(SceneObject))
            : withObjectKuid.GOKUID;
        GenerateComponentKUIDs();
        if (forceGenerateObject)
        {
            foreach (var other in siblings)
            {
                if (!ReferenceEquals(other, this))
                {
                    other.GenerateRuntimeKUIDs(false);
                    // A sibling before this one would keep the old object KUID; the object has one.
                    other.GOKUID = GOKUID;
                }
            }
        }
    }

    /// <summary>Used by the authoring tool only; does nothing at run time.</summary>
    public void GenerateEditorKUIDs(bool forceGenerateObject) { }

    public void AddKUIDsToIDMap()
    {
        var map = SaveStore.CurrentMap;
        SaveExtensions.TryAddToDictionary(map, KUID, this);
        SaveExtensions.TryAddToDictionary(map, GOKUID, SceneObject);
        foreach (var entry in serializedComponents)
        {
            if (!IsAlive(entry.component))
            {
                Host.Log.Error("Component is null");
            }
            SaveExtensions.TryAddToDictionary(map, entry.kuid, entry.component);
        }
    }

    /// <summary>
    /// Rebuilds the list of kept components from the object's keepable engine components, in
    /// component order: existing entries keep their KUID and type, new ones get runtime KUIDs.
    /// </summary>
    public void GenerateComponentKUIDs()
    {
        using var scope = SaveStore.KuidScope();
        var rebuilt = new List<SerializedComponent>();
        foreach (var c in SceneObject.Components)
        {
            if (c.Alive && c is not IPersistable && SaveStore.IsEngineSerializableType(c.GetType()))
            {
                var existing = serializedComponents.FirstOrDefault(e => ReferenceEquals(e.component, c));
                rebuilt.Add(existing is null || string.IsNullOrEmpty(existing.kuid)
                    ? new SerializedComponent(c, SaveStore.GetRuntimeSafeKUID(c.GetType()), PersistentType.Everything)
                    : new SerializedComponent(existing));
            }
        }
        serializedComponents = rebuilt;
    }

    /// <summary>Makes the list of kept engine components follow the components on the object (see <see cref="UpdateComponentList"/>).</summary>
    public void UpdateSerializedComponentList() => UpdateComponentList(this);

    /// <summary>When the object is alive, rebuilds its list of kept engine components from its scene object, giving new ones runtime KUIDs.</summary>
    public static void UpdateComponentList(PersistentObject persistentObject)
    {
        if (IsAlive(persistentObject))
        {
            persistentObject.GenerateComponentKUIDs();
        }
    }

    /// <summary>Adds an engine component to the scene object and keeps it (with that persistence type) when its type can be kept.</summary>
    public T AddComponent<T>(PersistentType persistentType = PersistentType.Everything) where T : Component =>
        (T)AddComponent(typeof(T), persistentType);

    /// <summary>Adds a component to the object; a keepable engine component is also listed, with an empty KUID.</summary>
    public Component AddComponent(Type type, PersistentType persistentType = PersistentType.Everything)
    {
        var component = SceneObject.AddComponent(type);
        if (SaveStore.IsEngineSerializableType(type))
        {
            serializedComponents.Add(new SerializedComponent(component, "", persistentType));
        }
        return component;
    }

    /// <summary>Drops a kept component from the list and destroys it; it must be listed.</summary>
    public void RemoveComponent(Component component)
    {
        var entry = serializedComponents.First(e => ReferenceEquals(e.component, component));
        serializedComponents.Remove(entry);
        SceneObject.Destroy(component);
    }

    /// <summary>1 plus the number of ancestors.</summary>
    public static int CountParents(Transform transform)
    {
        var count = 1;
        for (var p = transform.Parent; p is not null; p = p.Parent)
        {
            count++;
        }
        return count;
    }

    /// <summary>
    /// Every field as a new persistent object holds it, for a load that makes a destroyed one
    /// again (<see cref="SceneObject.Remake"/>) instead of adding a new one.
    /// </summary>
    internal void ResetAsNew()
    {
        onPreSave = Emptied(onPreSave);
        onPreLoad = Emptied(onPreLoad);
        onPostSave = Emptied(onPostSave);
        onPostLoad = Emptied(onPostLoad);
        showSettings = false;
        groupID = 0;
        _kuid = "";
        _gokuid = "";
        serializedComponents = [];
        IsSaving = false;
        IsLoading = false;
        trustedListeners = null;
    }

    /// <summary>
    /// An empty hook list: the one held when it is empty already (nothing can tell it from a new
    /// one, and the restore replaces it), else a new one, so a list the game holds keeps its listeners.
    /// </summary>
    private static PersistentEvent Emptied(PersistentEvent held) =>
        held is { Listeners.Count: 0, targetKUIDs.Count: 0 } ? held : new();

    internal void RestoreIdentity(string kuid, string gokuid)
    {
        KUID = kuid;
        GOKUID = gokuid;
    }

    /// <summary>
    /// Every listener this object has had outside a save file (authored in the scene or added by
    /// the game); a list read from a file may name only these, or methods marked
    /// <see cref="ListenerFromSaveAttribute"/>.
    /// </summary>
    private HashSet<(Component Target, string Method)>? trustedListeners;

    /// <summary>
    /// Replaces the four hook lists by lists read from a save file, keeping only the listeners
    /// this object already trusts; each other one is dropped with a warning, so an edited save
    /// cannot make a hook call a method the scene never bound here (the save or quit command).
    /// </summary>
    internal void RestoreListeners(PersistentEvent preSave, PersistentEvent postSave, PersistentEvent preLoad, PersistentEvent postLoad)
    {
        foreach (var list in (ReadOnlySpan<PersistentEvent>)[onPreSave, onPostSave, onPreLoad, onPostLoad])
        {
            foreach (var l in list.Listeners)
            {
                if (l.target is not null)
                {
                    // Made on the first listener: most objects have none, and a load restores thousands.
                    (trustedListeners ??= new HashSet<(Component, string)>(TrustedComparer.Instance)).Add((l.target, l.method));
                }
            }
        }
        onPreSave = Trusted(preSave, nameof(onPreSave));
        onPostSave = Trusted(postSave, nameof(onPostSave));
        onPreLoad = Trusted(preLoad, nameof(onPreLoad));
        onPostLoad = Trusted(postLoad, nameof(onPostLoad));
    }

    private PersistentEvent Trusted(PersistentEvent? restored, string hook)
    {
        if (restored is { Listeners.Count: 0, targetKUIDs: not null })
        {
            // Nothing to sift: the read list is what a sifted copy would be (most hooks have no listener).
            return restored;
        }
        var kept = new PersistentEvent { targetKUIDs = restored?.targetKUIDs ?? [] };
        foreach (var l in restored?.Listeners ?? [])
        {
            if (l.target is null)
            {
                // A listener whose target is gone does nothing when the hook runs; it is not kept either.
                continue;
            }
            if (trustedListeners?.Contains((l.target, l.method)) == true || IsMarkedForSaves(l.target.GetType(), l.method))
            {
                kept.Add(l.target, l.method);
            }
            else
            {
                SaveStore.LogWarning($"{KUID} ('{Path}'): the saved {hook} listener {l.target.GetType().Name}.{l.method}() on '{l.target.Path}' is not one this object has outside the save; it was dropped");
            }
        }
        return kept;
    }

    private static bool IsMarkedForSaves(Type type, string method) =>
        EventList.FindMethod(type, method)?.IsDefined(typeof(ListenerFromSaveAttribute), inherit: false) == true;

    /// <summary>Listener identity: the same target object (not an equal one) and the same method name.</summary>
    private sealed class TrustedComparer : IEqualityComparer<(Component Target, string Method)>
    {
        public static readonly TrustedComparer Instance = new();

        public bool Equals((Component Target, string Method) x, (Component Target, string Method) y) =>
            ReferenceEquals(x.Target, y.Target) && string.Equals(x.Method, y.Method, StringComparison.Ordinal);

        public int GetHashCode((Component Target, string Method) obj) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Target), StringComparer.Ordinal.GetHashCode(obj.Method));
    }
}
