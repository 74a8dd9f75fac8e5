using System.Reflection;
using System.Runtime.Serialization;
using Engine;

namespace Keepsake;

/// <summary>Identity lookups, ID-map registration and small asynchronous and list helpers.</summary>
internal static class SaveExtensions
{
    private const string AssetPrefix = "Assets/";
    private const string SceneExtension = ".scene";

    /// <summary>
    /// The KUID of an engine object: a persistable's own; a scene object's GOKUID (from its first
    /// persistable); a kept component's entry in its persistent object; "-1" for another
    /// component; null for anything else.
    /// </summary>
    public static string? GetKUID(this EngineObject? obj) => obj switch
    {
        IPersistable p => p.KUID,
        SceneObject o => o.GetComponent<IPersistable>()?.GOKUID,
        Component c => c.SceneObject.GetComponent<PersistentObject>() is { } po ? po.KuidOfKept(c) : "-1",
        _ => null,
    };

    /// <summary>
    /// Registers an object under a KUID. When the key is taken by another object, the newcomer is
    /// given fresh runtime KUIDs (a scene object through its first persistable) and registered
    /// under the new one; the earlier registration is never replaced.
    /// </summary>
    public static void TryAddToDictionary(Dictionary<string, EngineObject?> dictionary, string key, EngineObject? value)
    {
        // The usual case in one lookup: a new key, or the same object again.
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(dictionary, key, out var exists);
        if (!exists || EngineObject.SameObject(slot, value))
        {
            slot = value;
            return;
        }
        while (dictionary.TryGetValue(key, out var held))
        {
            if (EngineObject.SameObject(held, value))
            {
                break;
            }
            if (value is SceneObject o && FirstPersistable(o) is { } owner)
            {
                owner.GenerateRuntimeKUIDs(true);
                RegisterAgain(dictionary, owner);
                key = owner.GOKUID;
            }
            else if (value is IPersistable p)
            {
                p.GenerateRuntimeKUIDs(true);
                RegisterAgain(dictionary, p);
                key = p.KUID;
            }
            else
            {
                throw new SerializationException(
                    $"{Display(value)} and {Display(held)} have the same KUID ({key}). Reset both PersistentObject components to fix it.");
            }
        }
        dictionary[key] = value;
    }

    /// <summary>
    /// Fresh KUIDs of a persistable's object also renew its siblings'. Those registered earlier
    /// in this group would otherwise stay under their old keys, and the object under two, which
    /// makes every later save of the group fail; they move to their new keys.
    /// </summary>
    private static void RegisterAgain(Dictionary<string, EngineObject?> dictionary, IPersistable regenerated)
    {
        if (regenerated is not Component { SceneObject: { } o })
        {
            return;
        }
        var gokuid = regenerated.GOKUID;
        var moved = new List<IPersistable>();
        foreach (var (k, v) in dictionary.ToList())
        {
            if (v is IPersistable q and Component c && ReferenceEquals(c.SceneObject, o) && k != q.KUID)
            {
                dictionary.Remove(k);
                moved.Add(q);
            }
            else if (ReferenceEquals(v, o) && k != gokuid)
            {
                dictionary.Remove(k);
            }
        }
        foreach (var q in moved)
        {
            TryAddToDictionary(dictionary, q.KUID, (EngineObject)q);
        }
    }

    private static IPersistable? FirstPersistable(SceneObject o) =>
        o.GetComponent<IPersistable>() ?? o.GetComponentInChildren<IPersistable>(includeInactive: false);

    private static string Display(object? o) => o?.ToString() ?? "null";

    /// <summary>Waits a frame at a time until the engine's operation is done; at once when it already is.</summary>
    public static async Task<SceneLoadOperation> WaitUntilDone(this SceneLoadOperation op)
    {
        while (!op.IsDone)
        {
            await EngineHost.Current.NextFrame();
        }
        return op;
    }

    /// <summary>Invokes a method that returns a task and completes with the task's result.</summary>
    public static async Task<object?> InvokeAsync(this MethodInfo method, object? obj, params object?[]? parameters)
    {
        var task = method.Invoke(obj, parameters) as Task
            ?? throw new InvalidOperationException($"{method.DeclaringType?.Name}.{method.Name} does not return a task");
        await task.ConfigureAwait(false);
        return task.GetType().GetProperty("Result")?.GetValue(task);
    }

    /// <summary>Adds every entry of <paramref name="second"/> to <paramref name="first"/>; a key already there is an error.</summary>
    public static void Append<TKey, TValue>(this Dictionary<TKey, TValue> first, Dictionary<TKey, TValue> second) where TKey : notnull
    {
        foreach (var (k, v) in second)
        {
            first.Add(k, v);
        }
    }

    public static int[] ToIndexArray<T>(this IList<T> list) => Enumerable.Range(0, list.Count).ToArray();

    public static List<int> ToIndexList<T>(this IList<T> list) => Enumerable.Range(0, list.Count).ToList();

    /// <summary>"Assets/Scenes/Main.scene" → "Scenes/Main".</summary>
    public static string ToBuildListPath(string assetPath) =>
        assetPath[AssetPrefix.Length..^SceneExtension.Length];

    /// <summary>"Scenes/Main" → "Assets/Scenes/Main.scene".</summary>
    public static string ToAssetPath(string buildListPath) => AssetPrefix + buildListPath + SceneExtension;
}
