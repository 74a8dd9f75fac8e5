using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Keepsake;

// The Async forms of the steps that work through a whole line or a whole ID map at once. Each
// gives the same result as its Sync form, byte for byte, and gives the frame back whenever its
// FrameBudget is spent. All of them run on the main thread.
public static partial class SaveStore
{
    /// <summary>
    /// <see cref="BuildInstanceTable"/> for Async mode: the same table and the same failures,
    /// built over as many frames as the <see cref="FrameBudget"/> needs. The ID map must not
    /// change meanwhile, as for the rest of the save.
    /// </summary>
    internal static async Task<Dictionary<int, string>> BuildInstanceTableAsync(Dictionary<string, EngineObject?> map)
    {
        var table = NewInstanceTable(map.Count);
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

    /// <summary>
    /// The text <see cref="ReplaceKUIDs"/> makes of <paramref name="json"/>, written straight
    /// into UTF-8 for the parser (so the rewritten line never exists as a second string). With a
    /// budget it works over as many frames as the budget needs; the ID map is read as each match
    /// is reached. Without one it never waits.
    /// </summary>
    internal static async Task<ArrayBufferWriter<byte>> ResolveToUtf8(string json, FrameBudget? budget)
    {
        ArgumentNullException.ThrowIfNull(json);
        var output = new ArrayBufferWriter<byte>(json.Length + (json.Length / 4) + 16);
        var copied = 0;
        while (!ResolveSome(json, output, ref copied, budget))
        {
            await budget!.NextFrame();
        }
        return output;
    }

    /// <summary>Rewrites from <paramref name="copied"/> on until the budget is spent; true when the text is done.</summary>
    private static bool ResolveSome(string json, ArrayBufferWriter<byte> output, ref int copied, FrameBudget? budget)
    {
        // The enumeration restarts where the last frame stopped: the pattern has no anchors or
        // look-arounds, so the matches from there on are the same as in one pass.
        foreach (var match in KuidReference().EnumerateMatches(json, copied))
        {
            Utf8NoBom.GetBytes(json.AsSpan(copied, match.Index - copied), output);
            var text = json.AsSpan(match.Index, match.Length);
            Utf8NoBom.GetBytes(LoadFormOf(text[(text.IndexOf(':') + 1)..]), output);
            copied = match.Index + match.Length;
            if (budget is { Spent: true })
            {
                return false;
            }
        }
        Utf8NoBom.GetBytes(json.AsSpan(copied), output);
        copied = json.Length;
        return true;
    }

    /// <summary>
    /// <see cref="JsonHelper.FromJson{T}"/> in one go, parsing the rewritten line from UTF-8: the
    /// same records, without the rewritten text as a string and its conversion by the parser.
    /// </summary>
    internal static Array FromJsonUtf8<T>(string json)
    {
        var resolved = ResolveToUtf8(json, null);
        var bytes = resolved.IsCompleted ? resolved.GetAwaiter().GetResult() : throw new InvalidOperationException("Rewriting without a budget waited for a frame");
        var wrapper = JsonSerializer.Deserialize<JsonHelper.Wrapper<T>>(bytes.WrittenSpan, JsonRecords.Options)
            ?? throw new JsonException("A record line holds null instead of an object with Items");
        return wrapper.Items ?? [];
    }

    /// <summary>The load form of a reference to the object a KUID names in the current group's ID map now, or of a reference to nothing.</summary>
    private static string LoadFormOf(ReadOnlySpan<char> kuid)
    {
        var map = !readingOwnText && currentGroupID >= 0 && currentGroupID < idMap.Count ? idMap[currentGroupID] : null;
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
    internal static async Task<Array> FromJsonAsync<T>(string json)
    {
        var budget = new FrameBudget();
        var bytes = (await ResolveToUtf8(json, budget)).WrittenMemory;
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
    private sealed class LineParse<T>(ReadOnlyMemory<byte> bytes, JsonReaderOptions readerOptions)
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
            var reader = new Utf8JsonReader(bytes.Span[(int)consumed..], isFinalBlock: true, state);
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
