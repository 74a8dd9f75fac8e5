namespace Keepsake;

/// <summary>Parallel lists of qualified type names and their per-type data.</summary>
[Serializable]
public sealed class PersistentComponentTypeDataDictionary
{
    /// <summary>Qualified type names, parallel to <see cref="values"/>.</summary>
    public List<string> keys = [];
    /// <summary>The entries, parallel to <see cref="keys"/>.</summary>
    public List<PersistentComponentTypeData> values = [];

    /// <summary>The entry of a type; a type never seen before is added as on, group 0.</summary>
    public PersistentComponentTypeData this[Type type]
    {
        get
        {
            var name = TypeCatalogue.QualifiedName(type);
            var index = keys.IndexOf(name);
            if (index < 0)
            {
                keys.Add(name);
                values.Add(new PersistentComponentTypeData());
                index = keys.Count - 1;
            }
            return values[index];
        }
    }
}
