namespace Keepsake;

/// <summary>Per persistent component type: the default on/off state and group.</summary>
[Serializable]
public sealed class ComponentDataDictionary
{
    /// <summary>The per-type entries, as parallel lists of type names and values.</summary>
    public PersistentComponentTypeDataDictionary typeDatas = new();

    /// <summary>The entry of a type, added (on, group 0) when the type has none yet.</summary>
    public PersistentComponentTypeData this[Type type] => typeDatas[type];
}
