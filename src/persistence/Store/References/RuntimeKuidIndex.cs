using Engine;

namespace Keepsake;

/// <summary>
/// Which persistables hold which runtime KUIDs, so that making an identifier needs no scan of
/// the scene. Only KUIDs beginning with "R" can equal a candidate, so only those are kept. An
/// entry counts only while its holder is alive, on an active scene object and still holds the
/// KUID, so objects switched on or off and KUIDs given up are seen as they are at the moment of
/// the question; KUIDs assigned while the index is in use reach it through the persistables' setters.
/// </summary>
internal sealed class RuntimeKuidIndex
{
    private readonly Dictionary<string, List<IPersistable>> holders = new(StringComparer.Ordinal);

    private RuntimeKuidIndex(EngineHost host) => Host = host;

    /// <summary>The engine whose scenes were indexed.</summary>
    public EngineHost Host { get; }

    /// <summary>Indexes every persistable of the loaded scenes, inactive ones included.</summary>
    public static RuntimeKuidIndex Build(EngineHost host)
    {
        var index = new RuntimeKuidIndex(host);
        foreach (var persistable in host.Scenes.FindObjectsOfType<IPersistable>(includeInactive: true))
        {
            foreach (var kuid in persistable.GetKUIDList())
            {
                index.Add(kuid, persistable);
            }
        }
        return index;
    }

    public void Add(string? kuid, IPersistable holder)
    {
        if (kuid is null || !kuid.StartsWith('R'))
        {
            return;
        }
        if (!holders.TryGetValue(kuid, out var list))
        {
            holders.Add(kuid, [holder]);
        }
        else if (!list.Contains(holder))
        {
            list.Add(holder);
        }
    }

    /// <summary>Whether a persistable on an active scene object holds the KUID now.</summary>
    public bool IsTaken(string candidate)
    {
        if (!holders.TryGetValue(candidate, out var list))
        {
            return false;
        }
        foreach (var holder in list)
        {
            if (holder is Component c && EngineObject.IsAlive(c) && c.SceneObject.ActiveInHierarchy && holder.GetKUIDList().Contains(candidate))
            {
                return true;
            }
        }
        return false;
    }
}
