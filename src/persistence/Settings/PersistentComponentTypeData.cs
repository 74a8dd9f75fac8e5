namespace Keepsake;

/// <summary>Per persistent component type: whether new components are on, and their save group.</summary>
[Serializable]
public sealed class PersistentComponentTypeData
{
    /// <summary>Whether components of the type take part in saves by default.</summary>
    public bool isOn = true;
    /// <summary>The default save group of the type.</summary>
    public int groupID;
}
