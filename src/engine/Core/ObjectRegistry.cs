using System.Text;

namespace Engine;

/// <summary>
/// Hands out instance identifiers and finds live objects by them. Authored objects get an
/// identifier derived from where they stand in their file, so every run of the same file gives
/// the same one; objects made at run time count up from <see cref="FirstRuntimeId"/>, a range the
/// authored identifiers never reach. Every identifier has at least two digits.
/// </summary>
public sealed class ObjectRegistry
{
    /// <summary>Authored identifiers lie in [10, FirstRuntimeId).</summary>
    public const int FirstRuntimeId = 1_000_000_000;

    private const int AuthoredRange = FirstRuntimeId - 10;

    private readonly Dictionary<int, EngineObject> live = [];
    private readonly Lock gate = new();
    private int nextRuntimeId = FirstRuntimeId;

    internal EngineHost Host { get; }

    internal ObjectRegistry(EngineHost host) => Host = host;

    public int Count
    {
        get
        {
            lock (gate)
            {
                return live.Count;
            }
        }
    }

    /// <summary>The live object with this identifier, or null.</summary>
    public EngineObject? Find(int instanceId)
    {
        lock (gate)
        {
            return live.TryGetValue(instanceId, out var obj) && !obj.Destroyed ? obj : null;
        }
    }

    /// <summary>
    /// The identifier for an authored thing named by a stable key (for example an object path).
    /// A clash with an identifier already taken moves on to the next free one.
    /// </summary>
    public int AuthoredId(string stableKey)
    {
        var hash = Fnv1a(stableKey);
        var id = (int)(hash % AuthoredRange) + 10;
        lock (gate)
        {
            while (live.ContainsKey(id))
            {
                id = id + 1 >= FirstRuntimeId ? 10 : id + 1;
            }
        }
        return id;
    }

    /// <summary>Identifier of the n-th component of a type on an authored object.</summary>
    internal int DeriveId(int objectId, string componentType, int ordinal) =>
        AuthoredId($"{objectId}#{componentType}#{ordinal}");

    internal void Register(EngineObject obj, int? authoredId)
    {
        obj.Host = Host;
        lock (gate)
        {
            var id = authoredId ?? nextRuntimeId++;
            if (live.ContainsKey(id))
            {
                throw new InvalidOperationException($"Instance identifier {id} is already in use");
            }
            obj.InstanceId = id;
            live.Add(id, obj);
        }
    }

    internal void Unregister(EngineObject obj)
    {
        lock (gate)
        {
            live.Remove(obj.InstanceId);
        }
    }

    private static uint Fnv1a(string text)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash = (hash ^ b) * 16777619u;
        }
        return hash;
    }
}
