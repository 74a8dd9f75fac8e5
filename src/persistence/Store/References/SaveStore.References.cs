using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    private const string NothingLoadForm = "\"m_FileID\":0, \"m_PathID\":0";

    [GeneratedRegex("\"m_FileID\":-?[0-9]{2,},\"m_PathID\":0")]
    private static partial Regex InstanceIdReference();

    [GeneratedRegex("\"kuid\":\\w+")]
    private static partial Regex KuidReference();

    /// <summary>
    /// Serializer-form reference text → KUID, for every object of an ID map. An entry without an
    /// object, or one object under two KUIDs, makes it fail. Main thread.
    /// </summary>
    internal static Dictionary<string, string> BuildReferenceTable(Dictionary<string, EngineObject?> map)
    {
        var table = new Dictionary<string, string>(map.Count, StringComparer.Ordinal);
        foreach (var (kuid, obj) in map)
        {
            if (obj is null)
            {
                throw new ArgumentException($"The KUID {kuid} is registered without an object", nameof(map));
            }
            table.Add(JsonRecords.ReferenceText(obj.InstanceId), kuid);
        }
        return table;
    }

    /// <summary>
    /// The reference table keyed by instance identifier rather than by reference text: the same
    /// entries and the same failures as <see cref="BuildReferenceTable"/>, without a string made
    /// and hashed per object. Main thread.
    /// </summary>
    internal static Dictionary<int, string> BuildInstanceTable(Dictionary<string, EngineObject?> map)
    {
        var table = NewInstanceTable(map.Count);
        foreach (var (kuid, obj) in map)
        {
            AddToInstanceTable(table, kuid, obj);
        }
        return table;
    }

    /// <summary>The emptied table of the last save's file: a large scene's table has tens of thousands of entries, made again by every save.</summary>
    private static Dictionary<int, string>? spareTable { get => State.spareTable; set => State.spareTable = value; }

    private static Dictionary<int, string> NewInstanceTable(int capacity)
    {
        var table = Interlocked.Exchange(ref State.spareTable, null) ?? new Dictionary<int, string>(capacity);
        table.EnsureCapacity(capacity);
        return table;
    }

    /// <summary>Takes back a table whose file is written; it is emptied here and holds nothing until the next save.</summary>
    internal static void KeepInstanceTable(Dictionary<int, string> table)
    {
        table.Clear();
        spareTable = table;
    }

    private static void AddToInstanceTable(Dictionary<int, string> table, string kuid, EngineObject? obj)
    {
        if (obj is null)
        {
            throw new ArgumentException($"The KUID {kuid} is registered without an object", "map");
        }
        if (!table.TryAdd(obj.InstanceId, kuid))
        {
            throw new ArgumentException($"An item with the same key has already been added. Key: {JsonRecords.ReferenceText(obj.InstanceId)}");
        }
    }

    /// <summary>
    /// <see cref="ReplaceInstanceIDs(string, Dictionary{string, string})"/> with the table keyed by
    /// identifier: a match is replaced exactly when its text is the reference text of an
    /// identifier in the table (so never a form with a leading zero, which that text never has).
    /// </summary>
    internal static string ReplaceInstanceIDs(string json, Dictionary<int, string> table)
    {
        const int prefix = 11; // "m_FileID":
        StringBuilder? result = null;
        var copied = 0;
        foreach (var match in InstanceIdReference().EnumerateMatches(json))
        {
            var digits = json.AsSpan(match.Index + prefix, match.Length - prefix - ",\"m_PathID\":0".Length);
            var unsigned = digits[0] == '-' ? digits[1..] : digits;
            if (unsigned[0] != '0'
                && int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)
                && table.TryGetValue(id, out var kuid))
            {
                result ??= new StringBuilder(json.Length);
                result.Append(json, copied, match.Index - copied).Append("\"kuid\":").Append(kuid);
                copied = match.Index + match.Length;
            }
        }
        return result is null ? json : result.Append(json, copied, json.Length - copied).ToString();
    }

    /// <summary>
    /// Replaces every reference to an object of the table by its KUID form; other references keep
    /// their instance identifier, and a reference to nothing (a single digit) never matches.
    /// Touches only the text and the table, so it may run on a worker thread.
    /// </summary>
    internal static string ReplaceInstanceIDs(string json, Dictionary<string, string> table)
    {
        if (!table.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup))
        {
            return InstanceIdReference().Replace(json, m => table.TryGetValue(m.Value, out var kuid) ? "\"kuid\":" + kuid : m.Value);
        }
        // The same matches, looked up as spans: a large save holds a reference per record, and a
        // string per match would double the work.
        StringBuilder? result = null;
        var copied = 0;
        foreach (var match in InstanceIdReference().EnumerateMatches(json))
        {
            if (lookup.TryGetValue(json.AsSpan(match.Index, match.Length), out var kuid))
            {
                result ??= new StringBuilder(json.Length);
                result.Append(json, copied, match.Index - copied).Append("\"kuid\":").Append(kuid);
                copied = match.Index + match.Length;
            }
        }
        return result is null ? json : result.Append(json, copied, json.Length - copied).ToString();
    }

    /// <summary>
    /// Turns every KUID reference back into the load form of the live object that carries that
    /// KUID in the current group's ID map now, or into a reference to nothing. Main thread.
    /// </summary>
    internal static string ReplaceKUIDs(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var map = currentGroupID >= 0 && currentGroupID < idMap.Count ? idMap[currentGroupID] : null;
        if (map is null || !map.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup))
        {
            return KuidReference().Replace(json, m =>
            {
                var kuid = m.Value.Split(':')[1];
                return map is not null && map.TryGetValue(kuid, out var obj) && EngineObject.IsAlive(obj)
                    ? "\"m_FileID\":" + obj.InstanceId.ToString(CultureInfo.InvariantCulture) + ", \"m_PathID\":0"
                    : NothingLoadForm;
            });
        }
        // The same rewriting with the KUID looked up as a span (it follows the only colon of the match).
        StringBuilder? result = null;
        var copied = 0;
        foreach (var match in KuidReference().EnumerateMatches(json))
        {
            result ??= new StringBuilder(json.Length);
            result.Append(json, copied, match.Index - copied);
            var text = json.AsSpan(match.Index, match.Length);
            var kuid = text[(text.IndexOf(':') + 1)..];
            if (lookup.TryGetValue(kuid, out var obj) && EngineObject.IsAlive(obj))
            {
                result.Append("\"m_FileID\":").Append(obj.InstanceId.ToString(CultureInfo.InvariantCulture)).Append(", \"m_PathID\":0");
            }
            else
            {
                result.Append(NothingLoadForm);
            }
            copied = match.Index + match.Length;
        }
        return result is null ? json : result.Append(json, copied, json.Length - copied).ToString();
    }
}
