/*
 * Finds bad field values and bad editor identifiers while the scene is still only a model.
 * CheckValues reads the stored values in a trial scope and drops the ones that fail, so later
 * steps see only fields that could be read. CheckIdentifiers looks for fields marked with
 * AuthoredIdentifierAttribute and passes each to CheckIdentifier, which shares two tables across
 * the whole scene to keep identifiers unique. In both, Note decides whether a fault is stepped
 * past or thrown.
 */
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>The checks of values and editor identifiers made before anything is built.</summary>
internal static partial class SceneFile
{
    /// <summary>Reads every field value once without building anything, so that bad values and dangling references show now.</summary>
    private static void CheckValues(EngineHost host, SceneModel model)
    {
        var json = host.AuthoredJson;
        foreach (var o in model.Objects)
        {
            // With Build = false the result of each read is discarded; only whether it throws
            // matters.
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
                        var fault = Fault(model, c.PointerOf(field), o, c.Type.Name, field.Name, AuthoredJson.Describe(e), e);
                        if (!Note(model, fault))
                        {
                            throw fault;
                        }
                        // Left out, so the field keeps the value its class gives it.
                        bad.Add(field);
                    }
                }
                // Removed after the loop, because changing c.Fields while it is being enumerated
                // would throw.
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
            // Starts empty for each object and is handed on by reference, so the components of one
            // object can be compared with the identifier the first of them set.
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
                        // A field the file leaves out is checked too, since the loop runs over the
                        // stored fields of the type and not over the written ones.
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
        // When the field was not written, FirstOrDefault gives a default tuple whose Field is
        // null. That case, a value that is not a string, and an empty string all end in the same
        // "missing" fault.
        var value = written.Field is not null && written.Value.ValueKind == JsonValueKind.String ? written.Value.GetString()! : "";
        if (value.Length == 0)
        {
            throw Fault(model, c.PointerOf(field), o, c.Type.Name, field.Name, "the editor identifier is missing; write a unique text of letters, digits and underscores");
        }
        if (!IsIdentifier(value))
        {
            throw Fault(model, c.PointerOf(field), o, c.Type.Name, field.Name, $"'{value}' is not a valid editor identifier: use letters, digits and underscores only");
        }
        // The test is case-sensitive: "R1" is refused, "r1" passes.
        if (value[0] == 'R')
        {
            throw Fault(model, c.PointerOf(field), o, c.Type.Name, field.Name, $"'{value}' begins with \"R\", which is kept for identifiers made at run time; choose another");
        }
        var where = $"{c.Type.Name} on '{o.Path}'";
        if (marker.Scope == IdentifierScope.Component)
        {
            // Both tables are searched, so a component cannot take the identifier of an object
            // either, not even of the object it sits on.
            if (componentIds.TryGetValue(value, out var other) || objectIds.TryGetValue(value, out other))
            {
                throw Fault(model, c.PointerOf(field), o, c.Type.Name, field.Name, $"'{value}' is already used by {other}; identifiers are unique in the scene");
            }
            componentIds[value] = where;
        }
        else
        {
            // Components on one object must agree: after "menu_1" on the first, a second may
            // repeat "menu_1" but not write "menu_2".
            if (objectId is not null && objectId != value)
            {
                throw Fault(model, c.PointerOf(field), o, c.Type.Name, field.Name, $"'{value}' differs from '{objectId}' written on another component of the same object; components on one object share it");
            }
            // Only the first accepted value is looked up and registered. A repeat on the same
            // object skips this, or it would collide with its own entry. A refused value leaves
            // objectId null, so the next component can still set it.
            if (objectId is null)
            {
                if (objectIds.TryGetValue(value, out var other) || componentIds.TryGetValue(value, out other))
                {
                    throw Fault(model, c.PointerOf(field), o, c.Type.Name, field.Name, $"'{value}' is already used by {other}; identifiers are unique in the scene");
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
            // ASCII only, so a letter such as "é" is refused.
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_'))
            {
                return false;
            }
        }
        return value.Length > 0;
    }
}
