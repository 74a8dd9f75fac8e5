namespace Keepsake;

/// <summary>Something the library saves and restores: a persistent component or a persistent object.</summary>
public interface IPersistable
{
    /// <summary>The save group: an index into <see cref="KeepsakeSettings.saveGroups"/>; only named groups are saved.</summary>
    int GroupID { get; set; }

    /// <summary>Whether the group follows the per-type setting of <see cref="KeepsakeSettings.componentDataDictionary"/>.</summary>
    bool AutoSync { get; }

    /// <summary>The persistable's own identifier: letters, digits and underscores; not starting with "R" when set by hand.</summary>
    string KUID { get; set; }

    /// <summary>The identifier of the scene object it sits on, shared by the persistables of that object.</summary>
    string GOKUID { get; set; }

    /// <summary>Whether it takes part in saves and loads.</summary>
    bool IsOn { get; set; }

    /// <summary>True while a save runs on its group (set and cleared by the library).</summary>
    bool IsSaving { get; set; }

    /// <summary>True while a load runs on its group (set and cleared by the library).</summary>
    bool IsLoading { get; set; }

    /// <summary>Called on the main thread before its group is saved.</summary>
    void OnPreSave();

    /// <summary>Called on the main thread after its group was saved.</summary>
    void OnPostSave();

    /// <summary>Called on the main thread before its group is loaded.</summary>
    void OnPreLoad();

    /// <summary>Called on the main thread after its group was loaded (not after a refused load).</summary>
    void OnPostLoad();

    /// <summary>Every KUID it holds: its own, its scene object's and, for a persistent object, those of its kept components.</summary>
    List<string> GetKUIDList();

    /// <summary>Replaces its identifiers by new runtime KUIDs ("R" + a counter + the type's capitals), which differ from run to run.</summary>
    void GenerateRuntimeKUIDs(bool forceGenerateObject);

    /// <summary>For an authoring tool; does nothing at run time.</summary>
    void GenerateEditorKUIDs(bool forceGenerateObject);

    /// <summary>Registers its objects under their KUIDs for the save or load under way (called by the library).</summary>
    void AddKUIDsToIDMap();
}
