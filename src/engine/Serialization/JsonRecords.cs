using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// The engine's JSON serializer of records. It writes the stored fields of a record by name
/// (base class first, compact), enums as numbers, lists, arrays and nested records, and a
/// reference to an engine object as <c>{"m_FileID":&lt;id&gt;,"m_PathID":0}</c> (0 for none).
/// It reads that form back, with or without a space after the comma, and can overwrite the
/// fields of an existing object.
/// </summary>
public static class JsonRecords
{
    private static readonly Lazy<JsonSerializerOptions> LazyOptions = new(CreateOptions);

    /// <summary>The options of the record serializer, for callers that drive System.Text.Json themselves.</summary>
    public static JsonSerializerOptions Options => LazyOptions.Value;

    /// <summary>The serializer form of a reference, exactly as written.</summary>
    public static string ReferenceText(int instanceId) => $"\"m_FileID\":{instanceId},\"m_PathID\":0";

    public static string ToJson(object? value) => value is null ? "null" : ToJson(value, value.GetType());

    public static string ToJson(object? value, Type type)
    {
        if (value is EngineObject root)
        {
            // The root object is written with its own fields; engine objects below it become references.
            using var stream = new MemoryStream();
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = Options.Encoder, Indented = false }))
            {
                WriteFields(writer, root);
            }
            return Encoding.UTF8.GetString(stream.ToArray());
        }
        return JsonSerializer.Serialize(value, type, Options);
    }

    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    /// <summary>Reads UTF-8 JSON, telling <paramref name="observer"/> about every reference read and the field it went into.</summary>
    public static object? FromJson(ReadOnlySpan<byte> utf8, Type type, IReferenceObserver? observer)
    {
        var outer = observer;
        (outer, Observer) = (Observer, observer);
        try
        {
            return JsonSerializer.Deserialize(utf8, type, Options);
        }
        finally
        {
            Observer = outer;
        }
    }

    /// <summary>The observer of the parse running on this thread, if any.</summary>
    [ThreadStatic]
    internal static IReferenceObserver? Observer;

    /// <summary>Writes the members of <paramref name="json"/> into the matching stored fields of an existing object.</summary>
    public static void Overwrite(string json, object target)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"Expected an object to overwrite {target.GetType().Name}, found {document.RootElement.ValueKind}");
        }
        foreach (var member in document.RootElement.EnumerateObject())
        {
            var field = StoredFields.Find(target.GetType(), member.Name);
            if (field is not null)
            {
                var value = member.Value.Deserialize(field.FieldType, Options);
                // A restored map is a new object; it keeps naming the same owner in its messages.
                if (value is IInspectorMap { Owner: null } map && field.GetValue(target) is IInspectorMap { Owner: { } owner })
                {
                    map.Owner = owner;
                }
                field.SetValue(target, value);
            }
        }
        (target as ISerializationCallbacks)?.OnAfterDeserialize();
    }

    /// <summary>A resolver whose object contracts are the stored fields of each type.</summary>
    public static IJsonTypeInfoResolver CreateFieldResolver() =>
        new DefaultJsonTypeInfoResolver { Modifiers = { UseStoredFields } };

    /// <summary>Contract modifier: an object's members are its stored fields, by field name.</summary>
    public static void UseStoredFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || typeof(EngineObject).IsAssignableFrom(info.Type))
        {
            return;
        }
        info.Properties.Clear();
        foreach (var field in StoredFields.Of(info.Type))
        {
            var f = field;
            if (FieldAccess.CanBeTyped(f))
            {
                info.Properties.Add((JsonPropertyInfo)TypedPropertyMethod.MakeGenericMethod(f.FieldType).Invoke(null, [info.Options, f])!);
                continue;
            }
            var property = info.CreateJsonPropertyInfo(f.FieldType, f.Name);
            property.Get = FieldAccess.Getter(f);
            property.Set = FieldAccess.Setter(f);
            info.Properties.Add(property);
        }
        var type = info.Type;
        if (!type.IsValueType)
        {
            var ctor = type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            info.CreateObject = ctor is not null
                ? FieldAccess.Constructor(ctor)
                : () => RuntimeHelpers.GetUninitializedObject(type);
        }
        if (typeof(ISerializationCallbacks).IsAssignableFrom(type))
        {
            info.OnSerializing = o => ((ISerializationCallbacks)o).OnBeforeSerialize();
            info.OnDeserialized = o => ((ISerializationCallbacks)o).OnAfterDeserialize();
        }
    }

    private static readonly System.Reflection.MethodInfo TypedPropertyMethod =
        typeof(JsonRecords).GetMethod(nameof(TypedProperty), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;

    /// <summary>
    /// A stored field as a member read and written through typed compiled accessors: the
    /// untyped ones box every number of every record, which a large save and load pay for in
    /// garbage collections.
    /// </summary>
    private static JsonPropertyInfo TypedProperty<TField>(JsonSerializerOptions options, System.Reflection.FieldInfo field) =>
        JsonMetadataServices.CreatePropertyInfo(options, new JsonPropertyInfoValues<TField>
        {
            IsProperty = false,
            IsPublic = true,
            IsVirtual = false,
            DeclaringType = field.DeclaringType!,
            PropertyName = field.Name,
            JsonPropertyName = field.Name,
            Getter = FieldAccess.TypedGetter<TField>(field),
            Setter = typeof(EngineObject).IsAssignableFrom(typeof(TField)) ? Observed(FieldAccess.TypedSetter<TField>(field)) : FieldAccess.TypedSetter<TField>(field),
        });

    /// <summary>A setter of a field holding an engine object that tells the observer of the parse, if any, where its reference went.</summary>
    private static Action<object, TField?> Observed<TField>(Action<object, TField?> set)
    {
        Action<object, EngineObject?> assign = (target, value) => set(target, value is TField typed ? typed : default);
        return (target, value) =>
        {
            set(target, value);
            Observer?.ReferenceAssigned(target, assign);
        };
    }

    private static void WriteFields(Utf8JsonWriter writer, object obj)
    {
        (obj as ISerializationCallbacks)?.OnBeforeSerialize();
        writer.WriteStartObject();
        foreach (var field in StoredFields.Of(obj.GetType()))
        {
            writer.WritePropertyName(field.Name);
            JsonSerializer.Serialize(writer, field.GetValue(obj), field.FieldType, Options);
        }
        writer.WriteEndObject();
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = CreateFieldResolver(),
            WriteIndented = false,
            // Chinese captions stay readable in save files; quotes and control characters are still escaped.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            IncludeFields = true,
            MaxDepth = 128,
        };
        options.Converters.Add(new EngineObjectReferenceConverterFactory());
        options.Converters.Add(new InspectorMapConverterFactory());
        options.Converters.Add(new RgbaConverter());
        options.MakeReadOnly();
        return options;
    }
}
