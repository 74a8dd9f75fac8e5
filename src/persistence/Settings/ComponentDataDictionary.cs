namespace Keepsake;

/// <summary>Per persistent component type: the default on/off state and group.</summary>
[Serializable]
public sealed class ComponentDataDictionary
{
    public PersistentComponentTypeDataDictionary typeDatas = new();

    public PersistentComponentTypeData this[Type type] => typeDatas[type];
}
