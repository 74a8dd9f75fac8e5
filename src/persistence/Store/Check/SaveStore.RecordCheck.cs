using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    /// <summary>
    /// Plays a group's load through on a model of its ID map, before anything in the scene
    /// changes: the clearing of replaced objects, the first pass (what is recreated) and the
    /// second pass (what each record is restored into, and where each persistent object is put).
    /// A record the load could not place refuses the file, naming the line: once this passes,
    /// the restore cannot fail on the file's content. One pass over the parsed records; the only
    /// extra parse is of the persistent-object lines, for the references they hold. Main thread.
    /// </summary>
    /// <param name="doomed">Scene objects that the clearing of earlier groups of this load destroys; this group's are added.</param>
    private static void CheckRecords(PreparedGroup group, int groupId, HashSet<SceneObject> doomed)
    {
        foreach (var _ in new LoadModel(group, groupId, CurrentMap, doomed).Run())
        {
        }
    }

    /// <summary>
    /// <see cref="CheckRecords"/> in a load: in Async mode the frame is given back whenever the
    /// budget is spent, since a group of a hundred thousand records takes longer than a frame.
    /// The scene must not change meanwhile, as for the rest of the load.
    /// </summary>
    private static async Task CheckRecordsSpread(PreparedGroup group, int groupId, HashSet<SceneObject> doomed, FrameBudget budget)
    {
        var steps = 0;
        foreach (var _ in new LoadModel(group, groupId, CurrentMap, doomed).Run())
        {
            if (++steps % 64 == 0)
            {
                await YieldWhenSpent(budget);
            }
        }
    }

    // \z, not $: $ also matches before a final line feed, and such a KUID is written raw into references.
    [GeneratedRegex("^\\w+\\z")]
    private static partial Regex WordKuid();

    /// <summary>Whether a text can be a KUID: non-empty word characters to its very end, as references read them back.</summary>
    internal static bool IsKuid(string? text) =>
        text is { Length: > 0 }
        // Every save and load asks this of each KUID and GOKUID: an ASCII one is told without the expression.
        && (!text.AsSpan().ContainsAnyExcept(AsciiWordCharacters) || WordKuid().IsMatch(text));

    private static readonly System.Buffers.SearchValues<char> AsciiWordCharacters =
        System.Buffers.SearchValues.Create("0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz");

    private const string KuidMirrorMember = "kuidRef";

    private static readonly byte[] KuidMirrorName = System.Text.Encoding.UTF8.GetBytes("\"" + KuidMirrorMember + "\"");

    /// <summary>
    /// The references of a persistent-object line as the load's own parses would read them: a
    /// KUID reference keeps its KUID (the typed parse of the check reads it as none).
    /// </summary>
    private static ObjectShape[] ParseObjectShapes(string path, int line, ReadOnlySpan<byte> json)
    {
        if (json.IndexOf(KuidMirrorName) >= 0)
        {
            throw Refuse(path, $"line {line} holds a member named {KuidMirrorMember}, which no save writes");
        }
        // Mirrored on the line's bytes into a pooled buffer: the line of a large save is megabytes.
        using var mirrored = new PooledBufferWriter(json.Length + (json.Length / 8) + 64);
        LineReferences.Mirror(json, KuidMirrorMember, mirrored);
        try
        {
            return JsonSerializer.Deserialize<JsonHelper.Wrapper<ObjectShape>>(mirrored.WrittenSpan, ShapeOptions)?.Items ?? [];
        }
        catch (JsonException e)
        {
            throw Refuse(path, $"line {line} is not a valid list of persistent objects: {e.Message}");
        }
    }

    private static readonly JsonSerializerOptions ShapeOptions = new() { IncludeFields = true, MaxDepth = 128 };

    internal sealed class ObjectShape
    {
        public DataShape? objectData;
        public List<KeptShape?>? serializedComponents;
    }

    internal sealed class DataShape
    {
        public ReferenceShape? parent;
    }

    internal sealed class KeptShape
    {
        public ReferenceShape? component;
    }

    internal sealed class ReferenceShape
    {
        public int m_FileID;
#pragma warning disable IDE1006 // The member name is the one the mirrored text uses.
        public string? kuidRef;
#pragma warning restore IDE1006
    }

    /// <summary>A scene object as the load will see it: one that is there now, or one the load makes.</summary>
    private sealed class ModelObject(SceneObject? live)
    {
        public SceneObject? Live { get; } = live;

        private bool? hasPersistentObject;

        /// <summary>Asked of few objects (those a record adds a component to): looked up only then.</summary>
        public bool HasPersistentObject
        {
            get => hasPersistentObject ??= Live is not null && EngineObject.IsAlive(Live.GetComponent<PersistentObject>());
            set => hasPersistentObject = value;
        }

        /// <summary>Set once a record of this load gives the object its parent.</summary>
        public ModelObject? Parent { get; set; }

        public bool Placed { get; set; }

        /// <summary>Whether the object outlives the clearing of replaced objects; null until asked.</summary>
        public bool? Spared { get; set; }

        public string Name => Live is null ? "a scene object this load makes" : $"scene object '{Live.Path}'";
    }

    /// <summary>What an ID-map key holds: a scene object, or a component of a type on a scene object.</summary>
    private readonly record struct ModelEntry(ModelObject? SceneObject, Type? ComponentType, ModelObject? Owner)
    {
        public string Describe() => SceneObject is not null ? SceneObject.Name : ComponentType is not null ? $"a {ComponentType.Name} on {Owner!.Name}" : "something that is neither a scene object nor a component";
    }

    private sealed class LoadModel(PreparedGroup group, int groupId, Dictionary<string, EngineObject?> live, HashSet<SceneObject> doomed)
    {
        /// <summary>
        /// The keys this load changes (cleared: null; made: the entry) over the live map; every
        /// other key reads the live map, so nothing is copied for the keys a load leaves alone.
        /// </summary>
        private readonly Dictionary<string, ModelEntry?> changed = Interlocked.Exchange(ref spareChanged, null) ?? new(StringComparer.Ordinal);
        // Sized for a scene object per record at most: a large load would otherwise grow it step by step.
        private readonly Dictionary<SceneObject, ModelObject> objects = Sized(Interlocked.Exchange(ref spareObjects, null) ?? new(ReferenceEqualityComparer.Instance), RecordCount(group));

        // The two tables of the last model, emptied: a large load's are large-object-heap arrays,
        // which, made anew at every load, bring on full collections of the records just parsed.
        private static Dictionary<string, ModelEntry?>? spareChanged;
        private static Dictionary<SceneObject, ModelObject>? spareObjects;

        private static Dictionary<SceneObject, ModelObject> Sized(Dictionary<SceneObject, ModelObject> table, int count)
        {
            table.EnsureCapacity(count);
            return table;
        }
        private readonly Type? transformRecord = TypeCatalogue.ResolveRecordType("Keepsake.TransformKeepsake");
        private int line;
        private string kuid = "";

        /// <summary>
        /// Per record (the lines one after another), what the live map gave for its KUID in the
        /// first pass: the second pass reads it instead of looking again where no key of the load
        /// has changed it since (a changed key stays changed). Pooled: a record count long.
        /// </summary>
        private ModelEntry?[] liveEntries = [];
        private int offset;

        /// <summary>The whole check, one step per map entry or record, so a caller can spread it over frames.</summary>
        public IEnumerable<int> Run()
        {
            liveEntries = System.Buffers.ArrayPool<ModelEntry?>.Shared.Rent(RecordCount(group));
            try
            {
                foreach (var step in Clear())
                {
                    yield return step;
                }
                for ((line, offset) = (0, 0); line < group.Lines.Length; offset += group.Records[line].Length, line++)
                {
                    foreach (var step in FirstPass(group.ComponentTypes[line], group.Records[line], group.Objects[line]))
                    {
                        yield return step;
                    }
                }
                for ((line, offset) = (0, 0); line < group.Lines.Length; offset += group.Records[line].Length, line++)
                {
                    if (group.Lines[line].Type != transformRecord)
                    {
                        foreach (var step in SecondPass(group.ComponentTypes[line], group.Records[line], group.Objects[line]))
                        {
                            yield return step;
                        }
                    }
                }
            }
            finally
            {
                System.Buffers.ArrayPool<ModelEntry?>.Shared.Return(liveEntries, clearArray: true);
                liveEntries = [];
                changed.Clear();
                objects.Clear();
                Volatile.Write(ref spareChanged, changed);
                Volatile.Write(ref spareObjects, objects);
            }
        }

        private static int RecordCount(PreparedGroup group)
        {
            var count = 0;
            foreach (var records in group.Records)
            {
                count += records.Length;
            }
            return count;
        }

        private InvalidDataException Refused(string what) =>
            Refuse(group.ComponentsPath, $"line {line + 1}: {(kuid.Length > 0 ? Shown(kuid) + ": " : "")}{what}");

        private bool Alive(EngineObject? o)
        {
            if (!EngineObject.IsAlive(o))
            {
                return false;
            }
            if (doomed.Count == 0)
            {
                return true;
            }
            for (var t = (o as SceneObject ?? (o as Component)?.SceneObject)?.Transform; t is not null; t = t.Parent)
            {
                if (doomed.Contains(t.SceneObject))
                {
                    return false;
                }
            }
            return true;
        }

        private ModelObject Model(SceneObject o)
        {
            // One lookup whether the object is new to the model or not.
            ref var model = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(objects, o, out _);
            return model ??= new ModelObject(o);
        }

        /// <summary>What a live object is to the load once the clearing is played through: <see cref="Alive"/>, asked once per scene object.</summary>
        private ModelEntry? Entry(EngineObject? o)
        {
            if (!EngineObject.IsAlive(o))
            {
                return null;
            }
            switch (o)
            {
                case SceneObject so:
                    var model = Model(so);
                    return Spared(model) ? new ModelEntry(model, null, null) : null;
                case Component c:
                    var owner = Model(c.SceneObject);
                    return Spared(owner) ? new ModelEntry(null, c.GetType(), owner) : null;
                default:
                    return new ModelEntry(null, null, null);
            }
        }

        /// <summary>
        /// Whether a scene object outlives the clearing, remembered: every record of a group asks
        /// it of its object two or three times, and the walk up the parents is the same each time.
        /// Only once <see cref="Clear"/> has ended, as the doomed objects are known then.
        /// </summary>
        private bool Spared(ModelObject model) => doomed.Count == 0 || (model.Spared ??= Alive(model.Live));

        /// <summary>The clearing of replaced objects, as the load does it, on the model.</summary>
        private IEnumerable<int> Clear()
        {
            var saved = group.SavedObjects;
            var cleared = new List<string>();
            var scanned = 0;
            foreach (var (key, obj) in live)
            {
                if (++scanned % 16 == 0)
                {
                    yield return 0;
                }
                // The cheap questions first: most scene objects of a large scene carry no persistent object.
                if (obj is not SceneObject { Alive: true } o || !EngineObject.IsAlive(o.GetComponent<PersistentObject>())
                    || (!key.StartsWith('R') && saved.Contains(key)) || !Alive(o))
                {
                    continue;
                }
                var components = o.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is IPersistable p and Component { Alive: true } && p.GroupID == groupId)
                    {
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
                }
                doomed.Add(o);
            }
            changed.EnsureCapacity(cleared.Count);
            foreach (var key in cleared)
            {
                if (live.ContainsKey(key))
                {
                    changed[key] = null;
                }
            }
        }

        /// <summary>What the load's map holds under a key at this point of the load; null when it holds no live object or lacks the key.</summary>
        private ModelEntry? Held(string key) =>
            changed.TryGetValue(key, out var e) ? e : live.TryGetValue(key, out var obj) ? Entry(obj) : null;

        private bool Has(string key) => changed.ContainsKey(key) || live.ContainsKey(key);

        private IEnumerable<int> FirstPass(Type componentType, Array records, ObjectShape[]? shapes)
        {
            // A line's references are resolved once, before its records are looked at.
            var keptResolved = shapes is null ? null : shapes.Select(s => s.serializedComponents?.Select(k => Resolve(k?.component) is { ComponentType: not null }).ToArray() ?? []).ToArray();
            var persistable = typeof(IPersistable).IsAssignableFrom(componentType);
            var typed = (Keepsake[])records;
            for (var i = 0; i < typed.Length; i++)
            {
                var rec = typed[i];
                kuid = "";
                if (!IsKuid(rec.KUID))
                {
                    throw Refused($"a record has the KUID '{Shown(rec.KUID)}'; a KUID is one or more letters, digits or underscores");
                }
                kuid = rec.KUID;
                if (!IsKuid(rec.GOKUID))
                {
                    throw Refused($"the GOKUID '{Shown(rec.GOKUID)}' is not a KUID (one or more letters, digits or underscores)");
                }
                ModelEntry? component;
                if (!changed.TryGetValue(rec.KUID, out component))
                {
                    component = live.TryGetValue(rec.KUID, out var obj) ? Entry(obj) : null;
                    liveEntries[offset + i] = component;
                }
                // Most records name a component of the scene and that component's own object: its model is known then.
                var sceneObject = changed.TryGetValue(rec.GOKUID, out var changedObject) ? changedObject
                    : !live.TryGetValue(rec.GOKUID, out var heldObject) ? null
                    : component?.Owner is { Live: { } ownerLive } owner && ReferenceEquals(heldObject, ownerLive) && ownerLive.Alive ? (Spared(owner) ? new ModelEntry(owner, null, null) : null)
                    : Entry(heldObject);
                var objectAlive = sceneObject is not null;
                if (!objectAlive)
                {
                    if (componentType != typeof(PersistentObject))
                    {
                        throw Refused($"its scene object {Shown(rec.GOKUID)} is not in the scene, and no persistent object of this save makes it");
                    }
                    sceneObject = new ModelEntry(new ModelObject(null), null, null);
                    changed[rec.GOKUID] = sceneObject;
                }
                var so = sceneObject!.Value.SceneObject ?? throw Refused($"its GOKUID {Shown(rec.GOKUID)} names {sceneObject.Value.Describe()}, not a scene object");
                if (component is { } found)
                {
                    if (found.ComponentType != componentType)
                    {
                        throw Refused($"it names {found.Describe()}, not a {componentType.Name}");
                    }
                    if (!ReferenceEquals(found.Owner, so))
                    {
                        throw Refused($"its GOKUID {Shown(rec.GOKUID)} names {so.Name}, but {Shown(rec.KUID)} is on {found.Owner!.Name}");
                    }
                }
                else if (persistable)
                {
                    if (componentType == typeof(PersistentObject))
                    {
                        if (objectAlive)
                        {
                            throw Refused($"it names no persistent object of the scene, and the load makes one only together with its scene object, but {Shown(rec.GOKUID)} is {so.Name}");
                        }
                        so.HasPersistentObject = true;
                    }
                    else if (!so.HasPersistentObject)
                    {
                        throw Refused($"it names no {componentType.Name} of the scene; the load adds saved components only to persistent objects, and {so.Name} is not one");
                    }
                    if (!CanAdd(componentType))
                    {
                        throw Refused($"a {componentType.Name} cannot be added to a scene object");
                    }
                    component = new ModelEntry(null, componentType, so);
                    changed[rec.KUID] = component;
                }
                else if (!Has(rec.KUID))
                {
                    throw Refused($"it names nothing in the scene or in this save");
                }
                if (shapes is not null && component is { ComponentType: var t } && t == typeof(PersistentObject))
                {
                    Kept((PersistentObjectKeepsake)rec, keptResolved![i], so);
                }
                yield return i;
            }
        }

        /// <summary>The kept components a persistent object's record makes when their references did not resolve.</summary>
        private void Kept(PersistentObjectKeepsake rec, bool[] resolved, ModelObject so)
        {
            var advanced = S.advancedSerialization;
            for (var k = 0; k < rec.serializedComponents.Count; k++)
            {
                var sc = rec.serializedComponents[k];
                if ((k < resolved.Length && resolved[k]) || (sc.persistenceType == PersistentType.None && advanced))
                {
                    continue;
                }
                var type = sc.Type!;
                if (type != typeof(Transform) && !CanAdd(type))
                {
                    throw Refused($"it keeps a {type.Name}, which cannot be added to a scene object");
                }
                if (!IsKuid(sc.kuid))
                {
                    throw Refused($"the {type.Name} it keeps has the KUID '{Shown(sc.kuid)}'; a KUID is one or more letters, digits or underscores");
                }
                changed[sc.kuid] = new ModelEntry(null, type, so);
            }
        }

        private IEnumerable<int> SecondPass(Type componentType, Array records, ObjectShape[]? shapes)
        {
            var typed = (Keepsake[])records;
            for (var i = 0; i < typed.Length; i++)
            {
                var rec = typed[i];
                kuid = rec.KUID;
                var target = changed.TryGetValue(rec.KUID, out var e) ? e : liveEntries[offset + i];
                if (target?.ComponentType != componentType)
                {
                    throw Refused($"when its values are restored, {Shown(rec.KUID)} names {target?.Describe() ?? "nothing"}, not a {componentType.Name}");
                }
                if (shapes is not null && componentType == typeof(PersistentObject))
                {
                    Place(target!.Value.Owner!, shapes[i].objectData?.parent);
                }
                yield return i;
            }
        }

        /// <summary>The parent a persistent object's record gives its scene object; a chain that comes back to it is refused.</summary>
        private void Place(ModelObject so, ReferenceShape? parentReference)
        {
            var parent = Resolve(parentReference)?.SceneObject;
            for (var p = parent; p is not null; p = ParentOf(p))
            {
                if (ReferenceEquals(p, so))
                {
                    throw Refused(ReferenceEquals(parent, so)
                        ? $"its scene object would be its own parent"
                        : $"its scene object would be placed under {parent!.Name}, which lies below it; parents may not go round in a circle");
                }
            }
            so.Parent = parent;
            so.Placed = true;
        }

        private ModelObject? ParentOf(ModelObject o) =>
            o.Placed ? o.Parent : o.Live?.Transform.Parent?.SceneObject is { } p && EngineObject.IsAlive(p) && Spared(Model(p)) ? Model(p) : null;

        /// <summary>What a reference of the file resolves to when the load parses it now.</summary>
        private ModelEntry? Resolve(ReferenceShape? reference)
        {
            if (reference is null)
            {
                return null;
            }
            if (reference.kuidRef is { } key)
            {
                return Held(key);
            }
            return reference.m_FileID == 0 ? null : Entry(EngineHost.Current.Objects.Find(reference.m_FileID));
        }

        private static bool CanAdd(Type type) =>
            typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type != typeof(Transform)
            && type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }
}
