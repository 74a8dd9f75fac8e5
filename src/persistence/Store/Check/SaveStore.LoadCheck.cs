using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    /// <summary>A group's files as read and checked before a load changes anything.</summary>
    /// <remarks>
    /// <see cref="Records"/> holds each line as parsed by the check, with every KUID reference
    /// read as none; the load reuses them where only the identifiers are read.
    /// </remarks>
    /// <param name="ComponentTypes">Per line, the live component type its records are restored into.</param>
    /// <param name="Objects">Per line of persistent objects, the references its records hold; null for other lines.</param>
    /// <param name="References">Per line, the references of its records as the check read them, to be set once their objects exist.</param>
    /// <param name="SavedObjects">The GOKUIDs of the saved persistent objects (identifiers need no references), for the clearing and its check.</param>
    internal sealed record PreparedGroup(
        string ComponentsPath, List<string> Modules, List<string> Namespaces, RecordLine[] Lines, Array[] Records,
        ObjectShape[]?[] Objects, Type[] ComponentTypes, LineReferences[] References, HashSet<string> SavedObjects);

    /// <summary>One line of a save file: its type and its JSON as the file's UTF-8 bytes (decoded only when a caller asks for the text).</summary>
    internal readonly record struct RecordLine(Type? Type, ReadOnlyMemory<byte> Utf8)
    {
        public string Json => Utf8NoBom.GetString(Utf8.Span);
    }

    /// <summary>
    /// Reads, decrypts and parses the modules and components files of every group to load, then
    /// registers each group's persistables and plays its load through on a model of the scene
    /// (<see cref="CheckRecords"/>). A missing, damaged, truncated or wrongly encrypted file, or a
    /// record the game or the load could not use, ends the load here, with one error naming the
    /// file (and the line) and what is wrong, before any object is touched.
    /// </summary>
    private static async Task<(PreparedGroup[] Groups, List<IPersistable>[] Persistables)> PrepareGroups(SaveKind kind, int[] groups)
    {
        LastLoadRefusal = null;
        try
        {
            var prepared = await PrepareGroupsChecked(kind, groups);
            var doomed = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
            var budget = new FrameBudget();
            var persistables = await PersistablesOfGroups(kind, groups, budget);
            for (var i = 0; i < groups.Length; i++)
            {
                currentGroupID = groups[i];
                while (idMap.Count <= currentGroupID)
                {
                    idMap.Add(NewGroupMap());
                }
                await UpdateIDMap(persistables[i]);
                await CheckRecordsSpread(prepared[i], groups[i], doomed, budget);
            }
            return (prepared, persistables);
        }
        catch (InvalidDataException e) when (IsRefusal(e))
        {
            KeepRefusedSetAside(kind, groups, e);
            throw;
        }
    }

    /// <summary>
    /// Per group, what <see cref="GroupPersistablesSpread"/> finds for it, from one walk of the
    /// scope for all of them: registering a group changes no persistable's group or state, and a
    /// large scene takes a walk's time for each group otherwise.
    /// </summary>
    private static async Task<List<IPersistable>[]> PersistablesOfGroups(SaveKind kind, int[] groups, FrameBudget budget)
    {
        var result = new List<IPersistable>[groups.Length];
        if (groups.Length == 1)
        {
            currentGroupID = groups[0];
            result[0] = await GroupPersistablesSpread(kind, budget);
            return result;
        }
        currentGroupID = -1;
        var (components, objects) = await FindPersistables(kind, budget);
        for (var i = 0; i < groups.Length; i++)
        {
            result[i] = [];
        }
        // In the walk's order, components before objects, as for one group.
        foreach (var c in components)
        {
            AddToGroup(c);
        }
        foreach (var o in objects)
        {
            AddToGroup(o);
        }
        return result;

        void AddToGroup(IPersistable p)
        {
            var at = Array.IndexOf(groups, p.GroupID);
            if (at >= 0)
            {
                result[at].Add(p);
            }
        }
    }

    private static async Task<PreparedGroup[]> PrepareGroupsChecked(SaveKind kind, int[] groups)
    {
        var prepared = new PreparedGroup[groups.Length];
        var aesKey = S.encryptData ? Key : null;
        for (var i = 0; i < groups.Length; i++)
        {
            currentGroupID = groups[i];
            var modulesPath = GetFilePath(ModulesFileNameOf(kind));
            var componentsPath = GetFilePath(ComponentsFileNameOf(kind));
            // Read with the check on the worker side in Async mode: a large file takes longer to read than a frame lasts.
            var group = await RunTask(() =>
            {
                var modules = ReadForLoad(modulesPath);
                var components = ReadForLoad(componentsPath);
                // The lines of the group are slices of these until the load ends; then they go back to the pool.
                lock (loadBuffers)
                {
                    loadBuffers.Add(modules.Array);
                    loadBuffers.Add(components.Array);
                }
                return Check(modulesPath, modules.Array.AsMemory(0, modules.Length), componentsPath, components.Array.AsMemory(0, components.Length), aesKey);
            });
            var componentTypes = ComponentTypesOf(group);
            prepared[i] = group with { ComponentTypes = componentTypes };
        }
        return prepared;
    }

    /// <summary>Per line, the live component type its records go into, looked up against the group's own modules file.</summary>
    private static Type[] ComponentTypesOf(PreparedGroup group)
    {
        var (modules, namespaces) = (componentAssemblies, componentNamespaces);
        (componentAssemblies, componentNamespaces) = (group.Modules, group.Namespaces);
        var componentTypes = new Type[group.Lines.Length];
        try
        {
            for (var line = 0; line < componentTypes.Length; line++)
            {
                try
                {
                    componentTypes[line] = GetTypeFromKeepsakeType(group.Lines[line].Type!);
                }
                catch (InvalidOperationException e)
                {
                    throw Refuse(group.ComponentsPath, $"line {line + 1}: {e.Message}");
                }
            }
        }
        finally
        {
            (componentAssemblies, componentNamespaces) = (modules, namespaces);
        }
        return componentTypes;
    }

    /// <summary>The file's bytes, or the platform warning and a refusal when it is missing. Any thread.</summary>
    /// <summary>Pooled arrays holding the files of the load under way; returned when it ends.</summary>
    private static List<byte[]> loadBuffers => State.loadBuffers;

    /// <summary>Gives the file buffers of the load that has ended back to the pool.</summary>
    private static void ReturnLoadBuffers()
    {
        lock (loadBuffers)
        {
            foreach (var buffer in loadBuffers)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
            loadBuffers.Clear();
        }
    }

    private static (byte[] Array, int Length) ReadForLoad(string path)
    {
        if (FileGuard.KindOf(path) == FileGuard.EntryKind.Missing)
        {
            EngineHost.Current.Log.Warning(MissingFileText(path) + ", this may be caused by trying to load a save file without having it saved first");
            throw Refuse(path, "the file is missing", damaged: false);
        }
        try
        {
            return FileGuard.ReadAllBytesPooled(path, S.maxFileBytes);
        }
        catch (UnusableFileException e)
        {
            throw Refuse(path, e.Problem);
        }
    }

    /// <summary>Decodes and parses both files; touches no engine object, so it may run on a worker thread.</summary>
    /// <param name="dataDirectory">The data directory the paths lie in (their places in the save are bound into their encryption); null for the library's own.</param>
    private static PreparedGroup Check(string modulesPath, ReadOnlyMemory<byte> modulesBytes, string componentsPath, ReadOnlyMemory<byte> componentsBytes, byte[]? aesKey, string? dataDirectory = null)
    {
        var (modulesText, modulesChecked) = VerifyCheckLine(modulesPath, DecodeForLoad(modulesPath, modulesBytes, aesKey, dataDirectory));
        var (componentsText, componentsChecked) = VerifyCheckLine(componentsPath, DecodeForLoad(componentsPath, componentsBytes, aesKey, dataDirectory));
        // Files from before check lines have neither; one of a pair without it lost its end.
        if (modulesChecked != componentsChecked)
        {
            throw Refuse(modulesChecked ? componentsPath : modulesPath, "has no check line although the other file of its save has one; the file is truncated or damaged");
        }
        var modulesLines = Lines(modulesPath, modulesText, static n => TypeCatalogue.Resolve(n) == typeof(string) ? typeof(string) : null, "the text type");
        if (modulesLines.Length != 2)
        {
            throw Refuse(modulesPath, $"holds {modulesLines.Length} lines instead of two (modules and namespaces)");
        }
        var maxText = S.maxStringLength;
        var modules = Names(modulesPath, 1, ParseArray<string>(modulesPath, 1, modulesLines[0].Utf8.Span), maxText);
        var namespaces = Names(modulesPath, 2, ParseArray<string>(modulesPath, 2, modulesLines[1].Utf8.Span), maxText);
        var lines = Lines(componentsPath, componentsText, TypeCatalogue.ResolveRecordType, "a snapshot record type of this game");
        if (!lines.Any(l => l.Type == typeof(PersistentObjectKeepsake)))
        {
            throw Refuse(componentsPath, "has no line of persistent objects");
        }
        var parsed = new Array[lines.Length];
        var objects = new ObjectShape[]?[lines.Length];
        var references = new LineReferences[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            var (records, lineReferences) = ParseRecordsAndReferences(componentsPath, i + 1, lines[i].Type!, lines[i].Utf8);
            parsed[i] = records;
            references[i] = lineReferences;
            for (var r = 0; r < records.Length; r++)
            {
                var rec = (Keepsake?)records.GetValue(r) ?? throw Refuse(componentsPath, $"line {i + 1}: record {r + 1} is null");
                if (RecordValues.Fault(rec, maxText) is { } fault)
                {
                    var where = $"line {i + 1}: {Shown(rec.KUID, maxText)}: ";
                    throw Refuse(componentsPath, where + fault, logged: where + LoggedFault(fault));
                }
                if (rec is PersistentObjectKeepsake po)
                {
                    foreach (var kept in po.serializedComponents)
                    {
                        if (kept.Type is null)
                        {
                            throw Refuse(componentsPath, $"line {i + 1}: {Shown(rec.KUID, maxText)} keeps '{Shown(kept.typeFullName ?? "")}', which is not an engine component type that can be kept");
                        }
                    }
                }
            }
            if (lines[i].Type == typeof(PersistentObjectKeepsake))
            {
                objects[i] = ParseObjectShapes(componentsPath, i + 1, lines[i].Utf8.Span);
                if (objects[i]!.Length != records.Length || objects[i]!.Any(o => o is null))
                {
                    throw Refuse(componentsPath, $"line {i + 1} is not a valid list of persistent objects");
                }
            }
        }
        // Made here, on the worker side in Async mode, once for the check and the load.
        var objectLine = Array.FindIndex(lines, l => l.Type == typeof(PersistentObjectKeepsake));
        var savedObjects = new HashSet<string>(parsed[objectLine].Length, StringComparer.Ordinal);
        foreach (var rec in (PersistentObjectKeepsake[])parsed[objectLine])
        {
            savedObjects.Add(rec.GOKUID);
        }
        return new PreparedGroup(componentsPath, modules, namespaces, lines, parsed, objects, [], references, savedObjects);
    }

    /// <summary>A KUID as a message may show it: a refused one can be anything, of any length.</summary>
    private static string Shown(string? kuid, int maxText) => kuid is null ? "a record without KUID" : Shown(kuid[..Math.Min(kuid.Length, maxText)]);

    /// <summary>
    /// A text of a refused file as a message may show it: at most 80 characters, control
    /// characters written as \u escapes, so a forged KUID cannot fill the log or steer a terminal.
    /// </summary>
    internal static string Shown(string text)
    {
        var cut = text.Length > 80 ? text[..80] : text;
        if (!cut.Any(char.IsControl))
        {
            return cut.Length < text.Length ? cut + "…" : cut;
        }
        var escaped = new StringBuilder(cut.Length + 16);
        foreach (var c in cut)
        {
            if (char.IsControl(c))
            {
                escaped.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                escaped.Append(c);
            }
        }
        return cut.Length < text.Length ? escaped.Append('…').ToString() : escaped.ToString();
    }

    /// <summary>The module or namespace names of a modules file: none null or overlong.</summary>
    private static List<string> Names(string path, int line, string[] names, int maxText)
    {
        foreach (var name in names)
        {
            if (name is null || name.Length > maxText)
            {
                throw Refuse(path, $"line {line} holds {(name is null ? "null" : $"a name of {name.Length} characters")} where a name belongs");
            }
        }
        return [.. names];
    }

    /// <summary>
    /// The file's text as UTF-8 bytes, decrypted when a key is given: a file that is not UTF-8
    /// (or does not decrypt to it) is refused, and the text is never made a string. A decrypted
    /// text is read as a text reader reads it: a UTF-8 byte-order mark is dropped, another one
    /// decides the encoding.
    /// </summary>
    private static ReadOnlyMemory<byte> DecodeForLoad(string path, ReadOnlyMemory<byte> bytes, byte[]? aesKey, string? dataDirectory)
    {
        if (aesKey is null)
        {
            // Whole cipher blocks are what an encrypted save looks like: the setting, not the file, may be wrong.
            return System.Text.Unicode.Utf8.IsValid(bytes.Span) ? bytes
                : throw Refuse(path, "is not UTF-8 text; it may be damaged or encrypted", bySettings: SaveCipher.IsWhole(bytes.Span) || bytes.Length % CipherBlock == 0);
        }
        if (bytes.Length == 0)
        {
            throw Refuse(path, "is empty");
        }
        // One answer for every failure, whatever failed: which step a crafted file fails at must
        // tell nothing about the key. Of the earlier, unauthenticated scheme a file is taken only
        // with a matching check line. Whether the setting may be at fault is judged from the bytes
        // alone (a plain save, a file of either scheme), which tells nothing either.
        var plain = SaveCipher.Decrypt(bytes.Span, aesKey, SaveCipher.PlaceOf(dataDirectory ?? PersistentDataPath, path), out var legacy);
        if (plain is null || (legacy && (!System.Text.Unicode.Utf8.IsValid(plain) || !HasMatchingCheckLine(plain))))
        {
            throw Refuse(path, UndecryptableText,
                bySettings: System.Text.Unicode.Utf8.IsValid(bytes.Span) || SaveCipher.IsWhole(bytes.Span) || (!SaveCipher.HasHeader(bytes.Span) && bytes.Length % CipherBlock == 0));
        }
        var span = plain.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            plain = span[3..].ToArray();
        }
        else if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]) || span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || span.StartsWith((ReadOnlySpan<byte>)[0x00, 0x00, 0xFE, 0xFF]))
        {
            using var reader = new StreamReader(new MemoryStream(plain), Utf8NoBom, detectEncodingFromByteOrderMarks: true);
            return Utf8NoBom.GetBytes(reader.ReadToEnd());
        }
        // Authenticated, so written by this library with this key: not a question of the setting.
        return System.Text.Unicode.Utf8.IsValid(plain) ? plain : throw Refuse(path, "does not decrypt to UTF-8 text; it is damaged");
    }

    /// <summary>The file's lines with their types; a line naming anything but <paramref name="what"/>, or a cut-off last line, is refused.</summary>
    private static RecordLine[] Lines(string path, ReadOnlyMemory<byte> text, Func<string, Type?> resolve, string what)
    {
        var span = text.Span;
        if (span.Length > 0 && span[^1] != (byte)'\n')
        {
            throw Refuse(path, "ends inside a line; the file is truncated or damaged");
        }
        var result = new RecordLine[span.Count((byte)'\n')];
        var start = 0;
        for (var i = 0; i < result.Length; i++)
        {
            var length = span[start..].IndexOf((byte)'\n');
            var piece = span.Slice(start, length);
            var brace = piece.IndexOf((byte)'}');
            if (piece.IsEmpty || piece[0] != (byte)'{' || brace < 0)
            {
                throw Refuse(path, $"line {i + 1} does not start with a type name in braces");
            }
            var name = Utf8NoBom.GetString(piece[1..brace]);
            result[i] = new RecordLine(resolve(name) ?? throw Refuse(path, $"line {i + 1} names '{name}', which is not {what}"), text.Slice(start + brace + 1, length - brace - 1));
            start += length + 1;
        }
        return result;
    }

    private static T[] ParseArray<T>(string path, int line, ReadOnlySpan<byte> json)
    {
        try
        {
            return JsonSerializer.Deserialize<JsonHelper.Wrapper<T>>(json, JsonRecords.Options)?.Items ?? throw new JsonException("null instead of an object with Items");
        }
        catch (JsonException e)
        {
            throw Refuse(path, $"line {line} is not a valid list: {e.Message}");
        }
    }

    /// <summary>A typed parse of a record line with every KUID reference read as none: checks the text, resolves nothing.</summary>
    private static Array ParseRecords(string path, int line, Type recordType, ReadOnlyMemory<byte> json) =>
        ParseRecordsAndReferences(path, line, recordType, json).Records;

    /// <summary>
    /// <see cref="ParseRecords"/>, with the references of the records noted so the load can set
    /// them later (<see cref="LineReferences"/>) instead of parsing the line again.
    /// </summary>
    private static (Array Records, LineReferences References) ParseRecordsAndReferences(string path, int line, Type recordType, ReadOnlyMemory<byte> json)
    {
        var references = new LineReferences();
        using var rewritten = new PooledBufferWriter(json.Length + (json.Length / 8) + 64);
        references.Rewrite(json, rewritten);
        try
        {
            var wrapperType = typeof(JsonHelper.Wrapper<>).MakeGenericType(recordType);
            var wrapper = JsonRecords.FromJson(rewritten.WrittenSpan, wrapperType, references)
                ?? throw new JsonException("null instead of an object with Items");
            var records = (Array?)wrapperType.GetField(nameof(JsonHelper.Wrapper<int>.Items))!.GetValue(wrapper)
                ?? throw new JsonException("Items is null");
            return (records, references);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw Refuse(path, $"line {line} is not a valid {recordType.Name} list: {e.Message}");
        }
    }

    /// <summary>
    /// Logs the one error of a refused load and makes the exception that ends it;
    /// <paramref name="damaged"/> is false for a missing file, <paramref name="bySettings"/> true
    /// where the encryption setting or the key, rather than the file, may be what is wrong.
    /// </summary>
    /// <param name="logged">What the log says instead of <paramref name="what"/>, when that holds what a record holds.</param>
    private static InvalidDataException Refuse(string path, string what, bool damaged = true, bool bySettings = false, string? logged = null)
    {
        var message = $"{path}: {what}";
        LogError(logged is null ? message : $"{path}: {logged}");
        var e = new InvalidDataException(message);
        e.Data[RefusedFileKey] = path;
        e.Data[DamagedKey] = damaged;
        e.Data[BySettingsKey] = bySettings;
        return e;
    }

    private const string RefusedFileKey = "Keepsake.RefusedFile";
    private const string DamagedKey = "Keepsake.Damaged";
    private const string BySettingsKey = "Keepsake.BySettings";
    private const int CipherBlock = 16;

    /// <summary>Whether the exception is a refusal that <see cref="Refuse"/> has logged already.</summary>
    internal static bool IsRefusal(Exception e) => e is InvalidDataException && e.Data.Contains(RefusedFileKey);

}
