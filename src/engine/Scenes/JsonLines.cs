/*
 * Walks the UTF-8 bytes of a JSON file and remembers the line on which each member and element
 * starts, keyed by a slash path. Build first collects the newline offsets, then follows the tokens
 * with a stack of open objects and arrays that supplies the path prefix; LineOf only looks paths
 * up. Comments and trailing commas are accepted, while other malformed JSON makes the reader
 * throw.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The line of every member and element of an authored file, by its path ("/objects/0/components/1/text"),
/// so that a message about a value can say where the value stands in the file.
/// </summary>
internal sealed class JsonLines
{
    private readonly Dictionary<string, int> lines = new(StringComparer.Ordinal);

    private JsonLines() { }

    /// <summary>The 1-based line of the value at the path, or null when the path is unknown.</summary>
    public int? LineOf(string path) => lines.TryGetValue(path, out var line) ? line : null;

    public static JsonLines Build(byte[] bytes)
    {
        var result = new JsonLines();
        var newlines = new List<long>();
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                newlines.Add(i);
            }
        }
        int Line(long offset)
        {
            var index = newlines.BinarySearch(offset);
            return (index < 0 ? ~index : index) + 1;
        }

        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 64,
        });
        var stack = new List<Frame>();
        string? property = null;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    property = reader.GetString();
                    // Stored before the value is read, so the TryAdd for the value finds the path
                    // taken and a member keeps the line of its name. A name written twice keeps
                    // its first line.
                    result.lines.TryAdd(stack[^1].Path + "/" + property, Line(reader.TokenStartIndex));
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    stack.RemoveAt(stack.Count - 1);
                    // An array or object counts as an element only when it closes, so the paths
                    // inside it still carry its own index.
                    if (stack.Count > 0 && stack[^1].IsArray)
                    {
                        stack[^1].Index++;
                    }
                    break;
                default:
                    var path = stack.Count == 0 ? "" : stack[^1].IsArray ? $"{stack[^1].Path}/{stack[^1].Index}" : $"{stack[^1].Path}/{property}";
                    result.lines.TryAdd(path, Line(reader.TokenStartIndex));
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    {
                        stack.Add(new Frame(path, reader.TokenType == JsonTokenType.StartArray));
                    }
                    else if (stack.Count > 0 && stack[^1].IsArray)
                    {
                        stack[^1].Index++;
                    }
                    break;
            }
        }
        return result;
    }

    private sealed class Frame(string path, bool isArray)
    {
        public string Path { get; } = path;

        public bool IsArray { get; } = isArray;

        public int Index { get; set; }
    }
}
