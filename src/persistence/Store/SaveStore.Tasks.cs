using System.Text;
using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    /// <summary>
    /// Work without a result. Sync: runs now on the calling thread; the task is completed, or
    /// failed with the action's error. Async and Background: runs on a worker thread; a failure reaches the
    /// caller as an aggregate error holding the action's error.
    /// </summary>
    internal static async Task RunTask(Action action)
    {
        if (KeepsakeSettings.Instance.serializationType == SerializationType.Sync)
        {
            action();
            return;
        }
        if (deferredFileWork is { } later)
        {
            // Background mode: the save's file work waits until the save has taken every record.
            later.Add(action);
            return;
        }
        await Task.Run(action).ContinueWith(
            static t =>
            {
                if (t.Exception is { } e)
                {
                    throw e;
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>
    /// Work with a result. Sync: runs now and completes with the result. Async and Background: runs on a worker
    /// thread; a failure reaches the caller as the function's own error.
    /// </summary>
    internal static async Task<T> RunTask<T>(Func<T> function)
    {
        if (KeepsakeSettings.Instance.serializationType == SerializationType.Sync)
        {
            return function();
        }
        return await Task.Run(function);
    }

    /// <summary>
    /// Work on the records rather than the files (type gathering, sorting): on a worker thread in
    /// Async mode only, so that in <see cref="SerializationType.Background"/> mode a save takes the
    /// whole state within the frame it starts in.
    /// </summary>
    internal static Task<T> RunComputation<T>(Func<T> function) =>
        KeepsakeSettings.Instance.serializationType == SerializationType.Async ? RunTask(function) : Task.FromResult(function());

    /// <summary>
    /// Appends one record line to <see cref="jsonToSave"/>: "{" + the record type's
    /// assembly-qualified name + "}" + the compact <c>{"Items":[...]}</c> text + a line feed. Main thread.
    /// </summary>
    internal static void CompileJson<T>(T[] objectsToPersist)
    {
        foreach (var record in objectsToPersist)
        {
            RefuseUnloadable(record);
        }
        var head = "{" + typeof(T).AssemblyQualifiedName + "}";
        var json = JsonHelper.ToJson(objectsToPersist, false);
        if (ShouldLog(DebugMode.Developer))
        {
            Log("Serializing: " + typeof(T).FullName + " " + (LogsRecordContent ? head + json : RecordsWithheld(objectsToPersist.Length)), DebugMode.Developer);
        }
        // One copy of a possibly large line, not one for the line and another for the text.
        jsonToSave = string.Concat(jsonToSave ?? "", head, json, "\n");
    }

    /// <summary>The lines of a components file: "{" + qualified type name + "}" + JSON + line feed, in order.</summary>
    internal static string GetStringFromTypesAndJson(IEnumerable<(Type? Type, string Json)> pairs)
    {
        var text = new StringBuilder();
        foreach (var (type, json) in pairs)
        {
            text.Append('{').Append(type?.AssemblyQualifiedName).Append('}').Append(json).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Splits a components file into (record type, JSON) pairs in file order; the piece after the
    /// last line feed is dropped. A line's type resolves only to a snapshot record type of a
    /// loaded module; any other name gives no type.
    /// </summary>
    public static (Type? Type, string Json)[] GetTypesAndJsonFromString(string text) => ParseLines(text, TypeCatalogue.ResolveRecordType);

    /// <summary>The modules file: the same line format, but its lines may only name the text type.</summary>
    internal static (Type? Type, string Json)[] GetTextLinesFromString(string text) =>
        ParseLines(text, static name => TypeCatalogue.Resolve(name) == typeof(string) ? typeof(string) : null);

    private static (Type? Type, string Json)[] ParseLines(string text, Func<string, Type?> resolve)
    {
        var pieces = text.Split('\n');
        var result = new (Type?, string)[pieces.Length - 1];
        for (var i = 0; i < pieces.Length - 1; i++)
        {
            var piece = pieces[i];
            var brace = piece.IndexOf('}');
            var name = (brace < 0 ? piece : piece[..brace]).Replace("{", "");
            var json = brace < 0 ? "" : piece[(brace + 1)..];
            result[i] = (resolve(name), json);
        }
        return result;
    }
}
