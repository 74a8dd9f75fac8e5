using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// Reads field values in the authored form of scene and asset files: references by object path,
/// "path:Type" or asset path, maps keyed by names, colours as "#rrggbb", enums by name or number,
/// and listener lists. Nested records bind by their stored fields, and a member that names no
/// field is an error. One instance per host; it is used on the main thread only.
/// </summary>
internal sealed class AuthoredJson
{
    private readonly Stack<BindScope> scopes = new();

    public AuthoredJson(EngineHost host)
    {
        Host = host;
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = new DefaultJsonTypeInfoResolver
            {
                Modifiers = { JsonRecords.UseStoredFields, RefuseUnknownMembers },
            },
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 64,
        };
        options.Converters.Add(new AuthoredReferenceConverterFactory(this));
        options.Converters.Add(new AuthoredMapConverterFactory());
        options.Converters.Add(new AuthoredEventListConverterFactory(this));
        options.Converters.Add(new AuthoredEnumConverterFactory());
        options.Converters.Add(new AuthoredRgbaConverter());
        options.Converters.Add(new AuthoredRectConverter());
        options.MakeReadOnly();
        Options = options;
    }

    public EngineHost Host { get; }

    public JsonSerializerOptions Options { get; }

    /// <summary>Document options of authored files: comments and trailing commas allowed.</summary>
    public static JsonDocumentOptions DocumentOptions => new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    public BindScope Scope => scopes.Count > 0 ? scopes.Peek() : throw new InvalidOperationException("No authored file is being read");

    /// <summary>Reads one value for a field of the given type within a scope.</summary>
    public object? Read(JsonElement value, Type type, BindScope scope)
    {
        scopes.Push(scope);
        try
        {
            return value.Deserialize(type, Options);
        }
        finally
        {
            scopes.Pop();
        }
    }

    /// <summary>The one-line text of a failure to read a value, without the serializer's position noise.</summary>
    public static string Describe(Exception e)
    {
        switch (e)
        {
            case AuthoredValueException a:
                return WithPath(a.Message, a.Path);
            case AuthoringException:
                return e.Message;
            case JsonException j:
                var message = j.Message;
                var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
                if (cut >= 0)
                {
                    message = message[..cut];
                }
                cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
                if (cut >= 0)
                {
                    message = message[..cut];
                }
                message = FriendlyTypeNames(message.TrimEnd());
                return WithPath(message, j.Path);
            case InvalidOperationException or FormatException or OverflowException or NotSupportedException:
                return e.Message;
            default:
                return e.Message;
        }
    }

    private static string WithPath(string message, string? path) =>
        path is null or "$" or "" ? message : $"{message} (at {path.Replace("$", "", StringComparison.Ordinal).TrimStart('.')})";

    private static string FriendlyTypeNames(string message)
    {
        var unmapped = System.Text.RegularExpressions.Regex.Match(message,
            "^The JSON property '(?<name>.*)' could not be mapped to any .NET member contained in type '(?<type>.*)'\\.?$");
        if (unmapped.Success)
        {
            var owner = unmapped.Groups["type"].Value;
            return $"{owner[(owner.LastIndexOfAny(['.', '+']) + 1)..]} has no stored field '{unmapped.Groups["name"].Value}'";
        }
        const string Marker = "The JSON value could not be converted to ";
        if (!message.StartsWith(Marker, StringComparison.Ordinal))
        {
            return message;
        }
        var typeName = message[Marker.Length..].TrimEnd('.');
        var friendly = typeName switch
        {
            "System.Single" or "System.Double" or "System.Decimal" => "a number",
            "System.Int32" or "System.Int64" or "System.Int16" or "System.Byte" or "System.UInt32" or "System.UInt64" or "System.UInt16" or "System.SByte" => "a whole number",
            "System.Boolean" => "true or false",
            "System.String" => "a text in double quotes",
            _ when typeName.StartsWith("System.Collections.Generic.List", StringComparison.Ordinal) || typeName.EndsWith("[]", StringComparison.Ordinal) => "a list in [ ]",
            _ => $"a {typeName} (an object in {{ }})",
        };
        return $"the value is not {friendly}";
    }

    private static void RefuseUnknownMembers(JsonTypeInfo info)
    {
        if (info.Kind == JsonTypeInfoKind.Object && !typeof(EngineObject).IsAssignableFrom(info.Type))
        {
            info.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
        }
    }
}

/// <summary>Where a value is being read: the file, and for scene files the scene and the object that holds the field.</summary>
internal sealed class BindScope
{
    public required string File { get; init; }

    /// <summary>The scene being read; null inside a data asset.</summary>
    public SceneModel? Scene { get; init; }

    /// <summary>The object whose component holds the field; relative paths start here.</summary>
    public ObjectModel? Holder { get; init; }

    /// <summary>False while checking a file: references are resolved and checked, but nothing is built.</summary>
    public bool Build { get; init; }
}

/// <summary>A value of an authored file that cannot be read; the message says what to write instead.</summary>
internal sealed class AuthoredValueException : JsonException
{
    public AuthoredValueException(string message) : base(message) { }

    public AuthoredValueException() { }

    public AuthoredValueException(string message, Exception inner) : base(message, inner) { }
}
