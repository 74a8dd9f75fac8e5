namespace Keepsake;

public static partial class SaveStore
{
    /// <summary>One line of a save file as a load reads it: the record type (or the text type of a modules file), its JSON, its parsed records.</summary>
    public sealed record SaveFileLine(Type Type, string Json, Array Records);

    /// <summary>
    /// Checks the bytes of one components (or level) file, or with <paramref name="modulesFile"/>
    /// one modules file, read from <paramref name="path"/>, exactly as a load does: decryption with <paramref name="aesKey"/> when
    /// given, the check line, the line format, the record types and a typed parse of every line
    /// (references are not resolved). A file the load would refuse throws
    /// <see cref="InvalidDataException"/> with the load's message. For tools that show a save to
    /// people; it touches no engine object, no library state and no file.
    /// </summary>
    public static (IReadOnlyList<SaveFileLine> Lines, bool HasCheckLine) InspectSaveFile(string path, byte[] bytes, byte[]? aesKey, bool modulesFile)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        var (text, hasCheckLine) = VerifyCheckLine(path, DecodeForLoad(path, bytes, aesKey));
        if (modulesFile)
        {
            var lines = Lines(path, text, static n => TypeCatalogue.Resolve(n) == typeof(string) ? typeof(string) : null, "the text type");
            if (lines.Length != 2)
            {
                throw Refuse(path, $"holds {lines.Length} lines instead of two (modules and namespaces)");
            }
            return (lines.Select((l, i) => new SaveFileLine(typeof(string), l.Json, ParseArray<string>(path, i + 1, l.Json))).ToArray(), hasCheckLine);
        }
        var recordLines = Lines(path, text, TypeCatalogue.ResolveRecordType, "a snapshot record type of this game");
        return (recordLines.Select((l, i) => new SaveFileLine(l.Type!, l.Json, ParseRecords(path, i + 1, l.Type!, l.Json))).ToArray(), hasCheckLine);
    }
}
