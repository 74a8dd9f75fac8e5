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
        WarmUpText(WarmUpLines(SnapshotLines(PersistentComponentsByType())), S.encryptData);
    }

    /// <summary>
    /// As <see cref="WarmUp"/>, with only the look-up of the scene's persistent components on the
    /// calling thread (the main thread): the rest runs on a worker thread, so that a program can
    /// open its window and show its first frame meanwhile. The worker first copies the components
    /// into records and turns them into text, and the records share their lists, maps and nested
    /// records with the components: until <see cref="BackgroundWarmUp.ComponentsRead"/> has
    /// ended, nothing may change the scene's persistent components (a program holds its first
    /// engine step until then). After that the
    /// worker only checks and reads back its own text, and saves and loads may run meanwhile. A
    /// fault ends <see cref="BackgroundWarmUp.Completed"/> faulted and leaves the library as it
    /// was (the first save is then merely slower). While a save or load runs it does nothing.
    /// </summary>
    public static BackgroundWarmUp WarmUpInBackground()
    {
        if (currentGroupID != -1)
        {
            return new BackgroundWarmUp(Task.CompletedTask, Task.CompletedTask);
        }
        var components = PersistentComponentsByType();
        var encrypt = S.encryptData;
        var read = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var completed = Task.Run(() =>
        {
            string text;
            try
            {
                text = WarmUpLines(SnapshotLines(components));
            }
            finally
            {
                read.TrySetResult();
            }
            WarmUpText(text, encrypt);
        });
        return new BackgroundWarmUp(read.Task, completed);
    }

    /// <summary>The loaded scene's persistent components, by type; main thread.</summary>
    private static List<PersistentComponent[]> PersistentComponentsByType() =>
        [.. EngineHost.Current.Scenes.FindObjectsOfType<PersistentComponent>(includeInactive: true).GroupBy(c => c.GetType()).Select(g => g.ToArray())];

    /// <summary>The records of the components as a save makes them, a line's worth per type; reads the components and nothing else of the scene.</summary>
    private static List<Array> SnapshotLines(List<PersistentComponent[]> byType)
    {
        var lines = new List<Array>();
        foreach (var components in byType)
        {
            if (ComponentRecordType(components[0].GetType()) is not { } recordType || SnapshotOf(recordType) is not { } snapshot)
            {
                continue;
            }
            _ = RecordFactory(recordType);
            var records = Array.CreateInstance(recordType, components.Length);
            for (var i = 0; i < components.Length; i++)
            {
                records.SetValue(snapshot.Invoke(null, [recordType, components[i]]), i);
            }
            lines.Add(records);
        }
        return lines;
    }

    /// <summary>The lines as a save writes them: record by record into pooled UTF-8, references rewritten on the bytes.</summary>
    private static string WarmUpLines(List<Array> lines)
    {
        using var file = new RecordFileWriter(static () => Task.FromResult(new Dictionary<int, string>()), logLines: false);
        WarmUpLine(file, Array.CreateInstance(typeof(PersistentObjectKeepsake), 0));
        foreach (var records in lines)
        {
            WarmUpLine(file, records);
        }
        return Utf8NoBom.GetString(file.Lines);
    }

    /// <summary>The check line, the cipher and the load's check and parse, on text of the warm-up's own; touches no engine object.</summary>
    private static void WarmUpText(string text, bool encrypt)
    {
        var modules = GetStringFromTypesAndJson([(typeof(string), JsonHelper.ToJson(new[] { "modules" })), (typeof(string), JsonHelper.ToJson(new[] { "namespaces" }))]);
        var throwaway = encrypt ? RandomNumberGenerator.GetBytes(16) : null;
        // The load's check of a pair of files, on the bytes just made, with its one parse of every
        // line; it touches no engine object.
        _ = Check(WarmUpName, WarmUpFile(modules, throwaway), WarmUpName, WarmUpFile(text, throwaway), throwaway);
        // On a worker a real load may be running meanwhile, changing the ID map and the objects
        // it names: the read-back of the warm-up's own text must not look there.
        readingOwnText = true;
        try
        {
            foreach (var (type, json) in GetTypesAndJsonFromString(text))
            {
                // The read of a line whose references must be parsed again (references in lists or maps).
                fromJsonUtf8Method.MakeGenericMethod(type!).Invoke(null, [json]);
            }
        }
        finally
        {
            readingOwnText = false;
        }
    }

    /// <summary>Set while this thread reads back the warm-up's own text: its references then read as references to nothing.</summary>
    [ThreadStatic]
    private static bool readingOwnText;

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
