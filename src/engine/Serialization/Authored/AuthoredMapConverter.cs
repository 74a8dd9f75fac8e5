/*
 * Reads an authored JSON value into an InspectorMap, with the factory closing the converter over
 * the map's own key and value types. Read buffers the whole object first, because only after
 * seeing its members can it tell the parallel-list form from the form whose member names are keys.
 * In the list form both lists go through the serializer; in the other, ParseKey turns each name
 * into a key and only the values do. Mistakes found here are reported as AuthoredValueException,
 * and nothing is written back.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// An authored inspector map: an object whose member names are the keys, in the order kept, or
/// the stored form <c>{"keys": [...], "values": [...]}</c>. A key written twice is an error.
/// </summary>
internal sealed class AuthoredMapConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// Compares the open generic definition, so a class derived from InspectorMap is not matched.
    /// </summary>
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(InspectorMap<,>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(AuthoredMapConverter<,>).MakeGenericType(typeToConvert.GetGenericArguments()))!;
}

internal sealed class AuthoredMapConverter<TKey, TValue> : JsonConverter<InspectorMap<TKey, TValue>> where TKey : notnull
{
    /// <summary>
    /// Lets a null token reach Read, which answers it with an empty map.
    /// </summary>
    public override bool HandleNull => true;

    public override InspectorMap<TKey, TValue> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var map = new InspectorMap<TKey, TValue>();
        if (reader.TokenType == JsonTokenType.Null)
        {
            return map;
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new AuthoredValueException("a map is written as an object whose member names are its keys, for example { \"Reaction\": 10, \"Mood\": 5 }");
        }
        // ParseValue consumes the object up to its closing brace and leaves the reader there,
        // which is where the serializer requires a converter to stop.
        using var document = JsonDocument.ParseValue(ref reader);
        var root = document.RootElement;
        if (IsParallelLists(root, out var keysElement, out var valuesElement))
        {
            var keys = ReadPart<List<TKey>>(keysElement, options, "keys");
            var values = ReadPart<List<TValue>>(valuesElement, options, "values");
            // Must come before the loop, which indexes both lists with the counter of the first.
            if (keys.Count != values.Count)
            {
                throw new AuthoredValueException($"the map has {keys.Count} keys but {values.Count} values");
            }
            for (var i = 0; i < keys.Count; i++)
            {
                if (map.ContainsKey(keys[i]))
                {
                    throw new AuthoredValueException($"the key {keys[i]} is written twice; keep one");
                }
                map[keys[i]] = values[i];
            }
            return map;
        }
        foreach (var member in root.EnumerateObject())
        {
            var key = ParseKey(member.Name);
            // Compares the converted key, not its text: with int keys, "1" and "01" both become 1,
            // so the second is refused.
            if (map.ContainsKey(key))
            {
                throw new AuthoredValueException($"the key {member.Name} is written twice; keep one");
            }
            map[key] = ReadPart<TValue>(member.Value, options, member.Name);
        }
        return map;
    }

    public override void Write(Utf8JsonWriter writer, InspectorMap<TKey, TValue> value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Authored files are only read");

    /// <summary>
    /// True only when the object has two members and both pass the name and array tests. A third
    /// member, or a value that is not an array, makes it an ordinary map: {"keys": 3, "values": 5}
    /// with string keys is two entries named keys and values.
    /// </summary>
    private static bool IsParallelLists(JsonElement root, out JsonElement keys, out JsonElement values)
    {
        keys = values = default;
        var count = 0;
        var found = 0;
        foreach (var member in root.EnumerateObject())
        {
            count++;
            if (member.Name == "keys" && member.Value.ValueKind == JsonValueKind.Array)
            {
                keys = member.Value;
                found++;
            }
            else if (member.Name == "values" && member.Value.ValueKind == JsonValueKind.Array)
            {
                values = member.Value;
                found++;
            }
        }
        return count == 2 && found == 2;
    }

    /// <summary>
    /// Deserializes with the caller's options, so the authored converters also apply inside keys
    /// and values. The three caught exception types are rethrown with the entry's name in front,
    /// which shows the author which entry failed; others pass through unchanged.
    /// </summary>
    private static T ReadPart<T>(JsonElement element, JsonSerializerOptions options, string where)
    {
        try
        {
            return element.Deserialize<T>(options)!;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new AuthoredValueException($"entry {where}: {AuthoredJson.Describe(e)}", e);
        }
    }

    /// <summary>
    /// Converts a member name by the exact key type: strings as they are, enums by name or number,
    /// the listed numeric types by parsing. Another key type, such as bool, ends at the last throw,
    /// which points to the list form.
    /// </summary>
    private static TKey ParseKey(string name)
    {
        var type = typeof(TKey);
        if (type == typeof(string))
        {
            return (TKey)(object)name;
        }
        if (type.IsEnum)
        {
            return (TKey)AuthoredEnumConverterFactory.Parse(type, name);
        }
        try
        {
            if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
                || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte)
                || type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            {
                // The invariant culture makes "1.5" parse alike on each machine. Text out of
                // range, such as "300" for a byte, raises OverflowException and is reported like
                // text that is no number.
                return (TKey)Convert.ChangeType(name, type, CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new AuthoredValueException($"the key '{name}' is not a {(type == typeof(float) || type == typeof(double) || type == typeof(decimal) ? "number" : "whole number")}");
        }
        throw new AuthoredValueException($"keys of type {type.Name} cannot be member names; write the map as {{ \"keys\": [...], \"values\": [...] }}");
    }
}
