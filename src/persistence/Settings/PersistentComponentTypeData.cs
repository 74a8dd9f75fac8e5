namespace Keepsake;

/// <summary>Per persistent component type: whether new components are on, and their save group.</summary>
[Serializable]
public sealed class PersistentComponentTypeData
{
    public bool isOn = true;
    public int groupID;
}
