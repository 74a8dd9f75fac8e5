/*
 * Turns parsed save JSON into indented text for a person, guided by the C# type of the record
 * where one is known. WriteRecords and WriteValue are the ways in; both pass fields to
 * WriteMember, which asks Inline for a one-line form and, on null, spreads the value over several
 * lines by calling itself for the parts. The type travels down beside the JSON through FieldType,
 * ElementType and MapTypes, and a null type means printing without guidance. Text with bare KUIDs
 * must go through QuoteKuids before it is parsed.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace EsportsLife.Desktop.Tools;

/// <summary>
/// Writes the JSON of saved records for people: fields by name, indented, enumerations by name
/// (the save holds their numbers), inspector maps as "key: value", and every reference as the
/// KUID it names with what that KUID is, or as the scene object an instance identifier names.
/// The record's own type guides it, so it shows what the game reads, not a guess.
/// </summary>
internal sealed partial class RecordPrinter(Func<string, string?> describeKuid, Func<int, string?> describeInstance)
{
    /// <summary>
    /// Limit in characters for a composed value alone, without the indent and field name before it.
    /// Fits applies it to arrays, maps and objects; strings, numbers and references stay on one
    /// line at whatever length.
    /// </summary>
    private const int InlineWidth = 100;

    /// <summary>
    /// Matches the unquoted form: in "kuid":12ab the word 12ab is captured and written back as
    /// "kuid":"12ab". A value already in quotes does not match, so a second pass changes nothing.
    /// </summary>
    [GeneratedRegex("\"kuid\":(\\w+)")]
    private static partial Regex BareKuid();

    /// <summary>The save writes KUID references without quotes; quoted, the text is plain JSON.</summary>
    public static string QuoteKuids(string json) => BareKuid().Replace(json, "\"kuid\":\"$1\"");

    /// <summary>Each record of one line: its KUID and GOKUID as a heading, then its fields.</summary>
    public void WriteRecords(StringBuilder output, JsonElement items, Type? recordType, string indent)
    {
        var index = 0;
        foreach (var record in items.EnumerateArray())
        {
            if (record.ValueKind != JsonValueKind.Object)
            {
                output.Append(indent).Append(index++).Append(". not a record: ").Append(record.GetRawText()).Append('\n');
                continue;
            }
            var kuid = record.TryGetProperty("KUID", out var k) ? Printable.Escape(k.ToString()) : "?";
            var gokuid = record.TryGetProperty("GOKUID", out var g) ? Printable.Escape(g.ToString()) : "?";
            output.Append(indent).Append(index++).Append(". ").Append(kuid).Append(" (scene object ").Append(gokuid).Append(')').Append('\n');
            foreach (var member in record.EnumerateObject())
            {
                if (member.Name is "KUID" or "GOKUID")
                {
                    continue;
                }
                WriteMember(output, Printable.Escape(member.Name), member.Value, FieldType(recordType, member.Name), indent + "   ");
            }
        }
    }

    /// <summary>A whole JSON value (a global data file), with an optional type to guide it.</summary>
    public void WriteValue(StringBuilder output, JsonElement value, Type? type, string indent)
    {
        // Members of a top-level object start at the given indent without a heading. References
        // and maps are kept out of this branch because their member names are just their encoding;
        // they take the one-line form below, and what does not fit on one line there is printed as
        // raw JSON.
        if (value.ValueKind == JsonValueKind.Object && !IsReference(value) && !IsMap(value, type))
        {
            foreach (var member in value.EnumerateObject())
            {
                WriteMember(output, Printable.Escape(member.Name), member.Value, FieldType(type, member.Name), indent);
            }
            return;
        }
        output.Append(indent).Append(Inline(value, type) ?? value.GetRawText()).Append('\n');
    }

    private void WriteMember(StringBuilder output, string name, JsonElement value, Type? type, string indent)
    {
        if (Inline(value, type) is { } line)
        {
            output.Append(indent).Append(name).Append(": ").Append(line).Append('\n');
            return;
        }
        output.Append(indent).Append(name).Append(':').Append('\n');
        var inner = indent + "  ";
        if (IsMap(value, type))
        {
            var (keyType, valueType) = MapTypes(type);
            var keys = value.GetProperty("keys").EnumerateArray().ToArray();
            var values = value.GetProperty("values").EnumerateArray().ToArray();
            // Runs to the longer list so that nothing is dropped when the two differ: with 3 keys
            // and 2 values the third key shows (no value), with 2 keys and 3 values the third
            // value shows under (no key).
            for (var i = 0; i < Math.Max(keys.Length, values.Length); i++)
            {
                var key = i < keys.Length ? Inline(keys[i], keyType) ?? keys[i].GetRawText() : "(no key)";
                if (i < values.Length)
                {
                    WriteMember(output, key, values[i], valueType, inner);
                }
                else
                {
                    output.Append(inner).Append(key).Append(": (no value)").Append('\n');
                }
            }
        }
        else if (value.ValueKind == JsonValueKind.Array)
        {
            var element = ElementType(type);
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                WriteMember(output, $"[{i++}]", item, element, inner);
            }
        }
        else
        {
            foreach (var member in value.EnumerateObject())
            {
                WriteMember(output, Printable.Escape(member.Name), member.Value, FieldType(type, member.Name), inner);
            }
        }
    }

    /// <summary>The value on one line, or null when it is too large or nested for one.</summary>
    private string? Inline(JsonElement value, Type? type)
    {
        switch (value.ValueKind)
        {
            // Has to come before the general number case, which would print the stored number
            // instead of the name.
            case JsonValueKind.Number when type is { IsEnum: true }:
                return EnumName(value, type);
            case JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null:
                return value.ValueKind == JsonValueKind.String ? Printable.Escape(JsonSerializer.Serialize(value.GetString(), JsonRecords.Options)) : value.GetRawText();
            case JsonValueKind.Object when IsReference(value):
                return Reference(value);
            default:
                break;
        }
        var parts = new List<string>();
        if (IsMap(value, type))
        {
            var (keyType, valueType) = MapTypes(type);
            var keys = value.GetProperty("keys").EnumerateArray().ToArray();
            var values = value.GetProperty("values").EnumerateArray().ToArray();
            // Unpaired entries have no one-line form; null sends the map to WriteMember, which
            // marks the gaps.
            if (keys.Length != values.Length)
            {
                return null;
            }
            for (var i = 0; i < keys.Length; i++)
            {
                if (Inline(keys[i], keyType) is not { } k || Inline(values[i], valueType) is not { } v)
                {
                    return null;
                }
                parts.Add($"{k}: {v}");
            }
        }
        else if (value.ValueKind == JsonValueKind.Array)
        {
            var element = ElementType(type);
            foreach (var item in value.EnumerateArray())
            {
                if (Inline(item, element) is not { } v)
                {
                    return null;
                }
                parts.Add(v);
            }
            return Fits("[" + string.Join(", ", parts) + "]");
        }
        else if (value.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in value.EnumerateObject())
            {
                if (Inline(member.Value, FieldType(type, member.Name)) is not { } v)
                {
                    return null;
                }
                parts.Add($"{Printable.Escape(member.Name)} {v}");
            }
        }
        return Fits("{ " + string.Join(", ", parts) + " }");
    }

    private static string? Fits(string text) => text.Length <= InlineWidth ? text.Replace("{  }", "{ }", StringComparison.Ordinal) : null;

    /// <summary>
    /// The number is converted to the enum's underlying type because Enum.IsDefined throws when
    /// given a different integer type. A value with no name of its own, such as an unnamed
    /// combination of flags, keeps its number and is marked as not belonging to the enum.
    /// </summary>
    private static string EnumName(JsonElement value, Type type) =>
        value.TryGetInt64(out var n) && Enum.IsDefined(type, Convert.ChangeType(n, Enum.GetUnderlyingType(type), System.Globalization.CultureInfo.InvariantCulture))
            ? Enum.GetName(type, Convert.ChangeType(n, Enum.GetUnderlyingType(type), System.Globalization.CultureInfo.InvariantCulture))!
            : $"{value.GetRawText()} (not a {type.Name})";

    /// <summary>
    /// Compares the member names exactly and in order, so an object that has a kuid beside other
    /// fields is printed as an ordinary object.
    /// </summary>
    private static bool IsReference(JsonElement value) =>
        value.ValueKind == JsonValueKind.Object
        && (value.EnumerateObject().Select(m => m.Name).SequenceEqual(["kuid"])
            || value.EnumerateObject().Select(m => m.Name).SequenceEqual(["m_FileID", "m_PathID"]));

    /// <summary>
    /// The lookup gets the KUID as it stands in the save and escaping is applied to the output,
    /// since an escaped key could miss its entry. In the other form an m_FileID of 0 prints as
    /// none, and a number outside the int range skips the lookup and gets the fallback text.
    /// </summary>
    private string Reference(JsonElement value)
    {
        if (value.TryGetProperty("kuid", out var kuid))
        {
            var text = kuid.ToString();
            return $"→ {Printable.Escape(text)} ({Printable.Escape(describeKuid(text) ?? "no such KUID in this save group")})";
        }
        var id = value.GetProperty("m_FileID");
        if (id.TryGetInt32(out var instance) && instance == 0)
        {
            return "none";
        }
        return $"→ instance {id.GetRawText()} ({(id.TryGetInt32(out instance) ? describeInstance(instance) : null) ?? "not a persistent object; an object of the scene"})";
    }

    /// <summary>
    /// Sorting the names lets keys and values come in either order. Without a type the shape alone
    /// decides; with one, the type must also be an IInspectorMap, so a class that happens to have
    /// two such fields stays an ordinary object.
    /// </summary>
    private static bool IsMap(JsonElement value, Type? type) =>
        value.ValueKind == JsonValueKind.Object
        && (type is null || typeof(IInspectorMap).IsAssignableFrom(type))
        && value.EnumerateObject().Select(m => m.Name).Order(StringComparer.Ordinal).SequenceEqual(["keys", "values"])
        && value.GetProperty("keys").ValueKind == JsonValueKind.Array && value.GetProperty("values").ValueKind == JsonValueKind.Array;

    private static (Type? Key, Type? Value) MapTypes(Type? type) =>
        type is { IsGenericType: true } && type.GetGenericArguments() is [var k, var v] ? (k, v) : (null, null);

    private static Type? ElementType(Type? type) =>
        type is null ? null : type.IsArray ? type.GetElementType() : type.IsGenericType ? type.GetGenericArguments().FirstOrDefault() : null;

    /// <summary>
    /// Nullable is unwrapped so that a nullable enum field still passes the IsEnum test in Inline.
    /// A null result, for an unknown name or a parent without stored fields, switches guidance off
    /// for that value and what is nested in it.
    /// </summary>
    private static Type? FieldType(Type? type, string name)
    {
        if (type is null || type.IsPrimitive || type == typeof(string))
        {
            return null;
        }
        var field = StoredFields.Find(type, name)?.FieldType;
        return field is null ? null : Nullable.GetUnderlyingType(field) ?? field;
    }
}
