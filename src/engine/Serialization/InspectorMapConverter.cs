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
            var name = reader.GetString();
            reader.Read();
            switch (name)
            {
                case "keys":
                    keys = JsonSerializer.Deserialize<List<TKey>>(ref reader, options);
                    break;
                case "values":
                    values = JsonSerializer.Deserialize<List<TValue>>(ref reader, options);
                    break;
                default:
                    reader.Skip();
                    break;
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

/// <summary>A colour as "#rrggbb" or "#rrggbbaa".</summary>
internal sealed class RgbaConverter : JsonConverter<Rgba>
{
    public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        Rgba.TryParse(reader.GetString(), out var c) ? c : throw new JsonException($"'{reader.GetString()}' is not a colour; write #rrggbb or #rrggbbaa");

    public override void Write(Utf8JsonWriter writer, Rgba value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
}
