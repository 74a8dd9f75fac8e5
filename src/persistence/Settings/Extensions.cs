/*
 * Edits and queries, in place, a list holding per engine component type the property names kept
 * out of saves and the extra variables. Additions extend the type's entry or append a new one;
 * removals drop an entry once both its lists are empty. Nothing here locks the list.
 */
namespace Keepsake;

/// <summary>Operations on the black list of engine component properties kept in the settings.</summary>
internal static class Extensions
{
    /// <summary>
    /// Resolves each entry's stored type name until one matches exactly, so a base type's entry
    /// does not cover derived types. A name that resolves to null is passed over.
    /// </summary>
    private static EngineComponentData? EntryFor(List<EngineComponentData> list, Type componentType) =>
        list.FirstOrDefault(e => e.Type == componentType);

    public static void SafeAdd(this List<EngineComponentData> list, Type componentType, string propertyName)
    {
        var entry = EntryFor(list, componentType);
        if (entry is null)
        {
            list.Add(new EngineComponentData(componentType, propertyName));
        }
        else if (!entry.componentNames.Contains(propertyName))
        {
            entry.componentNames.Add(propertyName);
        }
    }

    public static void SafeAdd(this List<EngineComponentData> list, Type componentType, CustomVariableEntry customVariableEntry)
    {
        var entry = EntryFor(list, componentType);
        if (entry is null)
        {
            list.Add(new EngineComponentData(componentType, customVariableEntry));
        }
        else
        {
            // Duplicates are kept here, unlike property names, so removal goes by index.
            entry.customVariableEntries.Add(customVariableEntry);
        }
    }

    public static void SafeRemove(this List<EngineComponentData> list, Type componentType, string propertyName)
    {
        var entry = EntryFor(list, componentType);
        if (entry is not null && entry.componentNames.Remove(propertyName))
        {
            RemoveWhenEmpty(list, entry);
        }
    }

    public static void SafeRemove(this List<EngineComponentData> list, Type componentType, int customEntryIndex)
    {
        var entry = EntryFor(list, componentType);
        // With two variables, indexes 0 and 1 are accepted; -1 or 2 changes nothing.
        if (entry is not null && customEntryIndex >= 0 && customEntryIndex < entry.customVariableEntries.Count)
        {
            entry.customVariableEntries.RemoveAt(customEntryIndex);
            RemoveWhenEmpty(list, entry);
        }
    }

    public static bool IsInBlackList(this List<EngineComponentData> list, Type componentType, string propertyName)
    {
        var entry = EntryFor(list, componentType);
        // A missing entry or a null name list gives false.
        return entry?.componentNames is { } names && names.Contains(propertyName);
    }

    private static void RemoveWhenEmpty(List<EngineComponentData> list, EngineComponentData entry)
    {
        // An entry emptied of property names must stay while it still holds extra variables.
        if (entry.componentNames.Count == 0 && entry.customVariableEntries.Count == 0)
        {
            list.Remove(entry);
        }
    }
}
