using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>An inspector map in records: an object with the parallel lists "keys" and "values".</summary>
internal sealed class InspectorMapConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(InspectorMap<,>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(InspectorMapConverter<,>).MakeGenericType(typeToConvert.GetGenericArguments()))!;
}

internal sealed class InspectorMapConverter<TKey, TValue> : JsonConverter<InspectorMap<TKey, TValue>> where TKey : notnull
{
    public override InspectorMap<TKey, TValue>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"Expected a map object with keys and values, found {reader.TokenType}");
        }
        List<TKey>? keys = null;
        List<TValue>? values = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            // Compared on the bytes: a large load reads thousands of maps, and the names need no strings.
            var isKeys = reader.ValueTextEquals("keys"u8);
            var isValues = !isKeys && reader.ValueTextEquals("values"u8);
            reader.Read();
            if (isKeys)
            {
                keys = JsonSerializer.Deserialize<List<TKey>>(ref reader, typeof(TKey) == typeof(string) ? KeyOptions(options) : options);
            }
            else if (isValues)
            {
                values = JsonSerializer.Deserialize<List<TValue>>(ref reader, options);
            }
            else
            {
                reader.Skip();
            }
        }
        keys ??= [];
        values ??= [];
        if (keys.Count != values.Count)
        {
            throw new JsonException($"A map has {keys.Count} keys but {values.Count} values");
        }
        if (RepeatedKey(keys) is { } repeated)
        {
            throw new JsonException($"A map lists the key {keys[repeated]} twice");
        }
        // The lists just read become the map's own: a large load reads thousands of maps.
        return InspectorMap<TKey, TValue>.FromLists(keys, values);
    }

    private JsonSerializerOptions? keyOptions;

    /// <summary>
    /// The options for reading text keys: the same, but keys repeated from map to map (a stat's
    /// name in every record of a line) share one string. The converter belongs to one set of options.
    /// </summary>
    private JsonSerializerOptions KeyOptions(JsonSerializerOptions options)
    {
        if (keyOptions is null)
        {
            var shared = new JsonSerializerOptions(options);
            shared.Converters.Insert(0, new SharedTextConverter());
            shared.MakeReadOnly();
            keyOptions = shared;
        }
        return keyOptions;
    }

    /// <summary>The index of the first key that an earlier one repeats, or null.</summary>
    private static int? RepeatedKey(List<TKey> keys)
    {
        if (keys.Count <= 8)
        {
            var comparer = EqualityComparer<TKey>.Default;
            for (var i = 1; i < keys.Count; i++)
            {
                for (var j = 0; j < i; j++)
                {
                    if (comparer.Equals(keys[i], keys[j]))
                    {
                        return i;
                    }
                }
            }
            return null;
        }
        var seen = new HashSet<TKey>(keys.Count);
        for (var i = 0; i < keys.Count; i++)
        {
            if (!seen.Add(keys[i]))
            {
                return i;
            }
        }
        return null;
    }

    public override void Write(Utf8JsonWriter writer, InspectorMap<TKey, TValue> value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        // As lists, which the serializer walks by index; as read-only lists each would box an enumerator.
        writer.WritePropertyName("keys");
        Write(writer, value.Keys, options);
        writer.WritePropertyName("values");
        Write(writer, value.Values, options);
        writer.WriteEndObject();
    }

    private static void Write<T>(Utf8JsonWriter writer, IReadOnlyList<T> items, JsonSerializerOptions options)
    {
        if (items is List<T> list)
        {
            JsonSerializer.Serialize(writer, list, options);
        }
        else
        {
            JsonSerializer.Serialize(writer, items, options);
        }
    }
}

/// <summary>
/// Reads a text as the serializer does, but gives a short unescaped ASCII text read shortly
/// before on this thread the same string instead of a new one. Only for reading.
/// </summary>
internal sealed class SharedTextConverter : JsonConverter<string>
{
    private const int Slots = 64;
    private const int LongestShared = 32;

    [ThreadStatic]
    private static string?[]? recent;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped || reader.HasValueSequence || reader.ValueSpan.Length > LongestShared)
        {
            return reader.GetString();
        }
        var bytes = reader.ValueSpan;
        var hash = (uint)bytes.Length;
        foreach (var b in bytes)
        {
            hash = (hash * 31) + b;
        }
        var slots = recent ??= new string?[Slots];
        ref var slot = ref slots[hash % Slots];
        if (slot is { } held && held.Length == bytes.Length && System.Text.Ascii.Equals(bytes, held))
        {
            return held;
        }
        var text = reader.GetString()!;
        if (System.Text.Ascii.IsValid(bytes))
        {
            slot = text;
        }
        return text;
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}

/// <summary>A colour as "#rrggbb" or "#rrggbbaa".</summary>
internal sealed class RgbaConverter : JsonConverter<Rgba>
{
    public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        Rgba.TryParse(reader.GetString(), out var c) ? c : throw new JsonException($"'{reader.GetString()}' is not a colour; write #rrggbb or #rrggbbaa");

    public override void Write(Utf8JsonWriter writer, Rgba value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
}
