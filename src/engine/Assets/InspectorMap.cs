using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>Non-generic view of an <see cref="InspectorMap{TKey,TValue}"/>.</summary>
public interface IInspectorMap
{
    /// <summary>Who holds the map, for messages ("Player 'Systems/Player' field playerAttributes").</summary>
    string? Owner { get; set; }

    Type KeyType { get; }

    Type ValueType { get; }

    int Count { get; }

    IEnumerable<object> BoxedKeys { get; }

    /// <summary>The stored values, in order (as many as stored, paired with a key or not).</summary>
    IList StoredValues { get; }
}

/// <summary>
/// A map authored with the scene that keeps its stored order and is saved as two parallel lists,
/// <c>keys</c> and <c>values</c>. Reading a key the map lacks is a fault of the authored data and
/// fails with a message naming the map's owner and the key.
/// </summary>
[Serializable]
public sealed class InspectorMap<TKey, TValue> : IInspectorMap, IEnumerable<KeyValuePair<TKey, TValue>>
    where TKey : notnull
{
    [SerializeField] private List<TKey> keys;
    [SerializeField] private List<TValue> values;

    [NonSerialized] private Dictionary<TKey, int>? index;
    [NonSerialized] private List<TKey>? indexedKeys;
    [NonSerialized] private List<TValue>? indexedValues;
    [NonSerialized] private int indexedCount = -1;

    public InspectorMap()
    {
        keys = [];
        values = [];
    }

    public InspectorMap(IEnumerable<KeyValuePair<TKey, TValue>> entries)
        : this()
    {
        foreach (var (k, v) in entries)
        {
            this[k] = v;
        }
    }

    /// <summary>A map over two lists of equal length without a repeated key, taken as they are (no copies).</summary>
    private InspectorMap(List<TKey> keys, List<TValue> values)
    {
        this.keys = keys;
        this.values = values;
    }

    /// <summary>The map of stored data, taking its two lists; the caller has checked that they pair up and repeat no key.</summary>
    internal static InspectorMap<TKey, TValue> FromLists(List<TKey> keys, List<TValue> values) => new(keys, values);

    public string? Owner { get; set; }

    public Type KeyType => typeof(TKey);

    public Type ValueType => typeof(TValue);

    public int Count => Math.Min(keys?.Count ?? 0, values?.Count ?? 0);

    public IReadOnlyList<TKey> Keys => keys;

    public IReadOnlyList<TValue> Values => values;

    IEnumerable<object> IInspectorMap.BoxedKeys => keys.Cast<object>();

    IList IInspectorMap.StoredValues => values;

    /// <summary>Strict read; a write adds the key when absent and replaces its value otherwise.</summary>
    public TValue this[TKey key]
    {
        get
        {
            if (!Index().TryGetValue(key, out var i))
            {
                throw new MissingEntryException(Owner, key);
            }
            return values[i];
        }
        set
        {
            if (Index().TryGetValue(key, out var i))
            {
                values[i] = value;
            }
            else
            {
                Align();
                keys.Add(key);
                values.Add(value);
                index!.Add(key, keys.Count - 1);
                indexedCount = keys.Count;
            }
        }
    }

    public bool ContainsKey(TKey key) => Index().ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (Index().TryGetValue(key, out var i))
        {
            value = values[i];
            return true;
        }
        value = default;
        return false;
    }

    public void Add(TKey key, TValue value)
    {
        if (ContainsKey(key))
        {
            throw new ArgumentException($"{Describe(Owner)} already has an entry for {key}", nameof(key));
        }
        this[key] = value;
    }

    public bool Remove(TKey key)
    {
        if (!Index().TryGetValue(key, out var i))
        {
            return false;
        }
        Align();
        keys.RemoveAt(i);
        values.RemoveAt(i);
        index = null;
        return true;
    }

    public void Clear()
    {
        keys.Clear();
        values.Clear();
        index = null;
    }

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator()
    {
        var count = Count;
        for (var i = 0; i < count; i++)
        {
            yield return new KeyValuePair<TKey, TValue>(keys[i], values[i]);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private Dictionary<TKey, int> Index()
    {
        // Stored data replaces the lists wholesale, so the index follows the lists it was built from.
        // Only entries with both a key and a value count; a repeated key finds its first entry.
        var count = Count;
        if (index is null || !ReferenceEquals(indexedKeys, keys) || !ReferenceEquals(indexedValues, values) || indexedCount != count
            || keys.Count != values.Count)
        {
            keys ??= [];
            values ??= [];
            count = Count;
            index = new Dictionary<TKey, int>(count);
            for (var i = 0; i < count; i++)
            {
                index.TryAdd(keys[i], i);
            }
            indexedKeys = keys;
            indexedValues = values;
            indexedCount = count;
        }
        return index;
    }

    /// <summary>Drops unpaired tail entries (from damaged stored data) so that new entries line up.</summary>
    private void Align()
    {
        var count = Count;
        if (keys.Count > count)
        {
            keys.RemoveRange(count, keys.Count - count);
        }
        if (values.Count > count)
        {
            values.RemoveRange(count, values.Count - count);
        }
    }

    internal static string Describe(string? owner) => owner is null ? "the map" : owner;
}

/// <summary>A map was asked for a key it does not hold: the authored data lacks an entry.</summary>
public sealed class MissingEntryException : KeyNotFoundException
{
    public MissingEntryException(string? owner, object key)
        : base($"{(owner is null ? "a map" : owner)} has no entry for {key}; add it to the authored data")
    {
        Owner = owner;
        Key = key;
    }

    public MissingEntryException() { }

    public MissingEntryException(string message) : base(message) { }

    public MissingEntryException(string message, Exception inner) : base(message, inner) { }

    public string? Owner { get; }

    public object? Key { get; }
}
