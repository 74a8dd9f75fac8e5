/*
 * Parses the JSON tree of a scene into ObjectModel and ComponentModel entries, without creating
 * live objects. ReadScene collects the templates and then descends through ReadObjects,
 * ReadObjectEntry and ReadObject, which merges a used template with the object's own line before
 * it reads the children. Field values stay as JSON elements, matched to a stored field but not yet
 * converted. Each entry carries a pointer into the file, so a fault can name its place. Loops over
 * objects, members and components catch a fault only when Note returns true and then go on with
 * the next entry; otherwise the fault ends the reading.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Reading the objects and components of a scene file into its model.</summary>
internal static partial class SceneFile
{
    private static void ReadScene(EngineHost host, SceneModel model)
    {
        var root = model.Document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new AuthoringException($"{model.Path}: the file must be an object {{ \"objects\": [ ... ] }}");
        }
        // Only kept here and read after the loop, so that the templates are known by then even
        // when the file writes "objects" before "templates".
        JsonElement? objects = null;
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "objects":
                    objects = member.Value;
                    break;
                case "templates":
                    ReadTemplates(model, member.Value);
                    break;
                default:
                    throw new AuthoringException($"{model.Path}: '{member.Name}' is not understood at the top of a scene; only \"objects\" and \"templates\" are");
            }
        }
        if (objects is not { ValueKind: JsonValueKind.Array } list)
        {
            throw new AuthoringException($"{model.Path}: the scene needs \"objects\": [ ... ], the list of its root objects");
        }
        ReadObjects(host, model, list, null, model.Roots, "/objects");
    }

    /// <summary>
    /// Templates are object bodies without a name ("rect", "components", "children"…). An object that
    /// names one gets its members; its own line adds to them and may set fields of the template's components.
    /// </summary>
    private static void ReadTemplates(SceneModel model, JsonElement templates)
    {
        if (templates.ValueKind != JsonValueKind.Object)
        {
            throw new AuthoringException($"{At(model, "/templates")}: \"templates\" is an object {{ \"Name\": {{ \"rect\": ..., \"components\": [ ... ] }} }}");
        }
        foreach (var template in templates.EnumerateObject())
        {
            var pointer = "/templates/" + template.Name;
            if (template.Value.ValueKind != JsonValueKind.Object)
            {
                throw new AuthoringException($"{At(model, pointer)}: template '{template.Name}' is written as {{ \"rect\": ..., \"components\": [ ... ], \"children\": [ ... ] }}");
            }
            // Only the member names are checked here. The values are read anew for each object
            // that uses the template, so a wrong value in a template shows up at its use.
            foreach (var member in template.Value.EnumerateObject())
            {
                if (member.Name is "name" or "template" || !ObjectMembers.Contains(member.Name))
                {
                    throw new AuthoringException($"{At(model, pointer + "/" + member.Name)}: template '{template.Name}': '{member.Name}' is not understood in a template; "
                        + $"write {string.Join(", ", ObjectMembers.Where(m => m is not "name" and not "template"))} (the name comes from the object that uses it)");
                }
            }
            if (!model.Templates.TryAdd(template.Name, (template.Value, pointer)))
            {
                throw new AuthoringException($"{At(model, pointer)}: template '{template.Name}' is written twice; keep one");
            }
        }
    }

    /// <summary>
    /// Reads a list of sibling objects into the given list, the scene's roots or the children of a
    /// parent. It can run twice for one parent, once for the template's children and once for the
    /// object's own, and both add to the same list.
    /// </summary>
    private static void ReadObjects(EngineHost host, SceneModel model, JsonElement list, ObjectModel? parent, List<ObjectModel> into, string listPointer)
    {
        var index = -1;
        foreach (var element in list.EnumerateArray())
        {
            // Counts refused entries as well, so the pointer keeps matching the position in the
            // file.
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
        // A missing name and a name that is not a string both become empty and meet the same
        // fault.
        var name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (name.Length == 0)
        {
            throw new AuthoringException($"{where}: \"name\" is missing; every object needs a name");
        }
        // Object paths are joined with "/" and Scene.FindByPath splits them there again, so a
        // slash inside a name would make the path ambiguous.
        if (name.Contains('/') || name.Contains(':') || name is "." or "..")
        {
            throw new AuthoringException($"{where}: the name '{name}' may not contain \"/\" or \":\" nor be \".\" or \"..\"");
        }
        // Unique sibling names make each path unique in the scene, which Build relies on when it
        // draws an object's id from its path. The comparison is case-sensitive, so "Menu" and
        // "menu" can stand side by side.
        if (into.Any(o => o.Name == name))
        {
            throw new AuthoringException($"{At(model, pointer)}: object '{(parent is null ? name : parent.Path + "/" + name)}': another object under {(parent is null ? "the scene root" : $"'{parent.Path}'")} has the same name; sibling names must be unique");
        }
        var obj = new ObjectModel { Name = name, Path = parent is null ? name : parent.Path + "/" + name, Parent = parent, Pointer = pointer };
        // Added before its members are read, so a parent stands before its children in
        // model.Objects, the order Build needs. If reading the members then fails and Note accepts
        // the fault, the object stays in the model with what was read so far.
        into.Add(obj);
        model.Objects.Add(obj);
        ReadObject(host, model, element, obj);
    }

    /// <summary>
    /// Fills one object in a fixed order: the template's members, the object's own members, then
    /// the children from both. For a template with "rect" and a Label, used by a line with its own
    /// "rect" and an Image, the result has the line's rect and the components Label, Image.
    /// </summary>
    private static void ReadObject(EngineHost host, SceneModel model, JsonElement element, ObjectModel obj)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var childLists = new List<(JsonElement List, string Pointer)>();
        var template = UsedTemplate(model, element, obj);
        if (template is { } used)
        {
            // The template's members first, so its components keep their places (and identities)
            // whatever the line adds; a member the line writes itself replaces the template's.
            var own = element.EnumerateObject().Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var member in used.Body.EnumerateObject())
            {
                // Components and children are added together with those of the line; the other
                // members are taken from the template only when the line does not write them.
                if (member.Name is "components" or "children" || !own.Contains(member.Name))
                {
                    // The new set keeps template members out of seen. Otherwise "components" in
                    // both template and line would be reported as written twice.
                    ReadMemberNoted(host, model, obj, member, used.Pointer, new HashSet<string>(StringComparer.Ordinal), childLists);
                }
            }
        }
        foreach (var member in element.EnumerateObject())
        {
            // UsedTemplate has dealt with this member already; here it is only passed over.
            if (member.Name == "template")
            {
                seen.Add(member.Name);
                continue;
            }
            // Without a template an unknown name goes on to ReadObjectMember, whose default case
            // refuses it.
            if (template is not null && !ObjectMembers.Contains(member.Name))
            {
                try
                {
                    ReadTemplateField(model, obj, member, seen);
                }
                catch (AuthoringException e) when (Note(model, e))
                {
                }
                continue;
            }
            ReadMemberNoted(host, model, obj, member, obj.Pointer, seen, childLists);
        }
        // Children wait until the object's own members are done. Each list keeps the pointer of
        // the place it was written, so a child from a template is reported at the template's
        // lines.
        foreach (var (list, pointer) in childLists)
        {
            ReadObjects(host, model, list, obj, obj.Children, pointer);
        }
    }

    /// <summary>
    /// Reads one member and steps past its fault, so that one bad member does not cost the object
    /// its others. A "children" list is not descended into but queued in childLists for ReadObject.
    /// </summary>
    private static void ReadMemberNoted(EngineHost host, SceneModel model, ObjectModel obj, JsonProperty member, string basePointer, HashSet<string> seen, List<(JsonElement, string)> childLists)
    {
        try
        {
            JsonElement? children = null;
            ReadObjectMember(host, model, obj, member, basePointer, seen, ref children);
            if (children is { } list)
            {
                childLists.Add((list, basePointer + "/children"));
            }
        }
        catch (AuthoringException e) when (Note(model, e))
        {
        }
    }

    /// <summary>
    /// Looks up the template an object names and records its name on the object. Returns null when
    /// the object names none; a name that is not a string or not known is a fault.
    /// </summary>
    private static (JsonElement Body, string Pointer)? UsedTemplate(SceneModel model, JsonElement element, ObjectModel obj)
    {
        if (!element.TryGetProperty("template", out var name))
        {
            return null;
        }
        if (name.ValueKind != JsonValueKind.String)
        {
            throw Fault(model, obj.Pointer + "/template", obj, null, null, "\"template\" is the name of one of the scene's templates, in double quotes");
        }
        var text = name.GetString()!;
        if (model.Templates.TryGetValue(text, out var template))
        {
            // A template that ends up inside itself would never finish.
            for (var up = obj.Parent; up is not null; up = up.Parent)
            {
                if (up.Template == text)
                {
                    throw Fault(model, obj.Pointer + "/template", obj, null, null, $"template '{text}' is used inside itself");
                }
            }
            // Set before the children are read, because their own walk up the parents depends on
            // it.
            obj.Template = text;
            return template;
        }
        var known = model.Templates.Count == 0 ? "the scene has no \"templates\"" : "the scene's templates are " + string.Join(", ", model.Templates.Keys);
        throw Fault(model, obj.Pointer + "/template", obj, null, null, $"there is no template '{text}'; {known}");
    }

    /// <summary>A member of a template's user line that is not an object member: a field of the first template component that has it.</summary>
    private static void ReadTemplateField(SceneModel model, ObjectModel obj, JsonProperty member, HashSet<string> seen)
    {
        var pointer = obj.Pointer + "/" + member.Name;
        if (!seen.Add(member.Name))
        {
            throw Fault(model, pointer, obj, null, member.Name, "the field is written twice; keep one");
        }
        // The components are tried in list order and the first with such a field takes the value;
        // a later component with a field of the same name keeps its own.
        foreach (var component in obj.Components)
        {
            if (StoredFields.Find(component.Type, member.Name) is not { } field)
            {
                continue;
            }
            // Tested before the replacement below, so a refused null leaves the template's value
            // in place.
            if (member.Value.ValueKind == JsonValueKind.Null && NullHint(field.FieldType) is { } hint)
            {
                throw Fault(model, pointer, obj, component.Type.Name, member.Name, hint);
            }
            // The template's value is removed first, so that the field has one entry. With "text":
            // "A" in the template and "text": "B" on the line, only "B" is left.
            component.Fields.RemoveAll(f => f.Field == field);
            component.Fields.Add((field, member.Value));
            // Sends later messages about this field to the line of the object, not to the template
            // that holds the component.
            component.FieldPointers[field] = pointer;
            return;
        }
        var fields = obj.Components.SelectMany(c => StoredFields.Of(c.Type).Select(f => f.Name)).Distinct();
        throw Fault(model, pointer, obj, null, member.Name,
            $"'{member.Name}' is neither an object member ({string.Join(", ", ObjectMembers)}) nor a field of the template's components ({string.Join(", ", fields)})");
    }

    /// <summary>
    /// Stores one object member in the model. A value of the wrong kind raises an
    /// AuthoredValueException, which knows no place; the catch at the end turns it into a fault
    /// with file position and object. The pointer base is the object's or the template's, depending
    /// on where the member was written.
    /// </summary>
    private static void ReadObjectMember(EngineHost host, SceneModel model, ObjectModel obj, JsonProperty member, string basePointer, HashSet<string> seen, ref JsonElement? children)
    {
        if (!seen.Add(member.Name))
        {
            throw Fault(model, basePointer + "/" + member.Name, obj, null, null, $"\"{member.Name}\" is written twice");
        }
        var v = member.Value;
        try
        {
            switch (member.Name)
            {
                // ReadObjectEntry has checked and stored the name before this point.
                case "name":
                    break;
                case "active":
                    obj.Active = ReadBool(v);
                    break;
                case "static":
                    obj.IsStatic = ReadBool(v);
                    break;
                case "layer":
                    // TryGetInt32 also refuses fractions such as 1.5 and numbers outside the int
                    // range, such as 3000000000.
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
                    // Appends to obj.Components, so the components of a template, which are read
                    // first, keep the front places.
                    ReadComponents(host, model, obj, v, basePointer);
                    break;
                case "children":
                    // Handed back through the ref parameter, since the children may only be read
                    // once the object is complete.
                    children = v.ValueKind == JsonValueKind.Array ? v : throw new AuthoredValueException("\"children\" is a list of objects [ ... ]");
                    break;
                default:
                    throw new AuthoredValueException($"'{member.Name}' is not understood on an object; write one of {string.Join(", ", ObjectMembers)}");
            }
        }
        catch (AuthoredValueException e)
        {
            // For these three the member name is left out of the field position, as they are not
            // values of a single field; the pointer still leads to the member.
            throw Fault(model, basePointer + "/" + member.Name, obj, null, member.Name is "components" or "children" or "name" ? null : member.Name, e.Message);
        }
    }

    private static bool ReadBool(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new AuthoredValueException("the value is true or false"),
    };

    private static void ReadComponents(EngineHost host, SceneModel model, ObjectModel obj, JsonElement list, string basePointer)
    {
        var index = -1;
        foreach (var entry in list.EnumerateArray())
        {
            // The index is the place in this written list and also counts refused entries, unlike
            // the ordinal that ReadComponent gives out.
            index++;
            try
            {
                ReadComponent(host, model, obj, entry, index, basePointer);
            }
            catch (AuthoringException e) when (Note(model, e))
            {
            }
        }
    }

    /// <summary>
    /// Reads one component entry. Without a usable type the whole entry fails, because its members
    /// can only be matched against the fields of a known class; a fault in a single field costs
    /// just that field if Note accepts it.
    /// </summary>
    private static void ReadComponent(EngineHost host, SceneModel model, ObjectModel obj, JsonElement entry, int index, string basePointer)
    {
        var pointer = $"{basePointer}/components/{index}";
        // The kind is tested first because TryGetProperty throws on an element that is not an
        // object.
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            throw Fault(model, pointer, obj, null, null, $"component {index}: a component is written as {{ \"type\": \"ClassName\", ...fields }}; \"type\" is missing");
        }
        var typeName = typeElement.GetString()!;
        var type = ResolveComponentType(host, model, obj, index, typeName, pointer);
        // The ordinal counts the components of the same type already on the object: Label, Image,
        // Label get 0, 0, 1. Build derives the component's id from it, so swapping two components
        // of one type swaps their ids.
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
        // Added only now, so the ordinal count above does not include the component itself.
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
        // "type" and "enabled" are settled before the field lookup, so in a component entry these
        // names never reach a stored field.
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
        // Kept as a JSON element and converted only in CheckValues and Bind, so the model's
        // document must not be disposed before Bind has run.
        component.Fields.Add((field, member.Value));
    }

    /// <summary>
    /// Turns a written type name into a component class, or throws a fault that points at the
    /// "type" member. An ambiguous short name arrives as an exception from the resolver, an unknown
    /// one as null.
    /// </summary>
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
        // Transform is itself a Component and would pass the next test, so it has to be refused
        // here.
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
        // These come first because such classes would otherwise fall through to the record hint at
        // the end.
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
        // A plain value type such as int gets no hint, so its null is not refused here but goes on
        // to the trial read in CheckValues.
        return type.IsValueType ? null : "null is only for references; write { } for a record with its default values";
    }

    /// <summary>
    /// Builds the tail of the "no stored field" message: the near match if there is one, else the
    /// list of fields.
    /// </summary>
    private static string Suggest(Type type, string name)
    {
        // Ignores case and leading underscores, so "Speed" finds "_speed". Other misspellings,
        // such as "sped", get the full list instead.
        var close = StoredFields.Of(type).FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)
            || string.Equals(f.Name.TrimStart('_'), name.TrimStart('_'), StringComparison.OrdinalIgnoreCase));
        if (close is not null)
        {
            return $"; did you mean '{close.Name}'?";
        }
        var names = StoredFields.Of(type).Select(f => f.Name).ToArray();
        return names.Length == 0 ? "; it has no stored fields" : $"; its fields are {string.Join(", ", names)}";
    }
}
