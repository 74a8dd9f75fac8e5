/*
 * Turns one JSON asset file into a registered DataAsset in two passes: the members are first
 * matched to the type's stored fields, then the instance is created, registered, handed to the
 * callback and filled. AssetStore passes a callback that caches the instance, which lets a cycle
 * of assets find the half-filled object instead of reading the file again. Faults in the file as a
 * whole throw, while a fault in one field goes through Note, which either collects it or has the
 * caller throw. An exception after registration undoes the registration here; AssetStore removes
 * its own cache entry.
 */
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Reads one data-asset file: its "type" and every stored field, written as in scene files.</summary>
internal static class AssetFile
{
    /// <summary>
    /// Reads the asset at <paramref name="assetPath"/> (under the asset root, without extension)
    /// from <paramref name="file"/>. <paramref name="created"/> sees the instance before its fields
    /// are read, so that assets that name each other resolve to the same instances.
    /// With <paramref name="faults"/>, a bad field is added there and left out instead of stopping the read.
    /// </summary>
    public static DataAsset Read(EngineHost host, string assetPath, string file, Action<DataAsset>? created = null, List<AuthoringException>? faults = null)
    {
        // True means the fault was collected and the caller skips the field; false means there is
        // no list, so the caller must throw.
        bool Note(AuthoringException fault)
        {
            faults?.Add(fault);
            return faults is not null;
        }

        var display = "Assets/" + assetPath + AssetStore.AssetExtension;
        if (!File.Exists(file))
        {
            throw new AuthoringException($"{display}: there is no such asset file");
        }
        // The JsonElements kept in the field list read from this document, so they must be used
        // before it is disposed on return.
        using var document = SceneFile.ParseDocument(display, SceneFile.ReadBytes(display, file));
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            throw new AuthoringException($"{display}: an asset is written as {{ \"type\": \"Namespace.Class\", ...fields }}; \"type\" is missing");
        }
        var typeName = typeElement.GetString()!;
        Type? type;
        try
        {
            type = host.Types.Resolve(typeName);
        }
        catch (AmbiguousMatchException)
        {
            throw new AuthoringException($"{display}: '{typeName}' names more than one class; write its full name with the namespace");
        }
        // This check is what makes the cast to DataAsset after Create hold.
        if (type is null || !typeof(DataAsset).IsAssignableFrom(type))
        {
            throw new AuthoringException($"{display}: there is no data-asset class '{typeName}'; check the spelling or write the full name");
        }
        // Gathered before the instance exists, so in throwing mode a misspelt or repeated field
        // stops the read with nothing to unregister.
        var fields = new List<(FieldInfo Field, JsonElement Value)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            AuthoringException? fault = null;
            var field = member.Name == "type" ? null : StoredFields.Find(type, member.Name);
            // Tested before the "type" case so that a second "type" is reported too. When faults
            // are collected, { "a": 1, "a": 2 } keeps 1 and reports the second.
            if (!seen.Add(member.Name))
            {
                fault = new AuthoringException($"{display}: field {member.Name}: the field is written twice; keep one");
            }
            else if (member.Name == "type")
            {
                continue;
            }
            else if (field is null)
            {
                fault = new AuthoringException($"{display}: {type.Name} has no stored field '{member.Name}'");
            }
            else if (member.Value.ValueKind == JsonValueKind.Null && SceneFile.NullHint(field.FieldType) is { } hint)
            {
                fault = new AuthoringException($"{display}: field {field.Name}: {hint}");
            }
            if (fault is not null)
            {
                if (Note(fault))
                {
                    continue;
                }
                throw fault;
            }
            // The field is non-null here: "type" has continued, and an unknown name has become a
            // fault.
            fields.Add((field!, member.Value));
        }

        var asset = (DataAsset)host.Types.Create(type);
        asset.AssetPath = assetPath;
        // "Data/Actions/Sleep" gives "Sleep"; without a slash, LastIndexOf gives -1 and the slice
        // starts at 0, the whole path.
        asset.Name = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        host.Objects.Register(asset, host.Objects.AuthoredId("asset|" + assetPath));
        try
        {
            created?.Invoke(asset);
            var scope = new BindScope { File = display, Build = true };
            foreach (var (field, value) in fields)
            {
                object? read;
                try
                {
                    read = host.AuthoredJson.Read(value, field.FieldType, scope);
                }
                catch (Exception e) when (e is JsonException or AuthoringException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
                {
                    // The wrapper adds the asset and field to the message and keeps the cause as
                    // inner exception. A field skipped here keeps the value it had after Create.
                    var fault = new AuthoringException($"{display}: field {field.Name}: {AuthoredJson.Describe(e)}", e);
                    if (Note(fault))
                    {
                        continue;
                    }
                    throw fault;
                }
                field.SetValue(asset, read);
            }
            MapOwners.Assign(asset, assetPath + AssetStore.AssetExtension);
            if (asset is ISerializationCallbacks callbacks)
            {
                try
                {
                    // Runs once this asset's fields are set, but in a cycle an asset it refers to
                    // may still be only partly filled.
                    callbacks.OnAfterDeserialize();
                }
                catch (Exception e)
                {
                    // Thrown even when faults are being collected, so the whole asset is given up,
                    // not one field.
                    throw new AuthoringException($"{display}: {type.Name}.OnAfterDeserialize failed: {e.Message}", e);
                }
            }
        }
        catch
        {
            // Other assets may already hold this instance through the callback, so it is marked
            // destroyed as well as unregistered.
            asset.Destroyed = true;
            host.Objects.Unregister(asset);
            throw;
        }
        return asset;
    }
}
