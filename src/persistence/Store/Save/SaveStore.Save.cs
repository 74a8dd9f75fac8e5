using System.Reflection;
using System.Runtime.Serialization;
using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    /// <summary>
    /// Saves the persistent components and objects of the loaded scenes, group by group
    /// (-1: every named group). Runs after any save or load already under way; in Sync mode it
    /// has finished when the call returns.
    /// </summary>
    public static Task SaveScene(int groupID = -1) => Enqueue(async () =>
    {
        BeginPublication();
        currentGroupID = groupID;
        await SerializeCurrentScenePath();
        var summary = await SaveInternal(SaveKind.Scene);
        await CommitPublication();
        summary.Write("Saved scene " + currentSceneName);
    }, "Save of the scene");

    /// <summary>Saves the persistables below a parent object as the level <paramref name="fileName"/>.</summary>
    public static Task SaveLevel(string fileName, SceneObject parent, int groupID = -1) => Enqueue(async () =>
    {
        RefuseEmptyLevelName(fileName);
        BeginPublication();
        _currentLevelName = fileName;
        _currentParent = parent;
        currentGroupID = groupID;
        var summary = await SaveInternal(SaveKind.Level);
        await CommitPublication();
        summary.Write($"Saved level {fileName} of scene {currentSceneName}");
    }, "Save of level " + fileName);

    /// <summary>Saves one global data object to its own file.</summary>
    public static async Task SaveGlobal(GlobalObject globalObject)
    {
        try
        {
            var marker = GlobalMarker(globalObject.GetType());
            var json = JsonRecords.ToJson(globalObject);
            Log("Saving " + globalObject.Name, DebugMode.Developer);
            var clock = EngineHost.Current.Clock;
            var start = clock.RealtimeSinceStartup;
            var startFrame = clock.FrameCount;
            await WriteToFileGlobal(marker.serializationType, globalObject.GetType().Name + KsaveExtension, json);
            Log($"{globalObject.Name} has been succesfully saved! ({clock.RealtimeSinceStartup - start} seconds or ({clock.FrameCount - startFrame} frames))", DebugMode.Informational);
        }
        catch (Exception e)
        {
            LogError(globalObject.Name + " save was interrupted by the following exception: " + e.Message);
            throw;
        }
    }

    /// <summary>
    /// In a slot's folder (SaveFile-N/): the record of a save that was made but whose files were
    /// not all put in place yet; the next start, save or load finishes it.
    /// </summary>
    public const string PublishJournalName = "publish.journal";

    /// <summary>
    /// Starts collecting the save's files for one publication, after finishing a save that an
    /// earlier crash (or a failed rename) left half put in place.
    /// </summary>
    private static void BeginPublication()
    {
        FinishInterruptedSave();
        publication = new SavePublication(PersistentDataPath + "/" + SlotName);
        BeginDeferredFileWork();
    }

    /// <summary>Puts every file of the save in place as one step (see <see cref="SavePublication"/>).</summary>
    private static async Task CommitPublication()
    {
        var p = publication!;
        await RunTask(TakeDeferredFileWork(p.Commit) ?? p.Commit);
        publication = null;
    }

    /// <summary>The current slot's interrupted save, finished before anything reads or writes the slot.</summary>
    internal static void FinishInterruptedSave() => FinishInterruptedSave(PersistentDataPath + "/" + SlotName);

    private static void FinishInterruptedSave(string slotDirectory)
    {
        if (FileGuard.KindOf(slotDirectory) != FileGuard.EntryKind.Directory)
        {
            return;
        }
        try
        {
            if (SavePublication.Recover(slotDirectory) is { } done)
            {
                LogWarning(done);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The journal stays; the next save or start tries again, and the load checks what it finds.
            LogWarning($"A save interrupted in {slotDirectory} could not be finished: {e.Message}");
        }
    }

    private static SerializeGlobalDataAttribute GlobalMarker(Type type) =>
        type.GetCustomAttribute<SerializeGlobalDataAttribute>()
        ?? throw new SerializationException($"Type {type.FullName} must implement SerializeGlobalData Attribute");

    private static async Task<RunSummary> SaveInternal(SaveKind kind)
    {
        var summary = new RunSummary();
        var requested = currentGroupID;
        var idList = GetIDListFromGroupID(requested);
        AppendMaps(idList);
        // Compared as the data directory's disk compares: where it ignores case, MAIN/x is Main/x.
        writtenFiles = new HashSet<string>(SavePathRules.PathComparer);
        var budget = new FrameBudget();
        foreach (var entry in idList)
        {
            if (requested != -1 && entry != requested)
            {
                continue;
            }
            await YieldWhenSpent(budget);
            currentGroupID = entry;
            var (components, objects) = await FindPersistables(kind, budget);
            var serializables = new List<IPersistable>(objects.Count + components.Count);
            // Item by item: each store is checked against the interface, and a hundred thousand took a frame of 5 ms.
            await EachSpread(objects, budget, serializables.Add);
            await EachSpread(components, budget, serializables.Add);
            await YieldWhenSpent(budget);
            await UpdateIDMap(serializables);
            await RefuseUnreadableKuids(serializables, budget);
            await EachSpread(serializables, budget, static s =>
            {
                s.OnPreSave();
                s.IsSaving = true;
            });
            LogCurrentSave(kind);
            componentAssemblies.Clear();
            componentNamespaces.Clear();
            recordFile?.Dispose();
            recordFile = new RecordFileWriter(() => S.serializationType == SerializationType.Async ? BuildInstanceTableAsync(CurrentMap) : Task.FromResult(BuildInstanceTable(CurrentMap)));
            await SavePersistentObjects(objects);
            await SavePersistentComponents(components);
            await SerializeData(kind);
            await EachSpread(components, budget, static c =>
            {
                c.IsSaving = false;
                c.OnPostSave();
            });
            summary.Add(S.saveGroups[entry], GetFilePath(ComponentsFileNameOf(kind)));
        }
        // Old files of the scope go only once the new set is completely written, so a failure
        // part-way through never leaves the slot without a save.
        if (requested == -1)
        {
            currentGroupID = -1;
            var written = writtenFiles;
            if (deferredFileWork is { } later)
            {
                // After the files it must not remove are written, as when it runs here.
                later.Add(() => RemoveStaleFiles(kind, written));
            }
            else
            {
                RemoveStaleFiles(kind, written);
            }
        }
        return summary;
    }

    /// <summary>
    /// Stops the save before its file is written when a record holds a value the load would
    /// refuse (a number that is not finite, a text over the limit, a value outside what its
    /// component can use): written, it would make the next load refuse the whole save and start
    /// the game over. The one error names the record and the field.
    /// </summary>
    internal static void RefuseUnloadable(object? record)
    {
        if (record is Keepsake rec && RecordValues.Fault(rec, S.maxStringLength) is { } fault)
        {
            throw new InvalidOperationException(
                $"{rec.GetType().Name} {Shown(rec.KUID ?? "")}: {LoggedFault(fault)}; a load would refuse it, so "
                + (currentGroupID >= 0 && currentGroupID < S.saveGroups.Count ? $"group {S.saveGroups[currentGroupID]} was not written" : "it was not written"));
        }
    }

    /// <summary>
    /// Stops the save of a group before anything of it is written when a persistable, its scene
    /// object or a component it keeps holds a KUID that a load would refuse (one set in code, such
    /// as "my-probe"): written, it would make every later load refuse the whole file. In Async mode
    /// the frame is given back when its budget is spent (a scene of a hundred thousand persistables
    /// takes longer to look through than a frame lasts).
    /// </summary>
    private static async Task RefuseUnreadableKuids(List<IPersistable> serializables, FrameBudget budget)
    {
        for (var i = 0; i < serializables.Count; i++)
        {
            if (i % 256 == 255)
            {
                await YieldWhenSpent(budget);
            }
            var s = serializables[i];
            var bad = !IsKuid(s.KUID) ? ("has the KUID", s.KUID)
                : !IsKuid(s.GOKUID) ? ("has the GOKUID", s.GOKUID)
                : s is PersistentObject po && po.serializedComponents.FirstOrDefault(e => !IsKuid(e.kuid)) is { } kept ? ($"keeps a {kept.component?.GetType().Name ?? "component"} under the KUID", kept.kuid)
                : default;
            if (bad.Item1 is not null)
            {
                var where = s is Component c ? $"{c.GetType().Name} on '{Shown(c.SceneObject.Path)}'" : s.GetType().Name;
                throw new InvalidOperationException(
                    $"{where} {bad.Item1} '{Shown(bad.Item2 ?? "")}', which a load would refuse (a KUID is one or more letters, digits or underscores); group {S.saveGroups[currentGroupID]} was not written");
            }
        }
    }

    /// <summary>
    /// A level's files are named after it; without a name they would be ".ksave" beside the
    /// scene's own files, and the level's clean-up would reach the scene's.
    /// </summary>
    private static void RefuseEmptyLevelName(string? levelName)
    {
        if (string.IsNullOrEmpty(levelName))
        {
            throw new ArgumentException("A level needs a name: an empty level name would put its files among the scene's", nameof(levelName));
        }
    }

    /// <summary>
    /// Removes what an earlier save of all groups of this kind left that this one did not write:
    /// in each group directory of the scope (data/&lt;group&gt;/ of the scene, or levels/&lt;L&gt;/&lt;group&gt;/
    /// of the level), the regular files with this kind's own names, and abandoned temporary files.
    /// Nothing else goes: not another kind's files (a scene save keeps the level saves), not what
    /// a refused load kept aside, nothing reached through a link. Paths are compared canonically,
    /// so no second name of a file just written can make it look stale.
    /// </summary>
    private static void RemoveStaleFiles(SaveKind kind, HashSet<string> written)
    {
        var ownNames = new HashSet<string>(SavePathRules.PathComparer) { ComponentsFileNameOf(kind), ModulesFileNameOf(kind) };
        var scope = GetSaveGrouplessFilePath();
        foreach (var dir in Directory.GetDirectories(scope).Where(d => FileGuard.KindOf(d) == FileGuard.EntryKind.Directory))
        {
            foreach (var (file, entry) in FileGuard.Walk(dir, recursive: false))
            {
                var name = Path.GetFileName(file);
                if (entry == FileGuard.EntryKind.RegularFile
                    && (ownNames.Contains(name) || IsAbandonedTemporaryFile(name))
                    && !written.Contains(FileGuard.Canonical(file)))
                {
                    // A stale save file goes with the publication of the new ones, not before.
                    if (publication is { } p && ownNames.Contains(name))
                    {
                        p.Remove(file);
                    }
                    else
                    {
                        File.Delete(file);
                    }
                }
            }
        }
    }

    /// <summary>One map per listed group, and enough that every listed group ID addresses its own.</summary>
    private static void AppendMaps(IReadOnlyCollection<int> groups)
    {
        var count = Math.Max(groups.Count, groups.Count == 0 ? 0 : groups.Max() + 1);
        for (var i = 0; i < count; i++)
        {
            idMap.Add(NewGroupMap());
        }
    }

    /// <summary>
    /// The emptied maps of earlier runs. A map of a large scene holds tens of thousands of keys,
    /// and every save and load registers them all again: a kept map is not grown step by step
    /// (nor made at its full size) each time. They hold no keys and no objects between runs.
    /// </summary>
    private static Stack<Dictionary<string, EngineObject?>> spareMaps => State.spareMaps;

    private const int SpareMapsKept = 8;

    private static Dictionary<string, EngineObject?> NewGroupMap() =>
        spareMaps.TryPop(out var map) ? map : new Dictionary<string, EngineObject?>(StringComparer.Ordinal);

    /// <summary>Empties the ID map, keeping its group maps, cleared, for the next run.</summary>
    private static void ClearIdMap()
    {
        foreach (var map in idMap)
        {
            map.Clear();
            if (spareMaps.Count < SpareMapsKept && !spareMaps.Contains(map))
            {
                spareMaps.Push(map);
            }
        }
        idMap.Clear();
    }

    internal static List<PersistentComponent> GetPersistentComponentsInScene(SaveKind kind) => InScope<PersistentComponent>(kind);

    internal static List<PersistentObject> GetPersistentObjectsInScene(SaveKind kind) => InScope<PersistentObject>(kind);

    private static List<T> InScope<T>(SaveKind kind) where T : class, IPersistable
    {
        var found = kind == SaveKind.Scene
            ? EngineHost.Current.Scenes.FindObjectsOfType<T>(includeInactive: true)
            : _currentParent?.GetComponentsInChildren<T>(includeInactive: true) ?? [];
        found.RemoveAll(static p => !ShouldBeSerialized(p));
        return found;
    }

    /// <summary>Present, in the group being worked on (or any when -1), on, and enabled.</summary>
    internal static bool ShouldBeSerialized(IPersistable? serializable) =>
        serializable is Component { Alive: true } c
        && (serializable.GroupID == currentGroupID || currentGroupID == -1)
        && serializable.IsOn
        && c.Enabled;

    internal static void OnPreSave(List<IPersistable> serializables)
    {
        foreach (var s in serializables)
        {
            s.OnPreSave();
            s.IsSaving = true;
        }
    }

    internal static void OnPostSave(List<PersistentComponent> components)
    {
        foreach (var c in components)
        {
            c.IsSaving = false;
            c.OnPostSave();
        }
    }

    internal static void LogCurrentSave(SaveKind kind)
    {
        var group = S.saveGroups[currentGroupID];
        Log(kind == SaveKind.Scene ? "Saving " + group : "Saving " + _currentLevelName + "/" + group, DebugMode.Developer);
    }

    internal static async Task SavePersistentObjects(List<PersistentObject> objects)
    {
        var advanced = S.advancedSerialization;
        var types = await RunComputation(() => GetAllPersistentComponents(objects, advanced));
        types.Insert(0, typeof(PersistentObject));
        foreach (var type in types)
        {
            var components = GetComponentsOfGivenType(objects, type, advanced);
            await SerializeComponents(components, KeptRecordType(type));
        }
    }

    /// <summary>The kept component types of the objects, without repeats, in first-seen order.</summary>
    internal static List<Type> GetAllPersistentComponents(List<PersistentObject> objects, bool advancedSerialization)
    {
        var types = new List<Type>();
        foreach (var o in objects)
        {
            foreach (var entry in o.serializedComponents)
            {
                if (Kept(entry, advancedSerialization) && entry.component is not null && !types.Contains(entry.component.GetType()))
                {
                    types.Add(entry.component.GetType());
                }
            }
        }
        return types;
    }

    internal static List<Component> GetComponentsOfGivenType(List<PersistentObject> objects, Type componentType, bool advancedSerialization)
    {
        if (componentType == typeof(PersistentObject))
        {
            return [.. objects];
        }
        var result = new List<Component>();
        foreach (var o in objects)
        {
            foreach (var entry in o.serializedComponents)
            {
                if (Kept(entry, advancedSerialization) && entry.component is not null && entry.component.GetType() == componentType)
                {
                    result.Add(entry.component);
                }
            }
        }
        return result;
    }

    private static bool Kept(SerializedComponent entry, bool advancedSerialization) =>
        !advancedSerialization || entry.persistenceType == PersistentType.Everything;

    internal static async Task SavePersistentComponents(List<PersistentComponent>? components)
    {
        if (components is null)
        {
            return;
        }
        // Grouped by hand rather than by a query: in Async mode a group of a hundred thousand
        // components must not be sorted out in one frame.
        var groups = new List<(Type Type, List<Component> Members)>();
        var byType = new Dictionary<Type, List<Component>>();
        var budget = new FrameBudget();
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!byType.TryGetValue(c.GetType(), out var members))
            {
                members = [];
                byType.Add(c.GetType(), members);
                groups.Add((c.GetType(), members));
            }
            members.Add(c);
            if (i % 256 == 255)
            {
                await YieldWhenSpent(budget);
            }
        }
        foreach (var (type, members) in groups)
        {
            await SerializeComponents(members, ComponentRecordType(type));
        }
    }

    /// <summary>The record of a persistent component class C: C's full name + "Keepsake", in C's module.</summary>
    internal static Type? ComponentRecordType(Type componentType) =>
        componentType.Assembly.GetType((componentType.FullName ?? componentType.Name) + "Keepsake") is { } t && t.IsSubclassOf(typeof(Keepsake)) ? t : null;

    /// <summary>The record of a kept engine component type E: "Keepsake." + E's name + "Keepsake", in the game, the library or a module built on it.</summary>
    internal static Type? KeptRecordType(Type componentType)
    {
        var name = "Keepsake." + componentType.Name + "Keepsake";
        if (componentType == typeof(PersistentObject))
        {
            return typeof(PersistentObjectKeepsake);
        }
        // The game's and the library's own first; the other modules (each asked for what it
        // references) only when neither has it, as every save asks for the kept types.
        foreach (var module in KeptRecordModules())
        {
            if (module.GetType(name) is { } t && t.IsSubclassOf(typeof(Keepsake)) && !t.IsAbstract)
            {
                return t;
            }
        }
        return null;
    }

    private static IEnumerable<Assembly> KeptRecordModules()
    {
        if (Assembly.GetEntryAssembly() is { } entry)
        {
            yield return entry;
        }
        yield return typeof(SaveStore).Assembly;
        var library = typeof(SaveStore).Assembly.GetName().Name;
        foreach (var module in TypeCatalogue.LoadedModules())
        {
            if (module.GetReferencedAssemblies().Any(r => r.Name == library))
            {
                yield return module;
            }
        }
    }

    /// <summary>
    /// A record that cannot be made for its component ends the save with one error naming both
    /// (the run's failure line in the log): its fields do not match, it has no public (KUID,
    /// GOKUID) constructor, or building it failed.
    /// </summary>
    private static SerializationException RecordFailure(Type recordType, Component c, Exception e)
    {
        var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
        var why = cause is MissingMethodException ? $"{recordType.Name} has no public ({nameof(Keepsake.KUID)}, {nameof(Keepsake.GOKUID)}) constructor" : cause.Message;
        return new SerializationException($"An exception was thrown when trying to create a {recordType} for {c}: {why}", cause);
    }

    internal static async Task SerializeComponents(List<Component> components, Type? recordType)
    {
        if (recordType is null)
        {
            // Saved without its record the component would silently lose its state at the next
            // load, so the save stops and says what to add.
            var type = components[0].GetType();
            throw new SerializationException(
                $"No Keepsake found for {type}: add a record class {type.FullName}Keepsake : ComponentKeepsake<{type.Name}> in the same namespace and module, with its saved fields, groupID and autoSync; group {S.saveGroups[currentGroupID]} was not written");
        }
        if (recordFile is { } file && recordType != typeof(PersistentObjectKeepsake) && RecordFactory(recordType) is { } factory)
        {
            await WriteRecordsAsMade(file, components, recordType, factory);
            return;
        }
        var records = await CreateArrayOfKeepsakes(components, recordType);
        if (recordType == typeof(PersistentObjectKeepsake))
        {
            records = await OrderPersistentObjectsByLoadingOrder(records);
        }
        if (records.Length > 0)
        {
            var type = components[0].GetType();
            componentAssemblies.Add(type.Assembly.FullName!);
            if (!string.IsNullOrEmpty(type.Namespace))
            {
                componentNamespaces.Add(type.Namespace);
            }
        }
        await ReflectedSave(records);
    }

    internal static async Task<Array> CreateArrayOfKeepsakes(List<Component> components, Type recordType)
    {
        var records = Array.CreateInstance(recordType, components.Count);
        var settings = S;
        var factory = RecordFactory(recordType);
        var count = 0;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (factory is null)
            {
                try
                {
                    records.SetValue(Activator.CreateInstance(recordType, c.GetKUID(), c.SceneObject.GetKUID()), i);
                }
                catch (Exception e)
                {
                    // Also a record type without a public (KUID, GOKUID) constructor.
                    throw RecordFailure(recordType, c, e);
                }
            }
            else
            {
                var kuid = c.GetKUID();
                var gokuid = c.SceneObject.GetKUID();
                try
                {
                    records.SetValue(factory(kuid, gokuid), i);
                }
                catch (Exception e)
                {
                    throw RecordFailure(recordType, c, e);
                }
            }
            count++;
            if (settings.serializationType == SerializationType.Async && count >= settings.maxBatchCount)
            {
                count = 0;
                await EngineHost.Current.NextFrame();
            }
        }
        return records;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<string?, string?, object>?> RecordFactories = new();

    /// <summary>
    /// The (KUID, GOKUID) constructor of a record type as a compiled call, made once per type:
    /// a large save builds thousands of records, and binding the constructor by reflection for
    /// each one would cost more than building it. Null when the type has no such public
    /// constructor, which then fails through the reflection path as before.
    /// </summary>
    private static Func<string?, string?, object>? RecordFactory(Type recordType) => RecordFactories.GetOrAdd(recordType, static t =>
    {
        if (t.IsAbstract || t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, [typeof(string), typeof(string)]) is not { } constructor)
        {
            return null;
        }
        var kuid = System.Linq.Expressions.Expression.Parameter(typeof(string), "kuid");
        var gokuid = System.Linq.Expressions.Expression.Parameter(typeof(string), "gokuid");
        var body = System.Linq.Expressions.Expression.Convert(System.Linq.Expressions.Expression.New(constructor, kuid, gokuid), typeof(object));
        return System.Linq.Expressions.Expression.Lambda<Func<string?, string?, object>>(body, kuid, gokuid).Compile();
    });

    /// <summary>Parents before children: a stable sort by depth, then by sibling index.</summary>
    internal static Task<Array> OrderPersistentObjectsByLoadingOrder(Array records) => RunComputation(() =>
    {
        var sorted = records.Cast<PersistentObjectKeepsake>()
            .OrderBy(r => r.objectData.loadingOrder.x)
            .ThenBy(r => r.objectData.loadingOrder.y)
            .ToArray();
        return (Array)sorted;
    });

    /// <summary>
    /// Appends the line of one record type to the file being saved (to <see cref="jsonToSave"/>
    /// when no save is building a file); in Async mode then waits one frame.
    /// </summary>
    internal static async Task ReflectedSave(Array records)
    {
        var recordType = records.GetType().GetElementType()!;
        var spread = S.serializationType == SerializationType.Async;
        if (recordFile is { } file)
        {
            await (Task)WriteLineMethod.MakeGenericMethod(recordType).Invoke(file, [records, spread ? new FrameBudget() : null])!;
        }
        else
        {
            saveMethod.MakeGenericMethod(recordType).Invoke(null, [records]);
        }
        if (spread)
        {
            await EngineHost.Current.NextFrame();
        }
    }

    private static readonly MethodInfo WriteLineMethod = typeof(RecordFileWriter).GetMethods().Single(m => m.Name == nameof(RecordFileWriter.WriteLine) && m.GetParameters().Length == 2);

    /// <summary>The components file of the group being saved, built line by line; null outside a save.</summary>
    private static RecordFileWriter? recordFile { get => State.recordFile; set => State.recordFile = value; }

    internal static async Task SerializeData(SaveKind kind)
    {
        if (recordFile is { } file)
        {
            var path = GetFilePath(ComponentsFileNameOf(kind));
            try
            {
                await file.Complete(path, S.encryptData ? Key : null);
            }
            finally
            {
                recordFile = null;
                if (!DeferCleanup(file.Dispose))
                {
                    file.Dispose();
                }
            }
            writtenFiles?.Add(FileGuard.Canonical(path));
            CompileJson(componentAssemblies.Distinct().ToArray());
            CompileJson(componentNamespaces.Distinct().ToArray());
            await SaveModulesFile(ModulesFileNameOf(kind));
            return;
        }
        await SaveJsonData(ComponentsFileNameOf(kind));
        CompileJson(componentAssemblies.Distinct().ToArray());
        CompileJson(componentNamespaces.Distinct().ToArray());
        await SaveJsonData(ModulesFileNameOf(kind));
    }

    /// <summary>
    /// <see cref="SaveJsonData"/> for the modules file, without a reference table: its lines hold
    /// only JSON strings, in which the serializer's reference form cannot occur (its quotes would
    /// be escaped), so the table would be built over the whole ID map to replace nothing.
    /// </summary>
    private static async Task SaveModulesFile(string fileName)
    {
        var text = jsonToSave ?? "";
        var path = GetFilePath(fileName);
        var aesKey = S.encryptData ? Key : null;
        await RunTask(() => WriteSaveFile(path, EncodeWithCheckLine(text), aesKey));
        writtenFiles?.Add(FileGuard.Canonical(path));
        jsonToSave = "";
    }
}
