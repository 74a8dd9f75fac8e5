using System.Reflection;
using System.Security.Cryptography;
using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    /// <summary>
    /// Runs the steps of a save and a load of the loaded scene once, in memory, so that their code
    /// is compiled and their caches are filled before play begins: otherwise the first save of a
    /// process spends 100 ms and more of one frame on that (the JSON contracts of the records, the
    /// compiled field copies and constructors, the reference patterns, the check line, the load's
    /// check and the cipher), and the first load some 30 ms. The records are copies of the
    /// components as they are, turned into text, checked and read back as a load would; nothing
    /// is restored. It reads and writes no file, uses no key of the player's (a throwaway one warms
    /// the cipher), changes no component and leaves the ID map, the text being saved and the log
    /// as they were. Main thread, while no save or load runs.
    /// </summary>
    public static void WarmUp()
    {
        if (currentGroupID != -1)
        {
            return;
        }
        // The lines as a save writes them: record by record into pooled UTF-8, references rewritten on the bytes.
        using var file = new RecordFileWriter(static () => Task.FromResult(new Dictionary<int, string>()), logLines: false);
        WarmUpLine(file, Array.CreateInstance(typeof(PersistentObjectKeepsake), 0));
        foreach (var group in EngineHost.Current.Scenes.FindObjectsOfType<PersistentComponent>(includeInactive: true).GroupBy(c => c.GetType()))
        {
            if (ComponentRecordType(group.Key) is not { } recordType || SnapshotOf(recordType) is not { } snapshot)
            {
                continue;
            }
            _ = RecordFactory(recordType);
            var components = group.ToArray();
            var records = Array.CreateInstance(recordType, components.Length);
            for (var i = 0; i < components.Length; i++)
            {
                records.SetValue(snapshot.Invoke(null, [recordType, components[i]]), i);
            }
            WarmUpLine(file, records);
        }
        var text = Utf8NoBom.GetString(file.Lines);
        var modules = GetStringFromTypesAndJson([(typeof(string), JsonHelper.ToJson(new[] { "modules" })), (typeof(string), JsonHelper.ToJson(new[] { "namespaces" }))]);
        var throwaway = S.encryptData ? RandomNumberGenerator.GetBytes(16) : null;
        // The load's check of a pair of files, on the bytes just made, with its one parse of every
        // line; it touches no engine object.
        _ = Check(WarmUpName, WarmUpFile(modules, throwaway), WarmUpName, WarmUpFile(text, throwaway), throwaway);
        foreach (var (type, json) in GetTypesAndJsonFromString(text))
        {
            // The read of a line whose references must be parsed again (references in lists or maps).
            fromJsonUtf8Method.MakeGenericMethod(type!).Invoke(null, [json]);
        }
    }

    private const string WarmUpName = "(warm-up, no file)";

    private static byte[] WarmUpFile(string text, byte[]? aesKey) =>
        aesKey is null ? EncodeWithCheckLine(text) : SaveCipher.Encrypt(EncodeWithCheckLine(text), aesKey, Place(WarmUpName));

    private static void WarmUpLine(RecordFileWriter file, Array records)
    {
        var written = (Task)WriteLineMethod.MakeGenericMethod(records.GetType().GetElementType()!).Invoke(file, [records, null])!;
        // Without a budget and with its table made, a line is written inside the call.
        if (!written.IsCompleted)
        {
            throw new InvalidOperationException("Writing a warm-up line waited for a frame");
        }
        written.GetAwaiter().GetResult();
    }

    /// <summary>The snapshot builder of a component record type, or null for other records.</summary>
    private static MethodInfo? SnapshotOf(Type recordType)
    {
        for (var t = recordType.BaseType; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ComponentKeepsake<>))
            {
                return t.GetMethod(nameof(ComponentKeepsake<PersistentComponent>.Snapshot), BindingFlags.NonPublic | BindingFlags.Static);
            }
        }
        return null;
    }
}
