using Engine;

namespace Keepsake;

/// <summary>A listener list of a persistent object's hook, with the KUIDs of its targets for tools.</summary>
[Serializable]
public sealed class PersistentEvent : EventList
{
    /// <summary>Kept for the authoring tool; nothing reads it at run time.</summary>
    public List<string> targetKUIDs = [];
}
