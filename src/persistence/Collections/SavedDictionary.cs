namespace Keepsake;

/// <summary>A map in a form the record serializer writes: parallel <c>keys</c> and <c>values</c> lists in enumeration order.</summary>
[Serializable]
public sealed class SavedDictionary<TKey, TValue> : ICustomSerialize<Dictionary<TKey, TValue>> where TKey : notnull
{
    /// <summary>The keys, in the map's order.</summary>
    public List<TKey> keys = [];
    /// <summary>The values, parallel to <see cref="keys"/>.</summary>
    public List<TValue> values = [];

    public SavedDictionary() { }

    public static implicit operator SavedDictionary<TKey, TValue>(Dictionary<TKey, TValue> map) =>
        new() { keys = [.. map.Keys], values = [.. map.Values] };

    /// <summary>A new map; values shorter than keys is a range error, a repeated key a duplicate-key error.</summary>
    public static implicit operator Dictionary<TKey, TValue>(SavedDictionary<TKey, TValue> saved)
    {
        var map = new Dictionary<TKey, TValue>(saved.keys.Count);
        for (var i = 0; i < saved.keys.Count; i++)
        {
            map.Add(saved.keys[i], saved.values[i]);
        }
        return map;
    }
}
