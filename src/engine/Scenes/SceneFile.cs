using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a scene file and builds its objects and components. Reading checks the whole file
/// (types, fields, values, references, identifiers) before anything is built, so a malformed
/// file changes nothing; each fault is one <see cref="AuthoringException"/> naming the file, the
/// object, the component and the field.
/// </summary>
internal static class SceneFile
{
    public const string Extension = ".scene";

    private static readonly string[] ObjectMembers =
        ["name", "active", "static", "layer", "tag", "hideFlags", "rect", "position", "rotation", "scale", "components", "children"];

    /// <summary>
    /// The canonical path of a scene: "Assets/Scenes/Main.scene" for that text, for
    /// "Scenes/Main.scene" and for the build-list form "Scenes/Main".
    /// </summary>
    public static string CanonicalPath(string assetPath)
    {
        var p = assetPath.Replace('\\', '/').Trim();
        if (p.StartsWith("Assets/", StringComparison.Ordinal))
        {
            p = p["Assets/".Length..];
        }
        if (!p.EndsWith(Extension, StringComparison.Ordinal))
        {
            p += Extension;
        }
        return "Assets/" + p;
    }

    /// <summary>
    /// Reads and checks a scene file; throws <see cref="AuthoringException"/> naming the fault. With
    /// <paramref name="faults"/>, every fault the reader can step past is added there instead and the
    /// object, component or field at fault is left out; only a file that cannot be read at all throws.
    /// </summary>
    public static SceneModel Parse(EngineHost host, string assetPath, SceneFaults? faults = null)
    {
        var path = CanonicalPath(assetPath);
        string file;
        try
        {
            file = host.Assets.ResolveFile(path["Assets/".Length..]);
        }
        catch (AuthoringException e)
        {
            throw new AuthoringException($"{path}: {e.Message}");
        }
        if (!File.Exists(file))
        {
            throw new AuthoringException($"{path}: there is no such scene file (looked for {file})");
        }
        var bytes = ReadBytes(path, file);
        var document = ParseDocument(path, bytes);
        var model = new SceneModel
        {
            Path = path,
            Name = System.IO.Path.GetFileNameWithoutExtension(path),
            Document = document,
            Lines = JsonLines.Build(bytes),
            Faults = faults,
        };
        try
        {
            ReadScene(host, model);
            CheckValues(host, model);
            CheckIdentifiers(model);
            return model;
        }
        catch
        {
            model.Dispose();
            throw;
        }
    }

    /// <summary>Builds a checked scene without running any lifecycle step; returns its components in file order.</summary>
    public static (Scene Scene, IReadOnlyList<Component> InFileOrder) Instantiate(EngineHost host, SceneModel model)
    {
        var scene = new Scene(model.Name, model.Path);
        var inFileOrder = new List<Component>();
        try
        {
            foreach (var o in model.Objects)
            {
                Build(host, model, scene, o, inFileOrder);
            }
            foreach (var o in model.Objects)
            {
                foreach (var c in o.Components)
                {
                    Bind(host, model, o, c);
                }
            }
        }
        catch (Exception e)
        {
            foreach (var root in scene.Roots.ToArray())
            {
                host.Lifecycle.DestroyObject(root.SceneObject);
            }
            if (e is AuthoringException)
            {
                throw;
            }
            throw new AuthoringException($"{model.Path}: building the scene failed: {e.Message}", e);
        }
        finally
        {
            model.Dispose();
        }
        return (scene, inFileOrder);
    }

    /// <summary>The bytes of an authored file; a file that cannot be read is an authoring fault naming it.</summary>
    internal static byte[] ReadBytes(string displayPath, string file)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AuthoringException($"{displayPath}: the file cannot be read: {e.Message}", e);
        }
    }

    internal static JsonDocument ParseDocument(string path, byte[] bytes)
    {
        try
        {
            return JsonDocument.Parse(bytes, AuthoredJson.DocumentOptions);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } n ? $" line {n + 1}" : "";
            throw new AuthoringException($"{path}{line}: the file is not valid JSON: {AuthoredJson.Describe(e)}", e);
        }
    }

    private static void ReadScene(EngineHost host, SceneModel model)
    {
        var root = model.Document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new AuthoringException($"{model.Path}: the file must be an object {{ \"objects\": [ ... ] }}");
        }
        JsonElement? objects = null;
        foreach (var member in root.EnumerateObject())
        {
            if (member.Name != "objects")
            {
                throw new AuthoringException($"{model.Path}: '{member.Name}' is not understood at the top of a scene; only \"objects\" is");
            }
            objects = member.Value;
        }
        if (objects is not { ValueKind: JsonValueKind.Array } list)
        {
            throw new AuthoringException($"{model.Path}: the scene needs \"objects\": [ ... ], the list of its root objects");
        }
        ReadObjects(host, model, list, null, model.Roots, "/objects");
    }

    private static void ReadObjects(EngineHost host, SceneModel model, JsonElement list, ObjectModel? parent, List<ObjectModel> into, string listPointer)
    {
        var index = -1;
        foreach (var element in list.EnumerateArray())
        {
            index++;
            try
            {
                ReadObjectEntry(host, model, element, parent, into, $"{listPointer}/{index}", index);
            }
            catch (AuthoringException e) when (Note(model, e))
            {
            }
        }
    }

    private static void ReadObjectEntry(EngineHost host, SceneModel model, JsonElement element, ObjectModel? parent, List<ObjectModel> into, string pointer, int index)
    {
        var where = $"{At(model, pointer)}: {(parent is null ? $"root object {index}" : $"child {index} of '{parent.Path}'")}";
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new AuthoringException($"{where}: an object is written as {{ \"name\": ..., \"components\": [ ... ] }}");
        }
        var name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (name.Length == 0)
        {
            throw new AuthoringException($"{where}: \"name\" is missing; every object needs a name");
        }
        if (name.Contains('/') || name.Contains(':') || name is "." or "..")
        {
            throw new AuthoringException($"{where}: the name '{name}' may not contain \"/\" or \":\" nor be \".\" or \"..\"");
        }
        if (into.Any(o => o.Name == name))
        {
            throw new AuthoringException($"{At(model, pointer)}: object '{(parent is null ? name : parent.Path + "/" + name)}': another object under {(parent is null ? "the scene root" : $"'{parent.Path}'")} has the same name; sibling names must be unique");
        }
        var obj = new ObjectModel { Name = name, Path = parent is null ? name : parent.Path + "/" + name, Parent = parent, Pointer = pointer };
        into.Add(obj);
        model.Objects.Add(obj);
        ReadObject(host, model, element, obj);
    }

    private static void ReadObject(EngineHost host, SceneModel model, JsonElement element, ObjectModel obj)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        JsonElement? children = null;
        foreach (var member in element.EnumerateObject())
        {
            try
            {
                ReadObjectMember(host, model, obj, member, seen, ref children);
            }
            catch (AuthoringException e) when (Note(model, e))
            {
            }
        }
        if (children is { } list)
        {
            ReadObjects(host, model, list, obj, obj.Children, obj.Pointer + "/children");
        }
    }

    private static void ReadObjectMember(EngineHost host, SceneModel model, ObjectModel obj, JsonProperty member, HashSet<string> seen, ref JsonElement? children)
    {
        if (!seen.Add(member.Name))
        {
            throw Fault(model, obj.Pointer + "/" + member.Name, obj, null, null, $"\"{member.Name}\" is written twice");
        }
        var v = member.Value;
        try
        {
            switch (member.Name)
            {
                case "name":
                    break;
                case "active":
                    obj.Active = ReadBool(v);
                    break;
                case "static":
                    obj.IsStatic = ReadBool(v);
                    break;
                case "layer":
                    obj.Layer = v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var layer) ? layer : throw new AuthoredValueException("the layer is a whole number");
                    break;
                case "tag":
                    obj.Tag = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new AuthoredValueException("the tag is a text in double quotes");
                    break;
                case "hideFlags":
                    obj.HideFlags = v.ValueKind switch
                    {
                        JsonValueKind.Number when v.TryGetInt64(out var flags) => (HideFlags)AuthoredEnumConverterFactory.FromNumber(typeof(HideFlags), flags),
                        JsonValueKind.String => (HideFlags)AuthoredEnumConverterFactory.Parse(typeof(HideFlags), v.GetString()!),
                        _ => throw new AuthoredValueException("hide flags are a number or names such as \"HideInHierarchy\""),
                    };
                    break;
                case "rect":
                    var r = AuthoredNumbers.ReadArray(v, 4, "the rectangle is written as [x, y, width, height]");
                    obj.Rect = new Rect(r[0], r[1], r[2], r[3]);
                    break;
                case "position":
                    var p = AuthoredNumbers.ReadArray(v, 3, "the position is written as [x, y, z]");
                    obj.Position = new Vector3(p[0], p[1], p[2]);
                    break;
                case "rotation":
                    var q = AuthoredNumbers.ReadArray(v, 4, "the rotation is a quaternion written as [x, y, z, w]");
                    obj.Rotation = new Quaternion(q[0], q[1], q[2], q[3]);
                    break;
                case "scale":
                    var s = AuthoredNumbers.ReadArray(v, 3, "the scale is written as [x, y, z]");
                    obj.Scale = new Vector3(s[0], s[1], s[2]);
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array)
                    {
                        throw new AuthoredValueException("\"components\" is a list [ { \"type\": ... } ]");
                    }
                    ReadComponents(host, model, obj, v);
                    break;
                case "children":
                    children = v.ValueKind == JsonValueKind.Array ? v : throw new AuthoredValueException("\"children\" is a list of objects [ ... ]");
                    break;
                default:
                    throw new AuthoredValueException($"'{member.Name}' is not understood on an object; write one of {string.Join(", ", ObjectMembers)}");
            }
        }
        catch (AuthoredValueException e)
        {
            throw Fault(model, obj.Pointer + "/" + member.Name, obj, null, member.Name is "components" or "children" or "name" ? null : member.Name, e.Message);
        }
    }

    private static bool ReadBool(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new AuthoredValueException("the value is true or false"),
    };

    private static void ReadComponents(EngineHost host, SceneModel model, ObjectModel obj, JsonElement list)
    {
        var index = -1;
        foreach (var entry in list.EnumerateArray())
        {
            index++;
            try
            {
                ReadComponent(host, model, obj, entry, index);
            }
            catch (AuthoringException e) when (Note(model, e))
            {
            }
        }
    }

    private static void ReadComponent(EngineHost host, SceneModel model, ObjectModel obj, JsonElement entry, int index)
    {
        var pointer = $"{obj.Pointer}/components/{index}";
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            throw Fault(model, pointer, obj, null, null, $"component {index}: a component is written as {{ \"type\": \"ClassName\", ...fields }}; \"type\" is missing");
        }
        var typeName = typeElement.GetString()!;
        var type = ResolveComponentType(host, model, obj, index, typeName, pointer);
        var component = new ComponentModel
        {
            Type = type,
            Owner = obj,
            Ordinal = obj.Components.Count(c => c.Type == type),
            Pointer = pointer,
        };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in entry.EnumerateObject())
        {
            try
            {
                ReadComponentField(model, obj, component, member, seen);
            }
            catch (AuthoringException e) when (Note(model, e))
            {
            }
        }
        obj.Components.Add(component);
    }

    private static void ReadComponentField(SceneModel model, ObjectModel obj, ComponentModel component, JsonProperty member, HashSet<string> seen)
    {
        var type = component.Type;
        var pointer = component.Pointer;
        if (!seen.Add(member.Name))
        {
            throw Fault(model, pointer + "/" + member.Name, obj, type.Name, member.Name, "the field is written twice; keep one");
        }
        if (member.Name == "type")
        {
            return;
        }
        if (member.Name == "enabled")
        {
            component.Enabled = member.Value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fault(model, pointer + "/enabled", obj, type.Name, "enabled", "the value is true or false"),
            };
            return;
        }
        var field = StoredFields.Find(type, member.Name)
            ?? throw Fault(model, pointer + "/" + member.Name, obj, type.Name, member.Name, $"{type.Name} has no stored field '{member.Name}'{Suggest(type, member.Name)}");
        if (member.Value.ValueKind == JsonValueKind.Null && NullHint(field.FieldType) is { } hint)
        {
            throw Fault(model, pointer + "/" + member.Name, obj, type.Name, member.Name, hint);
        }
        component.Fields.Add((field, member.Value));
    }

    private static Type ResolveComponentType(EngineHost host, SceneModel model, ObjectModel obj, int index, string typeName, string pointer)
    {
        Type? type;
        try
        {
            type = host.Types.Resolve(typeName);
        }
        catch (AmbiguousMatchException)
        {
            throw Fault(model, pointer + "/type", obj, typeName, null, $"'{typeName}' names more than one class; write its full name with the namespace");
        }
        if (type is null)
        {
            throw Fault(model, pointer + "/type", obj, typeName, null, $"there is no component class '{typeName}' (component {index}); check the spelling or write the full name");
        }
        if (type == typeof(Transform))
        {
            throw Fault(model, pointer + "/type", obj, typeName, null, "every object has its transform already; write \"rect\", \"position\", \"rotation\" and \"scale\" on the object instead");
        }
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw Fault(model, pointer + "/type", obj, typeName, null, $"{type.FullName} is not a component (component {index})");
        }
        return type;
    }

    /// <summary>
    /// Why null cannot stand for a value of this type, or null when it can. Null means "none" for
    /// references; maps and listener lists read it as empty. Anything else would leave a hole the
    /// code does not expect.
    /// </summary>
    internal static string? NullHint(Type type)
    {
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(EventList).IsAssignableFrom(type) || typeof(IInspectorMap).IsAssignableFrom(type)
            || Nullable.GetUnderlyingType(type) is not null)
        {
            return null;
        }
        if (type == typeof(string))
        {
            return "null is only for references; write \"\" for an empty text";
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return "null is only for references; write [] for an empty list";
        }
        return type.IsValueType ? null : "null is only for references; write { } for a record with its default values";
    }

    private static string Suggest(Type type, string name)
    {
        var close = StoredFields.Of(type).FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)
            || string.Equals(f.Name.TrimStart('_'), name.TrimStart('_'), StringComparison.OrdinalIgnoreCase));
        if (close is not null)
        {
            return $"; did you mean '{close.Name}'?";
        }
        var names = StoredFields.Of(type).Select(f => f.Name).ToArray();
        return names.Length == 0 ? "; it has no stored fields" : $"; its fields are {string.Join(", ", names)}";
    }

    /// <summary>Reads every field value once without building anything, so that bad values and dangling references show now.</summary>
    private static void CheckValues(EngineHost host, SceneModel model)
    {
        var json = host.AuthoredJson;
        foreach (var o in model.Objects)
        {
            var scope = new BindScope { File = model.Path, Scene = model, Holder = o, Build = false };
            foreach (var c in o.Components)
            {
                var bad = new List<FieldInfo>();
                foreach (var (field, value) in c.Fields)
                {
                    try
                    {
                        json.Read(value, field.FieldType, scope);
                    }
                    catch (Exception e) when (e is JsonException or AuthoringException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
                    {
                        var fault = Fault(model, c.Pointer + "/" + field.Name, o, c.Type.Name, field.Name, AuthoredJson.Describe(e), e);
                        if (!Note(model, fault))
                        {
                            throw fault;
                        }
                        // Left out, so the field keeps the value its class gives it.
                        bad.Add(field);
                    }
                }
                c.Fields.RemoveAll(f => bad.Contains(f.Field));
            }
        }
    }

    private static void CheckIdentifiers(SceneModel model)
    {
        var componentIds = new Dictionary<string, string>(StringComparer.Ordinal);
        var objectIds = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var o in model.Objects)
        {
            string? objectId = null;
            foreach (var c in o.Components)
            {
                foreach (var field in StoredFields.Of(c.Type))
                {
                    var marker = field.GetCustomAttribute<AuthoredIdentifierAttribute>();
                    if (marker is null)
                    {
                        continue;
                    }
                    try
                    {
                        CheckIdentifier(model, o, c, field, marker, componentIds, objectIds, ref objectId);
                    }
                    catch (AuthoringException e) when (Note(model, e))
                    {
                    }
                }
            }
        }
    }

    private static void CheckIdentifier(SceneModel model, ObjectModel o, ComponentModel c, FieldInfo field, AuthoredIdentifierAttribute marker,
        Dictionary<string, string> componentIds, Dictionary<string, string> objectIds, ref string? objectId)
    {
        var written = c.Fields.FirstOrDefault(f => f.Field == field);
        var value = written.Field is not null && written.Value.ValueKind == JsonValueKind.String ? written.Value.GetString()! : "";
        if (value.Length == 0)
        {
            throw Fault(model, c.Pointer + "/" + field.Name, o, c.Type.Name, field.Name, "the editor identifier is missing; write a unique text of letters, digits and underscores");
        }
        if (!IsIdentifier(value))
        {
            throw Fault(model, c.Pointer + "/" + field.Name, o, c.Type.Name, field.Name, $"'{value}' is not a valid editor identifier: use letters, digits and underscores only");
        }
        if (value[0] == 'R')
        {
            throw Fault(model, c.Pointer + "/" + field.Name, o, c.Type.Name, field.Name, $"'{value}' begins with \"R\", which is kept for identifiers made at run time; choose another");
        }
        var where = $"{c.Type.Name} on '{o.Path}'";
        if (marker.Scope == IdentifierScope.Component)
        {
            if (componentIds.TryGetValue(value, out var other) || objectIds.TryGetValue(value, out other))
            {
                throw Fault(model, c.Pointer + "/" + field.Name, o, c.Type.Name, field.Name, $"'{value}' is already used by {other}; identifiers are unique in the scene");
            }
            componentIds[value] = where;
        }
        else
        {
            if (objectId is not null && objectId != value)
            {
                throw Fault(model, c.Pointer + "/" + field.Name, o, c.Type.Name, field.Name, $"'{value}' differs from '{objectId}' written on another component of the same object; components on one object share it");
            }
            if (objectId is null)
            {
                if (objectIds.TryGetValue(value, out var other) || componentIds.TryGetValue(value, out other))
                {
                    throw Fault(model, c.Pointer + "/" + field.Name, o, c.Type.Name, field.Name, $"'{value}' is already used by {other}; identifiers are unique in the scene");
                }
                objectIds[value] = $"the object '{o.Path}'";
                objectId = value;
            }
        }
    }

    private static bool IsIdentifier(string value)
    {
        foreach (var ch in value)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_'))
            {
                return false;
            }
        }
        return value.Length > 0;
    }

    private static void Build(EngineHost host, SceneModel model, Scene scene, ObjectModel o, List<Component> inFileOrder)
    {
        var id = host.Objects.AuthoredId(model.Path + "|" + o.Path);
        var obj = new SceneObject(host, o.Name, o.Parent?.Instance!.Transform, scene, id);
        o.Instance = obj;
        obj.SetActiveSelfWithoutLifecycle(o.Active);
        obj.IsStatic = o.IsStatic;
        obj.Layer = o.Layer;
        obj.Tag = o.Tag;
        obj.HideFlags = o.HideFlags;
        var t = obj.Transform;
        t.Rect = o.Rect;
        t.LocalPosition = o.Position;
        t.LocalRotation = o.Rotation;
        t.LocalScale = o.Scale;
        inFileOrder.Add(t);
        foreach (var c in o.Components)
        {
            var component = (Component)host.Types.Create(c.Type);
            // Not yet attached, so this only records the flag.
            component.Enabled = c.Enabled;
            obj.Attach(component, host.Objects.DeriveId(id, c.Type.FullName!, c.Ordinal));
            c.Instance = component;
            inFileOrder.Add(component);
            model.Faults?.Locate(component, model.Lines, c.Pointer, o.Path);
        }
    }

    private static void Bind(EngineHost host, SceneModel model, ObjectModel o, ComponentModel c)
    {
        var scope = new BindScope { File = model.Path, Scene = model, Holder = o, Build = true };
        var component = c.Instance!;
        foreach (var (field, value) in c.Fields)
        {
            object? read;
            try
            {
                read = host.AuthoredJson.Read(value, field.FieldType, scope);
            }
            catch (Exception e) when (e is JsonException or AuthoringException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
            {
                throw Fault(model, c.Pointer + "/" + field.Name, o, c.Type.Name, field.Name, AuthoredJson.Describe(e), e);
            }
            field.SetValue(component, read);
        }
        MapOwners.Assign(component, $"{c.Type.FullName} '{o.Path}'");
        if (component is ISerializationCallbacks callbacks)
        {
            try
            {
                callbacks.OnAfterDeserialize();
            }
            catch (Exception e)
            {
                throw Fault(model, c.Pointer, o, c.Type.Name, null, $"{c.Type.Name}.OnAfterDeserialize failed: {e.Message}", e);
            }
        }
    }

    /// <summary>In a checking load, keeps the fault and lets the reader go on without the part at fault.</summary>
    private static bool Note(SceneModel model, AuthoringException fault)
    {
        if (model.Faults is null)
        {
            return false;
        }
        model.Faults.Add(fault);
        return true;
    }

    /// <summary>"Assets/Scenes/Main.scene line 12", or without the line when the path is not in the file.</summary>
    private static string At(SceneModel model, string pointer)
    {
        for (var p = pointer; p.Length > 0; p = p[..p.LastIndexOf('/')])
        {
            if (model.Lines.LineOf(p) is { } line)
            {
                return $"{model.Path} line {line}";
            }
        }
        return model.Path;
    }

    private static AuthoringException Fault(SceneModel model, string pointer, ObjectModel obj, string? component, string? field, string what, Exception? inner = null)
    {
        var where = $"{At(model, pointer)}: object '{obj.Path}'";
        if (component is not null)
        {
            where += $", component {component}";
        }
        if (field is not null)
        {
            where += $", field {field}";
        }
        var message = $"{where}: {what}";
        return inner is null ? new AuthoringException(message) : new AuthoringException(message, inner);
    }
}
