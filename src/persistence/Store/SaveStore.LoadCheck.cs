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
    internal sealed record PreparedGroup(
        string ComponentsPath, List<string> Modules, List<string> Namespaces, (Type? Type, string Json)[] Lines, Array[] Records,
        ObjectShape[]?[] Objects, Type[] ComponentTypes);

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
            var persistables = new List<IPersistable>[groups.Length];
            var doomed = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
            for (var i = 0; i < groups.Length; i++)
            {
                currentGroupID = groups[i];
                while (idMap.Count <= currentGroupID)
                {
                    idMap.Add(new Dictionary<string, EngineObject?>(StringComparer.Ordinal));
                }
                persistables[i] = GroupPersistables(kind);
                await UpdateIDMap(persistables[i]);
                CheckRecords(prepared[i], groups[i], doomed);
            }
            return (prepared, persistables);
        }
        catch (InvalidDataException e) when (IsRefusal(e))
        {
            KeepRefusedSetAside(kind, groups, e);
            throw;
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
            var modulesText = ReadForLoad(modulesPath, aesKey);
            var componentsText = ReadForLoad(componentsPath, aesKey);
            var group = await RunTask(() => Check(modulesPath, modulesText, componentsPath, componentsText, aesKey));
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

    /// <summary>The file's bytes, or the platform warning and a refusal when it is missing. Main thread.</summary>
    private static byte[] ReadForLoad(string path, byte[]? aesKey)
    {
        if (FileGuard.KindOf(path) == FileGuard.EntryKind.Missing)
        {
            EngineHost.Current.Log.Warning(MissingFileText(path) + ", this may be caused by trying to load a save file without having it saved first");
            throw Refuse(path, "the file is missing", damaged: false);
        }
        try
        {
            return FileGuard.ReadAllBytes(path, S.maxFileBytes);
        }
        catch (UnusableFileException e)
        {
            throw Refuse(path, e.Problem);
        }
    }

    /// <summary>Decodes and parses both files; touches no engine object, so it may run on a worker thread.</summary>
    private static PreparedGroup Check(string modulesPath, byte[] modulesBytes, string componentsPath, byte[] componentsBytes, byte[]? aesKey)
    {
        var (modulesText, modulesChecked) = VerifyCheckLine(modulesPath, DecodeForLoad(modulesPath, modulesBytes, aesKey));
        var (componentsText, componentsChecked) = VerifyCheckLine(componentsPath, DecodeForLoad(componentsPath, componentsBytes, aesKey));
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
        var modules = Names(modulesPath, 1, ParseArray<string>(modulesPath, 1, modulesLines[0].Json), maxText);
        var namespaces = Names(modulesPath, 2, ParseArray<string>(modulesPath, 2, modulesLines[1].Json), maxText);
        var lines = Lines(componentsPath, componentsText, TypeCatalogue.ResolveRecordType, "a snapshot record type of this game");
        if (!lines.Any(l => l.Type == typeof(PersistentObjectKeepsake)))
        {
            throw Refuse(componentsPath, "has no line of persistent objects");
        }
        var parsed = new Array[lines.Length];
        var objects = new ObjectShape[]?[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            var records = ParseRecords(componentsPath, i + 1, lines[i].Type!, lines[i].Json);
            parsed[i] = records;
            for (var r = 0; r < records.Length; r++)
            {
                var rec = (Keepsake?)records.GetValue(r) ?? throw Refuse(componentsPath, $"line {i + 1}: record {r + 1} is null");
                if (RecordValues.Fault(rec, maxText) is { } fault)
                {
                    throw Refuse(componentsPath, $"line {i + 1}: {Shown(rec.KUID, maxText)}: {fault}");
                }
                if (rec is PersistentObjectKeepsake po)
                {
                    foreach (var kept in po.serializedComponents)
                    {
                        if (kept.Type is null)
                        {
                            throw Refuse(componentsPath, $"line {i + 1}: {rec.KUID} keeps '{kept.typeFullName}', which is not an engine component type that can be kept");
                        }
                    }
                }
            }
            if (lines[i].Type == typeof(PersistentObjectKeepsake))
            {
                objects[i] = ParseObjectShapes(componentsPath, i + 1, lines[i].Json);
                if (objects[i]!.Length != records.Length || objects[i]!.Any(o => o is null))
                {
                    throw Refuse(componentsPath, $"line {i + 1} is not a valid list of persistent objects");
                }
            }
        }
        return new PreparedGroup(componentsPath, modules, namespaces, lines, parsed, objects, []);
    }

    /// <summary>A KUID as a message may show it: a refused one can be anything, of any length.</summary>
    private static string Shown(string? kuid, int maxText) =>
        kuid is null ? "a record without KUID" : kuid.Length > 80 || kuid.Length > maxText ? kuid[..Math.Min(80, maxText)] + "…" : kuid;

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

    private static string DecodeForLoad(string path, byte[] bytes, byte[]? aesKey)
    {
        try
        {
            return Decode(bytes, aesKey);
        }
        catch (ArgumentException) when (aesKey is not null && bytes.Length == 0)
        {
            throw Refuse(path, "is empty");
        }
        catch (CryptographicException)
        {
            throw Refuse(path, "cannot be decrypted with this key; it is damaged, or was written with another key or without encryption");
        }
        catch (DecoderFallbackException)
        {
            throw Refuse(path, aesKey is null ? "is not UTF-8 text; it may be damaged or encrypted" : "does not decrypt to UTF-8 text; it is damaged or was written with another key");
        }
    }

    /// <summary>The file's lines with their types; a line naming anything but <paramref name="what"/>, or a cut-off last line, is refused.</summary>
    private static (Type? Type, string Json)[] Lines(string path, string text, Func<string, Type?> resolve, string what)
    {
        var pieces = text.Split('\n');
        if (pieces[^1].Length > 0)
        {
            throw Refuse(path, "ends inside a line; the file is truncated or damaged");
        }
        var result = new (Type?, string)[pieces.Length - 1];
        for (var i = 0; i < result.Length; i++)
        {
            var piece = pieces[i];
            var brace = piece.IndexOf('}');
            if (!piece.StartsWith('{') || brace < 0)
            {
                throw Refuse(path, $"line {i + 1} does not start with a type name in braces");
            }
            var name = piece[1..brace];
            result[i] = (resolve(name) ?? throw Refuse(path, $"line {i + 1} names '{name}', which is not {what}"), piece[(brace + 1)..]);
        }
        return result;
    }

    private static T[] ParseArray<T>(string path, int line, string json)
    {
        try
        {
            return JsonRecords.FromJson<JsonHelper.Wrapper<T>>(json)?.Items ?? throw new JsonException("null instead of an object with Items");
        }
        catch (JsonException e)
        {
            throw Refuse(path, $"line {line} is not a valid list: {e.Message}");
        }
    }

    /// <summary>A typed parse of a record line with every KUID reference read as none: checks the text, resolves nothing.</summary>
    private static Array ParseRecords(string path, int line, Type recordType, string json)
    {
        try
        {
            var wrapperType = typeof(JsonHelper.Wrapper<>).MakeGenericType(recordType);
            var wrapper = JsonRecords.FromJson(KuidReference().Replace(json, NothingLoadForm), wrapperType)
                ?? throw new JsonException("null instead of an object with Items");
            return (Array?)wrapperType.GetField(nameof(JsonHelper.Wrapper<int>.Items))!.GetValue(wrapper)
                ?? throw new JsonException("Items is null");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw Refuse(path, $"line {line} is not a valid {recordType.Name} list: {e.Message}");
        }
    }

    /// <summary>Logs the one error of a refused load and makes the exception that ends it; <paramref name="damaged"/> is false for a missing file.</summary>
    private static InvalidDataException Refuse(string path, string what, bool damaged = true)
    {
        var message = $"{path}: {what}";
        LogError(message);
        var e = new InvalidDataException(message);
        e.Data[RefusedFileKey] = path;
        e.Data[DamagedKey] = damaged;
        return e;
    }

    private const string RefusedFileKey = "Keepsake.RefusedFile";
    private const string DamagedKey = "Keepsake.Damaged";

    /// <summary>Whether the exception is a refusal that <see cref="Refuse"/> has logged already.</summary>
    internal static bool IsRefusal(Exception e) => e is InvalidDataException && e.Data.Contains(RefusedFileKey);

}
