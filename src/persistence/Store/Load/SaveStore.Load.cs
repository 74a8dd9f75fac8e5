using System.Buffers;
using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    /// <summary>
    /// Loads the saved groups of the loaded scenes (-1: every group that has a components file).
    /// Every file is read and checked before anything in the scene changes, so a damaged save
    /// ends the load with one error and leaves the game as it was. Runs after any save or load
    /// already under way; in Sync mode it has finished when the call returns.
    /// </summary>
    public static Task LoadScene(int groupID = -1) => Enqueue(async () =>
    {
        currentGroupID = groupID;
        (await LoadInternal(SaveKind.Scene)).Write("Loaded scene " + currentSceneName);
    }, "Load of the scene");

    /// <summary>Loads the level <paramref name="levelName"/> below a parent, first destroying its children when asked; always waits one frame first.</summary>
    public static Task LoadLevel(string levelName, SceneObject parent, bool destroyChildren = false, int groupID = -1) => Enqueue(async () =>
    {
        RefuseEmptyLevelName(levelName);
        if (destroyChildren)
        {
            foreach (var t in parent.GetComponentsInChildren<Transform>(includeInactive: false))
            {
                if (!ReferenceEquals(t.SceneObject, parent))
                {
                    SceneObject.Destroy(t.SceneObject);
                }
            }
        }
        await EngineHost.Current.NextFrame();
        _currentLevelName = levelName;
        _currentParent = parent;
        currentGroupID = groupID;
        (await LoadInternal(SaveKind.Level)).Write($"Loaded level {levelName} of scene {currentSceneName}");
    }, "Load of level " + levelName);

    /// <summary>Overwrites a global data object from its file.</summary>
    public static async Task LoadGlobal(GlobalObject globalObject)
    {
        try
        {
            var marker = GlobalMarker(globalObject.GetType());
            Log("Loading " + globalObject.Name, DebugMode.Developer);
            var clock = EngineHost.Current.Clock;
            var start = clock.RealtimeSinceStartup;
            var startFrame = clock.FrameCount;
            var json = await ReadFromFileGlobal(marker.serializationType, globalObject.GetType().Name + KsaveExtension);
            JsonRecords.Overwrite(json, globalObject);
            Log($"{globalObject.Name} has been succesfully loaded! ({clock.RealtimeSinceStartup - start} seconds or ({clock.FrameCount - startFrame} frames)", DebugMode.Informational);
        }
        catch (Exception e)
        {
            LogError(globalObject.Name + " load was interrupted by the following exception: " + e.Message);
            throw;
        }
    }

    /// <summary>Starts loading the scene last saved in a scene group; restores no saved state.</summary>
    public static SceneLoadOperation LoadSceneGroup(string sceneGroupName, out string lastSavedScenePath, int mode = 0)
    {
        lastSavedScenePath = SaveExtensions.ToAssetPath(GetLastSavedScenePath(sceneGroupName));
        return EngineHost.Current.Scenes.LoadSceneAsync(lastSavedScenePath, (LoadSceneMode)mode);
    }

    /// <summary>
    /// The records the last load restored into live components: none when it found no save, or
    /// only groups without records (a slot holding just an empty settings group restores nothing
    /// of the game).
    /// </summary>
    public static int LastLoadRestoredRecords { get; private set; }

    private static async Task<RunSummary> LoadInternal(SaveKind kind)
    {
        var summary = new RunSummary();
        LastLoadRestoredRecords = 0;
        FinishInterruptedSave();
        GetSaveFiles(kind);
        var requested = currentGroupID;
        var groups = requested == -1 ? GetIDList() : Enumerable.Range(0, S.saveGroups.Count).ToArray();
        AppendMaps(groups);
        if (requested == -1)
        {
            for (var i = 0; i < groups.Length; i++)
            {
                if (groups[i] < 0)
                {
                    LogWarning(saveFiles![i] + " lies in a directory that is not a save group; it is not loaded");
                }
            }
        }
        // A components file found twice for one group (a level named "components") loads it once.
        var selected = groups.Where(g => g >= 0 && (requested == -1 || g == requested)).Distinct().ToArray();
        // Every group is read, registered and checked before the first one changes anything.
        var (prepared, registered) = await PrepareGroups(kind, selected);
        tempTuples = new (Type?, string)[]?[Math.Max(S.saveGroups.Count, idMap.Count)];
        var budget = new FrameBudget();
        for (var i = 0; i < selected.Length; i++)
        {
            var g = selected[i];
            await YieldWhenSpent(budget);
            currentGroupID = g;
            LogLevelLoading(kind);
            var persistables = registered[i];
            await EachSpread(persistables, budget, static p =>
            {
                p.OnPreLoad();
                p.IsLoading = true;
            });
            componentAssemblies = prepared[i].Modules;
            componentNamespaces = prepared[i].Namespaces;
            loadingGroup = prepared[i];
            await ClearReplacedObjects(g, prepared[i].SavedObjects);
            await LoadComponents(kind);
            await LoadReferences();
            summary.Add(S.saveGroups[g], prepared[i].ComponentsPath);
            await EachSpread(await GroupPersistablesSpread(kind, budget), budget, static p =>
            {
                p.IsLoading = false;
                p.OnPostLoad();
            });
        }
        return summary;
    }

    /// <summary><see cref="GroupPersistables"/> found in one walk of the scope, spread over frames in Async mode.</summary>
    private static async Task<List<IPersistable>> GroupPersistablesSpread(SaveKind kind, FrameBudget budget)
    {
        var (components, objects) = await FindPersistables(kind, budget);
        var list = new List<IPersistable>(components.Count + objects.Count);
        list.AddRange(components);
        list.AddRange(objects);
        return list;
    }

    private static List<IPersistable> GroupPersistables(SaveKind kind)
    {
        var list = new List<IPersistable>();
        list.AddRange(GetPersistentComponentsInScene(kind));
        list.AddRange(GetPersistentObjectsInScene(kind));
        return list;
    }

    internal static void LogLevelLoading(SaveKind kind)
    {
        var group = S.saveGroups[currentGroupID];
        Log(kind == SaveKind.Scene ? "Loading Group: " + group : "Loading Level: " + _currentLevelName + "/" + group, DebugMode.Developer);
    }

    /// <summary>
    /// Destroys the group's persistent scene objects that the save will recreate (runtime GOKUIDs)
    /// or no longer holds; their keys stay in the ID map with no object.
    /// </summary>
    private static async Task ClearReplacedObjects(int group, HashSet<string> savedObjects)
    {
        var map = CurrentMap;
        // Sized once (about three keys an object cleared): a load of a hundred thousand objects would otherwise grow both step by step.
        var cleared = new List<string>(map.Count);
        var budget = new FrameBudget();
        remakeable.Clear();
        remakeable.EnsureCapacity(savedObjects.Count);
        // A copy of the entries, as destroying may touch the map; pooled, as it is as large as the map.
        var count = map.Count;
        var entries = ArrayPool<KeyValuePair<string, EngineObject?>>.Shared.Rent(count);
        try
        {
            ((ICollection<KeyValuePair<string, EngineObject?>>)map).CopyTo(entries, 0);
            for (var i = 0; i < count; i++)
            {
                var (key, obj) = entries[i];
                await YieldWhenSpent(budget);
                if (obj is not SceneObject o
                    || (savedObjects.Contains(key) && !key.StartsWith('R'))
                    || !EngineObject.IsAlive(o)
                    || !EngineObject.IsAlive(o.GetComponent<PersistentObject>()))
                {
                    continue;
                }
                foreach (var c in o.Components)
                {
                    if (!c.Alive || c is not IPersistable p || p.GroupID != group)
                    {
                        continue;
                    }
                    cleared.Add(p.GOKUID);
                    cleared.Add(p.KUID);
                    if (p is PersistentObject po)
                    {
                        foreach (var e in po.serializedComponents)
                        {
                            cleared.Add(e.kuid);
                        }
                    }
                }
                NoteRemakeable(o, group, savedObjects, map);
                SceneObject.Destroy(o);
            }
        }
        finally
        {
            ArrayPool<KeyValuePair<string, EngineObject?>>.Shared.Return(entries, clearArray: true);
        }
        foreach (var key in cleared)
        {
            map[key] = null;
        }
    }

    private static Dictionary<string, SceneObject> remakeable => State.remakeable;

    /// <summary>
    /// Notes <paramref name="o"/>, about to be destroyed, and each of its descendants (destroyed
    /// with it) that the load may make again from its own parts instead of new ones: an object
    /// the ID map holds under its GOKUID, carrying nothing but its transform and a persistent
    /// object of the group, whose GOKUID the save holds. Such an object has nothing a new one
    /// would not have once its persistent object is reset: its lifecycle steps do nothing, and
    /// its record gives it every value.
    /// </summary>
    private static void NoteRemakeable(SceneObject o, int group, HashSet<string> savedObjects, Dictionary<string, EngineObject?> map)
    {
        if (o.Components is [Transform, PersistentObject { Alive: true } po]
            && po.GroupID == group
            && savedObjects.Contains(po.GOKUID)
            && map.TryGetValue(po.GOKUID, out var held) && ReferenceEquals(held, o)
            && map.TryGetValue(po.KUID, out var heldComponent) && ReferenceEquals(heldComponent, po))
        {
            remakeable.TryAdd(po.GOKUID, o);
        }
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            NoteRemakeable(t.GetChild(i).SceneObject, group, savedObjects, map);
        }
    }

    /// <summary>
    /// The persistent object a record makes together with its scene object, made again from a
    /// noted object of the same GOKUID and KUID (the same engine state and fields as a new one),
    /// or null when there is none.
    /// </summary>
    private static PersistentObject? Remade(Keepsake rec)
    {
        if (!remakeable.Remove(rec.GOKUID, out var o) || o.Components is not [Transform, PersistentObject po] || po.KUID != rec.KUID)
        {
            return null;
        }
        po.ResetAsNew();
        o.Remake("");
        return po;
    }

    /// <summary>First pass: recreates the saved objects and components that are missing; no values yet.</summary>
    internal static async Task LoadComponents(SaveKind kind)
    {
        var settings = S;
        var group = loadingGroup;
        var lines = group is null ? tempTuples![currentGroupID]! : null;
        var count = group?.Lines.Length ?? lines!.Length;
        for (var line = 0; line < count; line++)
        {
            var recordType = group is null ? lines![line].Type : group.Lines[line].Type;
            var componentType = GetTypeFromKeepsakeType(recordType!);
            Log("Deserializing " + componentType.FullName + "s", DebugMode.Developer);
            // Only a persistent object's record reads a reference here (its kept components), as
            // the ID map holds them now; every other record gives only its KUID and GOKUID.
            var records = group is null
                ? await ReadRecordLine(recordType!, lines![line].Json)
                : recordType != typeof(PersistentObjectKeepsake) ? group.Records[line] : await CheckedRecords(group, line);
            var made = 0;
            for (var i = 0; i < records.Length; i++)
            {
                LoadObjectsDynamically(componentType, i, records);
                made++;
                if (settings.serializationType == SerializationType.Async && made >= settings.maxBatchCount)
                {
                    made = 0;
                    await EngineHost.Current.NextFrame();
                }
            }
        }
    }

    internal static Array LoadObjectsDynamically(Type componentType, int objectIndex, Array records)
    {
        var rec = (Keepsake)records.GetValue(objectIndex)!;
        var map = CurrentMap;
        var componentAlive = map.TryGetValue(rec.KUID, out var held) && EngineObject.IsAlive(held);
        var objectAlive = map.TryGetValue(rec.GOKUID, out var heldObject) && EngineObject.IsAlive(heldObject);
        var sceneObject = heldObject as SceneObject;
        PersistentObject? remade = null;
        if (!objectAlive)
        {
            if (componentType != typeof(PersistentObject))
            {
                EngineHost.Current.Log.Warning($"SceneObject holding {componentType.FullName} was destroyed, add the Persistent SceneObject component to said SceneObject if persistence was intended");
                return records;
            }
            remade = componentAlive ? null : Remade(rec);
            sceneObject = remade?.SceneObject ?? new SceneObject("");
            map[rec.GOKUID] = sceneObject;
        }
        if (!componentAlive && typeof(IPersistable).IsAssignableFrom(componentType))
        {
            var added = remade ?? sceneObject!.AddComponent(componentType);
            map[rec.KUID] = added;
            var p = (IPersistable)added;
            p.KUID = rec.KUID;
            p.GOKUID = rec.GOKUID;
            // What the load makes belongs to the group it loads; no record decides a group.
            switch (added)
            {
                case PersistentObject o:
                    o.GroupID = currentGroupID;
                    break;
                case PersistentComponent c:
                    c.TakeLoadedGroup(currentGroupID);
                    break;
            }
        }
        if (rec is PersistentObjectKeepsake po && map[rec.KUID] is PersistentObject live)
        {
            foreach (var sc in po.serializedComponents)
            {
                if (sc.component is not null || (sc.persistenceType == PersistentType.None && S.advancedSerialization))
                {
                    continue;
                }
                var type = sc.Type!;
                var c = type == typeof(Transform) ? live.SceneObject.Transform : live.SceneObject.AddComponent(type);
                live.serializedComponents.Add(new SerializedComponent(c, sc.kuid, sc.persistenceType));
                NoteKuid(live, sc.kuid);
                map[sc.kuid] = c;
            }
        }
        if (map[rec.KUID] is PersistentComponent pc)
        {
            pc.IsOn = true;
        }
        return records;
    }

    /// <summary>
    /// The records of one line, their references resolved against the ID map as it is now. In
    /// Async mode the line is read over as many frames as the <see cref="FrameBudget"/> needs.
    /// </summary>
    private static async Task<Array> ReadRecordLine(Type recordType, string json) =>
        S.serializationType == SerializationType.Async
            ? await (Task<Array>)fromJsonAsyncMethod.MakeGenericMethod(recordType).Invoke(null, [json])!
            : (Array)fromJsonUtf8Method.MakeGenericMethod(recordType).Invoke(null, [json])!;

    /// <summary>
    /// The records of a line the check read, their references set against the ID map as it is
    /// now: the check's records with their noted references set again, or (for a line with a
    /// reference that cannot be set so) a new parse of the line.
    /// </summary>
    private static async Task<Array> CheckedRecords(PreparedGroup group, int line)
    {
        var references = group.References[line];
        if (!references.Placed)
        {
            return await ReadRecordLine(group.Lines[line].Type!, group.Lines[line].Json);
        }
        await references.Apply(CurrentMap, S.serializationType == SerializationType.Async ? new FrameBudget() : null);
        return group.Records[line];
    }

    /// <summary>Second pass: restores every record into its live component, references now resolving.</summary>
    internal static async Task LoadReferences()
    {
        var settings = S;
        var transformRecord = TypeCatalogue.ResolveRecordType("Keepsake.TransformKeepsake");
        var group = loadingGroup;
        var lines = group is null ? tempTuples![currentGroupID]! : null;
        var count = group?.Lines.Length ?? lines!.Length;
        for (var line = 0; line < count; line++)
        {
            var recordType = group is null ? lines![line].Type : group.Lines[line].Type;
            if (recordType is null || recordType == transformRecord)
            {
                continue;
            }
            var records = group is null ? await ReadRecordLine(recordType, lines![line].Json) : await CheckedRecords(group, line);
            var restored = 0;
            var budget = new FrameBudget();
            foreach (var rec in (Keepsake[])records)
            {
                var component = CurrentMap[rec.KUID] as Component;
                rec.RestoreValues(component);
                LastLoadRestoredRecords++;
                if (component is PersistentObject)
                {
                    restored++;
                }
                if (settings.serializationType == SerializationType.Async && restored >= settings.maxBatchCount)
                {
                    restored = 0;
                    await budget.NextFrame();
                }
                else if (settings.serializationType == SerializationType.Async && budget.Spent)
                {
                    // Records of persistent components are restored without a batch pause; a long run of them still gives the frame back.
                    await budget.NextFrame();
                }
            }
        }
    }

    /// <summary>
    /// The live component type of a record type: the record's name without "Keepsake" in the
    /// record's own module, else in the saved modules and namespaces. Only modules that are
    /// already loaded are searched, and only component types are accepted.
    /// </summary>
    internal static Type GetTypeFromKeepsakeType(Type recordType)
    {
        if (recordType == typeof(PersistentObjectKeepsake))
        {
            return typeof(PersistentObject);
        }
        if (recordType.Assembly.GetType((recordType.FullName ?? recordType.Name).Replace("Keepsake", "", StringComparison.Ordinal)) is { } own
            && own.IsSubclassOf(typeof(Component)))
        {
            return own;
        }
        var shortName = recordType.Name.Replace("Keepsake", "", StringComparison.Ordinal);
        foreach (var moduleName in componentAssemblies)
        {
            var simple = moduleName.Split(',')[0].Trim();
            foreach (var module in TypeCatalogue.LoadedModules().Where(m => m.GetName().Name == simple))
            {
                foreach (var ns in componentNamespaces)
                {
                    if (module.GetType(ns + "." + shortName) is { } found && found.IsSubclassOf(typeof(Component)))
                    {
                        return found;
                    }
                }
            }
        }
        throw new InvalidOperationException("Could not find real type for " + recordType.Name);
    }
}
