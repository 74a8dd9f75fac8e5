using System.Collections.Concurrent;
using System.Globalization;
using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    private static readonly ConcurrentDictionary<Type, string> CapitalLettersOf = new();
    private static RuntimeKuidIndex? kuidIndex { get => State.kuidIndex; set => State.kuidIndex = value; }
    private static int kuidScopeDepth { get => State.kuidScopeDepth; set => State.kuidScopeDepth = value; }

    /// <summary>The ID map of the group being saved or loaded.</summary>
    internal static Dictionary<string, EngineObject?> CurrentMap => idMap[currentGroupID];

    /// <summary>
    /// A runtime KUID for a type: "R", the counter, then the type name's capital letters. The
    /// counter advances for every candidate; a candidate some persistable on an active scene
    /// object already holds is skipped.
    /// </summary>
    internal static string GetRuntimeSafeKUID(Type type)
    {
        using var scope = KuidScope();
        var host = EngineHost.Current;
        if (kuidIndex is null || !ReferenceEquals(kuidIndex.Host, host))
        {
            kuidIndex = RuntimeKuidIndex.Build(host);
        }
        var index = kuidIndex;
        var letters = CapitalLettersOf.GetOrAdd(type, static t => string.Concat(t.Name.Where(char.IsUpper)));
        while (true)
        {
            var candidate = string.Format(CultureInfo.InvariantCulture, "R{0}{1}", runtimeIDs, letters);
            runtimeIDs++;
            if (!index.IsTaken(candidate))
            {
                return candidate;
            }
        }
    }

    /// <summary>
    /// While a scope is open, identifiers are made against one index of the scene instead of a
    /// scan per identifier. Scopes nest; the index is dropped when the outermost one closes.
    /// </summary>
    internal static KuidIndexScope KuidScope()
    {
        kuidScopeDepth++;
        return new KuidIndexScope();
    }

    internal readonly struct KuidIndexScope : IDisposable
    {
        public void Dispose() => CloseKuidScope();
    }

    private static void CloseKuidScope()
    {
        if (--kuidScopeDepth <= 0)
        {
            kuidScopeDepth = 0;
            kuidIndex = null;
        }
    }

    /// <summary>Drops the index, also one left open by a registration that never resumed.</summary>
    private static void DropKuidIndex()
    {
        kuidScopeDepth = 0;
        kuidIndex = null;
    }

    /// <summary>Tells the open index that a persistable now holds a KUID.</summary>
    internal static void NoteKuid(IPersistable holder, string kuid) => kuidIndex?.Add(kuid, holder);

    /// <summary>
    /// Registers a group's persistables in the ID map of <see cref="currentGroupID"/>, giving
    /// runtime KUIDs to those without. In async mode a frame is given back after every
    /// <see cref="KeepsakeSettings.maxBatchCount"/> registrations.
    /// </summary>
    internal static async Task UpdateIDMap(List<IPersistable> serializables)
    {
        var settings = KeepsakeSettings.Instance;
        var count = 0;
        // Two keys for most persistables (KUID and GOKUID): made large enough once, not grown step by step.
        if (serializables.Count > 0)
        {
            CurrentMap.EnsureCapacity(CurrentMap.Count + (2 * serializables.Count));
        }
        kuidScopeDepth++;
        try
        {
            foreach (var s in serializables)
            {
                if (string.IsNullOrEmpty(s.KUID) || string.IsNullOrEmpty(s.GOKUID))
                {
                    if (ShouldLog(DebugMode.Informational))
                    {
                        LogWarning($"{s} found with empty KUID, if this is not an instanced object, please go to Tools/Keepsake/Reset Project KUIDs", DebugMode.Informational);
                    }
                    s.GenerateRuntimeKUIDs(false);
                }
                if (!s.KUID.StartsWith('R') && HasRuntimeSibling(s))
                {
                    LogError($"Found non-matching KUID types. {s}'s KUID is an editor KUID when it should be a runtime KUID. Reset the KUID in the template to solve the issue");
                }
                s.AddKUIDsToIDMap();
                count++;
                if (settings.serializationType == SerializationType.Async && count >= settings.maxBatchCount)
                {
                    // The index stays open across the frame: what other code may change meanwhile
                    // (activation, KUIDs set through the setters) is seen by it.
                    count = 0;
                    await EngineHost.Current.NextFrame();
                }
            }
        }
        finally
        {
            CloseKuidScope();
        }
    }

    // Asked for every persistable of every save and load, so it looks without making a list.
    private static bool HasRuntimeSibling(IPersistable s)
    {
        if (s is not Component c)
        {
            return false;
        }
        var components = c.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IPersistable p && components[i].Alive && p.KUID.StartsWith('R'))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The group of every components file found for a load, by the name of its directory (-1 when unknown).</summary>
    internal static int[] GetIDList()
    {
        var groups = KeepsakeSettings.Instance.saveGroups;
        var files = saveFiles ?? [];
        var result = new int[files.Count];
        for (var i = 0; i < files.Count; i++)
        {
            var parts = files[i].Replace('\\', '/').Split('/');
            result[i] = parts.Length >= 2 ? SaveGroupOfFolder(parts[^2]) : -1;
        }
        return result;
    }

    /// <summary>
    /// The save group whose files a folder holds, matched as the data directory's disk matches
    /// names (a disk that ignores case finds MAIN's files in Main); -1 when none.
    /// </summary>
    internal static int SaveGroupOfFolder(string folder) =>
        KeepsakeSettings.Instance.saveGroups.FindIndex(g => g.Length > 0 && string.Equals(g, folder, SavePathRules.PathComparison));

    /// <summary>The groups a save visits: for -1 the named ones; otherwise every index, so the ID map reaches the one asked for.</summary>
    internal static List<int> GetIDListFromGroupID(int groupID)
    {
        var groups = KeepsakeSettings.Instance.saveGroups;
        var result = new List<int>(groups.Count);
        for (var i = 0; i < groups.Count; i++)
        {
            if (groupID != -1 || !string.IsNullOrEmpty(groups[i]))
            {
                result.Add(i);
            }
        }
        return result;
    }
}
