using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Keepsake;

/// <summary>
/// The Async forms of the steps that work through a whole line or a whole ID map at once. Each
/// gives the same result as its Sync form, byte for byte, and gives the frame back whenever its
/// <see cref="FrameBudget"/> is spent. All of them run on the main thread.
/// </summary>
public static partial class SaveStore
{
    /// <summary>
    /// <see cref="CompileJson{T}"/> for Async mode: the same line, byte for byte, but the records
    /// are written one after another into the wrapper's array and the frame is given back
    /// whenever the <see cref="FrameBudget"/> is spent, so a line of many records does not stall
    /// one frame. Records are still written on the main thread, from the live values they share.
    /// </summary>
    public static async Task CompileJsonAsync<T>(T[] objectsToPersist)
    {
        var options = JsonRecords.Options;
        var buffer = new ArrayBufferWriter<byte>();
        var budget = new FrameBudget();
        await using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Encoder = options.Encoder,
            Indented = options.WriteIndented,
            MaxDepth = options.MaxDepth,
        }))
        {
            // The wrapper's only member, as its contract writes it.
            writer.WriteStartObject();
            writer.WritePropertyName(nameof(JsonHelper.Wrapper<T>.Items));
            writer.WriteStartArray();
            foreach (var record in objectsToPersist)
            {
                JsonSerializer.Serialize(writer, record, options);
                if (budget.Spent)
                {
                    await writer.FlushAsync();
                    await budget.NextFrame();
                }
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        var line = "{" + typeof(T).AssemblyQualifiedName + "}" + Encoding.UTF8.GetString(buffer.WrittenSpan);
        if (ShouldLog(DebugMode.Informational))
        {
            Log("Serializing: " + typeof(T).FullName + " " + line, DebugMode.Informational);
        }
        jsonToSave = (jsonToSave ?? "") + line + "\n";
    }

    /// <summary>
    /// <see cref="BuildInstanceTable"/> for Async mode: the same table and the same failures,
    /// built over as many frames as the <see cref="FrameBudget"/> needs. The ID map must not
    /// change meanwhile, as for the rest of the save.
    /// </summary>
    internal static async Task<Dictionary<int, string>> BuildInstanceTableAsync(Dictionary<string, EngineObject?> map)
    {
        var table = new Dictionary<int, string>(map.Count);
        var budget = new FrameBudget();
        foreach (var (kuid, obj) in map)
        {
            AddToInstanceTable(table, kuid, obj);
            if (budget.Spent)
            {
                await budget.NextFrame();
            }
        }
        return table;
    }

    /// <summary><see cref="ReplaceKUIDs"/> over as many frames as the budget needs; the ID map is read as each match is reached.</summary>
    internal static async Task<string> ReplaceKUIDsAsync(string json, FrameBudget budget)
    {
        ArgumentNullException.ThrowIfNull(json);
        var result = new StringBuilder(json.Length);
        var copied = 0;
        while (true)
        {
            // The enumeration restarts where the last frame stopped: the pattern has no anchors or
            // look-arounds, so the matches from there on are the same as in one pass.
            var more = false;
            foreach (var match in KuidReference().EnumerateMatches(json, copied))
            {
                result.Append(json, copied, match.Index - copied);
                var text = json.AsSpan(match.Index, match.Length);
                result.Append(LoadFormOf(text[(text.IndexOf(':') + 1)..]));
                copied = match.Index + match.Length;
                if (budget.Spent)
                {
                    more = true;
                    break;
                }
            }
            if (!more)
            {
                break;
            }
            await budget.NextFrame();
        }
        return result.Append(json, copied, json.Length - copied).ToString();
    }

    /// <summary>The load form of a reference to the object a KUID names in the current group's ID map now, or of a reference to nothing.</summary>
    private static string LoadFormOf(ReadOnlySpan<char> kuid)
    {
        var map = currentGroupID >= 0 && currentGroupID < idMap.Count ? idMap[currentGroupID] : null;
        EngineObject? obj = null;
        var found = map is not null && (map.TryGetAlternateLookup<ReadOnlySpan<char>>(out var lookup) ? lookup.TryGetValue(kuid, out obj) : map.TryGetValue(kuid.ToString(), out obj));
        return found && EngineObject.IsAlive(obj)
            ? "\"m_FileID\":" + obj.InstanceId.ToString(CultureInfo.InvariantCulture) + ", \"m_PathID\":0"
            : NothingLoadForm;
    }

    /// <summary>
    /// <see cref="JsonHelper.FromJson{T}"/> over as many frames as the budget needs: references are
    /// rewritten against the ID map, then the records of the wrapper's array are read one after
    /// another. Only lines the load has already checked come here.
    /// </summary>
    public static async Task<Array> FromJsonAsync<T>(string json)
    {
        var budget = new FrameBudget();
        var bytes = Encoding.UTF8.GetBytes(await ReplaceKUIDsAsync(json, budget));
        var options = JsonRecords.Options;
        var readerOptions = new JsonReaderOptions
        {
            AllowTrailingCommas = options.AllowTrailingCommas,
            CommentHandling = options.ReadCommentHandling,
            MaxDepth = options.MaxDepth,
        };
        var parse = new LineParse<T>(bytes, readerOptions);
        while (!parse.Step(options, budget))
        {
            await budget.NextFrame();
        }
        return parse.Items!;
    }

    /// <summary>
    /// The reading of one wrapper <c>{"Items":[...]}</c>, resumable between frames: the reader's
    /// state and position are kept, the reader itself is made again for each step.
    /// </summary>
    private sealed class LineParse<T>(byte[] bytes, JsonReaderOptions readerOptions)
    {
        private readonly List<T> items = [];
        private JsonReaderState state = new(readerOptions);
        private long consumed;
        private int stage;
        private bool itemsNull;

        /// <summary>The records (none for a missing or null Items, as the serializer reads it); valid once <see cref="Step"/> has returned true.</summary>
        public T[]? Items { get; private set; }

        /// <summary>Reads until the budget is spent or the line ends; true when it has ended.</summary>
        public bool Step(JsonSerializerOptions options, FrameBudget budget)
        {
            var reader = new Utf8JsonReader(bytes.AsSpan((int)consumed), isFinalBlock: true, state);
            try
            {
                return Read(ref reader, options, budget);
            }
            finally
            {
                consumed += reader.BytesConsumed;
                state = reader.CurrentState;
            }
        }

        private bool Read(ref Utf8JsonReader reader, JsonSerializerOptions options, FrameBudget budget)
        {
            while (true)
            {
                switch (stage)
                {
                    case 0:
                        // The root: null, or an object whose members are read one by one.
                        if (!reader.Read())
                        {
                            throw new JsonException("A record line is empty");
                        }
                        if (reader.TokenType == JsonTokenType.Null)
                        {
                            throw new JsonException("A record line holds null instead of an object with Items");
                        }
                        if (reader.TokenType != JsonTokenType.StartObject)
                        {
                            throw new JsonException($"A record line holds {reader.TokenType} instead of an object with Items");
                        }
                        stage = 1;
                        continue;
                    case 1:
                        if (!reader.Read())
                        {
                            throw new JsonException("A record line ends inside its object");
                        }
                        if (reader.TokenType == JsonTokenType.EndObject)
                        {
                            Items = itemsNull ? [] : [.. items];
                            stage = 5;
                            continue;
                        }
                        if (!reader.ValueTextEquals(nameof(JsonHelper.Wrapper<T>.Items)))
                        {
                            reader.Read();
                            reader.Skip();
                            continue;
                        }
                        // A repeated member replaces the earlier one, as the serializer reads it.
                        items.Clear();
                        reader.Read();
                        if (reader.TokenType == JsonTokenType.Null)
                        {
                            itemsNull = true;
                            continue;
                        }
                        if (reader.TokenType != JsonTokenType.StartArray)
                        {
                            throw new JsonException($"Items of a record line is {reader.TokenType}, not an array");
                        }
                        itemsNull = false;
                        stage = 2;
                        continue;
                    case 2:
                        if (!reader.Read())
                        {
                            throw new JsonException("A record line ends inside its array");
                        }
                        if (reader.TokenType == JsonTokenType.EndArray)
                        {
                            stage = 1;
                            continue;
                        }
                        items.Add(JsonSerializer.Deserialize<T>(ref reader, options)!);
                        if (budget.Spent)
                        {
                            return false;
                        }
                        continue;
                    default:
                        if (reader.Read())
                        {
                            throw new JsonException("A record line goes on after its object");
                        }
                        return true;
                }
            }
        }
    }
}
