/*
 * Turns the text of an authored reference into a scene object, a component or a data asset. The
 * converter handles null and empty text itself and passes other text to
 * AuthoredReferences.Resolve, which picks the kind of target from the field's type and walks the
 * scene model to find it. The scope held by the owner supplies the scene, the object that relative
 * paths start from, and the Build flag. With Build off, scene references are still checked in full
 * but come back as null, so the same code validates a scene without needing its instances.
 * ResolveListener follows the same path for event listeners, choosing the component by method as
 * well.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Authored references: an object path, "path:Type" for a component, an asset path, or null / "" for none.</summary>
internal sealed class AuthoredReferenceConverterFactory(AuthoredJson owner) : JsonConverterFactory
{
    /// <summary>
    /// Accepts EngineObject and its subclasses, including kinds that cannot be authored; Resolve
    /// refuses those with an explanation.
    /// </summary>
    public override bool CanConvert(Type typeToConvert) => typeof(EngineObject).IsAssignableFrom(typeToConvert);

    /// <summary>
    /// The serializer keeps a created converter for reuse, so it is given the owner rather than a
    /// scope; Resolve then asks for owner.Scope at each call.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(AuthoredReferenceConverter<>).MakeGenericType(typeToConvert), owner)!;
}

internal sealed class AuthoredReferenceConverter<T>(AuthoredJson owner) : JsonConverter<T> where T : EngineObject
{
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        if (reader.TokenType != JsonTokenType.String)
        {
            throw new AuthoredValueException(AuthoredReferences.FormHint(typeof(T)));
        }
        var text = reader.GetString()!;
        // Empty text is answered before the scope is looked at, so "" is accepted even where a
        // reference to a scene object would be refused.
        return text.Length == 0 ? null : (T?)AuthoredReferences.Resolve(owner, text, typeof(T));
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Authored files are only read");
}

/// <summary>Resolves the text of an authored reference within the scope being read.</summary>
internal static class AuthoredReferences
{
    public static string FormHint(Type type)
    {
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            return $"a reference to a {type.Name} is written as its asset path in double quotes, for example \"Data/Actions/Sleep\"";
        }
        if (type == typeof(SceneObject))
        {
            return "a reference to an object is written as its path in double quotes, for example \"UI/Menu\" or \"./Child\"";
        }
        return $"a reference to a {type.Name} is written as the path of its object in double quotes, for example \"UI/Menu\" or \"UI/Menu:{type.Name}\"";
    }

    /// <summary>
    /// Returns the target's live instance, or null for a scene reference when Build is off. With
    /// Build on, the target's Instance must already exist, since it is used here without a check.
    /// </summary>
    public static EngineObject? Resolve(AuthoredJson owner, string text, Type type)
    {
        var scope = owner.Scope;
        // Assets come before the scene test because they need no scene: a data asset being read
        // has none, yet may refer to other assets. They are loaded whatever Build says.
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            return LoadAsset(owner.Host, text, type);
        }
        if (type != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(type))
        {
            throw new AuthoredValueException($"a field of type {type.Name} cannot be authored; use a SceneObject, a component type or a data-asset type");
        }
        if (scope.Scene is null)
        {
            throw new AuthoredValueException($"'{text}': a data asset can refer only to other data assets, not to objects of a scene");
        }
        var (path, typeName) = SplitTypeSuffix(text);
        var target = FindObject(scope.Scene, scope.Holder, path);
        if (type == typeof(SceneObject))
        {
            if (typeName is not null)
            {
                throw new AuthoredValueException($"'{text}': the field holds an object, so write the path without \":{typeName}\"");
            }
            return scope.Build ? target.Instance : null;
        }
        var named = typeName is null ? type : ResolveComponentType(owner.Host, typeName, text);
        // The class after the colon may narrow the field's type but not leave it: it must be that
        // type or one derived from it.
        if (!type.IsAssignableFrom(named))
        {
            throw new AuthoredValueException($"'{text}': {named.Name} is not a kind of {type.Name}");
        }
        // The transform is taken from the object itself, not looked up in its component list.
        // Without a suffix this also serves a field whose type is a base of Transform; with a
        // suffix it applies only when Transform is the class named, and other classes go on to the
        // list.
        if (named.IsAssignableFrom(typeof(Transform)) && (typeName is null || named == typeof(Transform)))
        {
            return scope.Build ? target.Instance!.Transform : null;
        }
        // The first match in list order wins, so of two components of one class on an object the
        // second cannot be reached this way.
        foreach (var c in target.Components)
        {
            if (named.IsAssignableFrom(c.Type))
            {
                return scope.Build ? c.Instance : null;
            }
        }
        throw new AuthoredValueException($"'{text}': the object '{target.Path}' has no {named.Name} component");
    }

    /// <summary>The listener target: the named component, or the first on the object that has the method.</summary>
    public static Component? ResolveListener(AuthoredJson owner, string text, string method)
    {
        var scope = owner.Scope;
        if (scope.Scene is null)
        {
            throw new AuthoredValueException($"'{text}': a data asset cannot hold listeners on scene objects");
        }
        var (path, typeName) = SplitTypeSuffix(text);
        var target = FindObject(scope.Scene, scope.Holder, path);
        if (typeName is not null)
        {
            var named = ResolveComponentType(owner.Host, typeName, text);
            // Takes only the first component of the named class. If that one lacks the method, the
            // next check fails instead of trying later components.
            var component = target.Components.FirstOrDefault(c => named.IsAssignableFrom(c.Type))
                ?? throw new AuthoredValueException($"'{text}': the object '{target.Path}' has no {named.Name} component");
            if (EventList.FindMethod(component.Type, method) is null)
            {
                throw new AuthoredValueException($"'{text}': {component.Type.Name} has no method {method}() without arguments to call");
            }
            return scope.Build ? component.Instance : null;
        }
        // Looks at component types rather than instances, so a missing method is found even with
        // Build off. When several components have the method, the first in the list is the target.
        foreach (var c in target.Components)
        {
            if (EventList.FindMethod(c.Type, method) is not null)
            {
                return scope.Build ? c.Instance : null;
            }
        }
        throw new AuthoredValueException($"'{text}': no component on '{target.Path}' has a method {method}() without arguments to call");
    }

    /// <summary>
    /// Loads through the host's asset store and checks the class of the result against the field's
    /// type. A failed load keeps its message but changes exception type, so callers see the same
    /// kind of error as for other bad values.
    /// </summary>
    public static DataAsset LoadAsset(EngineHost host, string text, Type type)
    {
        DataAsset asset;
        try
        {
            asset = host.Assets.Load(text);
        }
        catch (AuthoringException e)
        {
            throw new AuthoredValueException(e.Message, e);
        }
        if (!type.IsInstanceOfType(asset))
        {
            throw new AuthoredValueException($"'{text}' is a {asset.GetType().Name}, not a {type.Name}");
        }
        return asset;
    }

    /// <summary>
    /// Splits at the last colon: "UI/Menu:Button" gives "UI/Menu" and "Button", and "A:B:C" gives
    /// "A:B" and "C". A colon in an object's name is therefore taken as the start of a suffix
    /// unless a real suffix follows it.
    /// </summary>
    private static (string Path, string? TypeName) SplitTypeSuffix(string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon < 0)
        {
            return (text, null);
        }
        var typeName = text[(colon + 1)..];
        if (typeName.Length == 0)
        {
            throw new AuthoredValueException($"'{text}': write the component's class after the colon, or leave the colon out");
        }
        return (text[..colon], typeName);
    }

    /// <summary>
    /// An unknown name and a class that is not a component give the same error. An ambiguous name
    /// has its own, because writing the full name cures it.
    /// </summary>
    private static Type ResolveComponentType(EngineHost host, string typeName, string text)
    {
        Type? type;
        try
        {
            type = host.Types.Resolve(typeName);
        }
        catch (AmbiguousMatchException)
        {
            throw new AuthoredValueException($"'{text}': {typeName} names more than one class; write its full name");
        }
        if (type is null || !typeof(Component).IsAssignableFrom(type))
        {
            throw new AuthoredValueException($"'{text}': there is no component class {typeName}");
        }
        return type;
    }

    /// <summary>
    /// An object of the scene by path: absolute from the roots ("UI/Menu"), or relative to the
    /// holder ("." itself, "./Child", "../Sibling", "../..").
    /// </summary>
    public static ObjectModel FindObject(SceneModel scene, ObjectModel? holder, string path)
    {
        // Empty parts reveal a malformed path: "", "/UI", "UI/" and "UI//Menu" each contain one
        // and are refused.
        var parts = path.Split('/');
        if (parts.Any(p => p.Length == 0))
        {
            throw new AuthoredValueException($"'{path}' is not an object path: names are joined by single \"/\", with none at either end");
        }
        ObjectModel? current;
        var start = 0;
        // A relative path starts at the holder with start left at 0, so the loop itself applies
        // the first "." or "..". An absolute path uses up its first part on the root, so the loop
        // begins at 1. From "UI/Menu", "../Title" goes up to "UI" and down to "UI/Title".
        if (parts[0] is "." or "..")
        {
            current = holder ?? throw new AuthoredValueException($"'{path}': a relative path needs an object to start from");
        }
        else
        {
            current = scene.Roots.FirstOrDefault(r => r.Name == parts[0])
                ?? throw new AuthoredValueException($"'{path}': the scene has no root object '{parts[0]}'");
            start = 1;
        }
        for (var i = start; i < parts.Length; i++)
        {
            // The dots also work in mid-path: "UI/Menu/../Title" ends at "UI/Title". They are
            // tested before names, so an object called "." or ".." cannot be reached by name.
            var part = parts[i];
            if (part == ".")
            {
                continue;
            }
            if (part == "..")
            {
                current = current.Parent ?? throw new AuthoredValueException($"'{path}' goes above the root of the scene");
                continue;
            }
            // Among children of the same name the first is taken. On failure current has not yet
            // been reassigned, so the message names the parent that was searched.
            current = current.Children.FirstOrDefault(c => c.Name == part)
                ?? throw new AuthoredValueException($"'{path}': '{current.Path}' has no child '{part}'");
        }
        return current;
    }
}
