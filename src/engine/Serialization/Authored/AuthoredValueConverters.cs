/*
 * Converts authored enums, colours and rectangles, refusing malformed values with a message that
 * shows the accepted form. Enum text and enum numbers meet in the static Parse and FromNumber of
 * the factory, which the map converter also uses for enum keys. Rectangles rely on
 * AuthoredNumbers, whose two overloads apply the same rules to a live reader and to an already
 * parsed element. Unlike the map and reference converters, these also write.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Authored enumerations: the name of a value ("Reaction") or its number.</summary>
internal sealed class AuthoredEnumConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(AuthoredEnumConverter<>).MakeGenericType(typeToConvert))!;

    /// <summary>A value by its exact name, several names joined by "," for flags, or its number as text.</summary>
    public static object Parse(Type type, string text)
    {
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        // Only flags enums are split at commas. For other enums "A,B" stays one name, matches
        // nothing and is refused.
        var names = flags ? text.Split(',', StringSplitOptions.TrimEntries) : [text];
        // The names are checked first because Enum.Parse alone is more lenient: it would also take
        // numbers, and comma lists for enums without flags. Matching is case-sensitive. For flags,
        // "Read, Write" is trimmed into two names for the check, and Enum.Parse then combines
        // their bits.
        if (names.All(n => Enum.GetNames(type).Contains(n, StringComparer.Ordinal)))
        {
            return Enum.Parse(type, text);
        }
        // Permits a sign but no spaces or separators: "-1" parses, "1,000" does not. Text that is
        // neither a name nor a number in the range of long gets the error listing the names.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            return FromNumber(type, number);
        }
        throw new AuthoredValueException($"'{text}' is not a {type.Name}; write one of {string.Join(", ", Enum.GetNames(type))}");
    }

    public static object FromNumber(Type type, long number)
    {
        var value = Enum.ToObject(type, number);
        // A plain enum must define the value. A flags enum skips this test, since a combination
        // such as 3 for 1 and 2 need not have a name of its own.
        if (!type.IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(type, value))
        {
            throw new AuthoredValueException($"{number} is not a {type.Name}; write one of {string.Join(", ", Enum.GetNames(type))}");
        }
        return value;
    }
}

internal sealed class AuthoredEnumConverter<T> : JsonConverter<T> where T : struct, Enum
{
    /// <summary>
    /// A number that does not fit a long, such as 1.5, fails the guard on its case and falls to the
    /// last one, as do null, booleans, arrays and objects.
    /// </summary>
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.String => (T)AuthoredEnumConverterFactory.Parse(typeof(T), reader.GetString()!),
        JsonTokenType.Number when reader.TryGetInt64(out var n) => (T)AuthoredEnumConverterFactory.FromNumber(typeof(T), n),
        _ => throw new AuthoredValueException($"a {typeof(T).Name} is written as its name in double quotes, one of {string.Join(", ", Enum.GetNames<T>())}"),
    };

    /// <summary>
    /// Writes the number rather than the name; Read takes that form back through FromNumber.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
}

/// <summary>An authored colour: "#rrggbb" or "#rrggbbaa".</summary>
internal sealed class AuthoredRgbaConverter : JsonConverter<Rgba>
{
    public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // A token that is not a string leaves text null, and the error then says "the value"
        // because there is no text to quote.
        var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        return Rgba.TryParse(text, out var colour)
            ? colour
            : throw new AuthoredValueException($"{(text is null ? "the value" : $"'{text}'")} is not a colour; write it as \"#rrggbb\" or \"#rrggbbaa\"");
    }

    public override void Write(Utf8JsonWriter writer, Rgba value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
}

/// <summary>An authored rectangle: [x, y, width, height].</summary>
internal sealed class AuthoredRectConverter : JsonConverter<Rect>
{
    public override Rect Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var v = AuthoredNumbers.ReadArray(ref reader, 4, "a rectangle is written as [x, y, width, height]");
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// The order must stay the same as in Read, which assigns the four numbers by position alone.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Rect value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Width);
        writer.WriteNumberValue(value.Height);
        writer.WriteEndArray();
    }
}

internal static class AuthoredNumbers
{
    /// <summary>A JSON array of exactly <paramref name="count"/> numbers.</summary>
    public static float[] ReadArray(ref Utf8JsonReader reader, int count, string hint)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new AuthoredValueException(hint);
        }
        var values = new List<float>(count);
        // The length is unknown until the closing bracket, so the count is checked after the loop.
        // On success the reader rests on that bracket, as the serializer requires.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // A nested array or a string fails the token test. IsFinite catches numbers too large
            // for a float, such as 1e39, which can be read as infinity.
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out var v) || !float.IsFinite(v))
            {
                throw new AuthoredValueException(hint);
            }
            values.Add(v);
        }
        if (values.Count != count)
        {
            throw new AuthoredValueException(hint);
        }
        return [.. values];
    }

    public static float[] ReadArray(JsonElement element, int count, string hint)
    {
        // The kind is tested first because GetArrayLength throws on an element that is not an
        // array. With the length settled here, the result can be filled by index without a further
        // check.
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != count)
        {
            throw new AuthoredValueException(hint);
        }
        var values = new float[count];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var v) || !float.IsFinite(v))
            {
                throw new AuthoredValueException(hint);
            }
            values[i++] = v;
        }
        return values;
    }
}
