namespace Keepsake;

/// <summary>Something the library saves and restores: a persistent component or a persistent object.</summary>
public interface IPersistable
{
    int GroupID { get; set; }

    bool AutoSync { get; }

    string KUID { get; set; }

    string GOKUID { get; set; }

    bool IsOn { get; set; }

    bool IsSaving { get; set; }

    bool IsLoading { get; set; }

    void OnPreSave();

    void OnPostSave();

    void OnPreLoad();

    void OnPostLoad();

    List<string> GetKUIDList();

    void GenerateRuntimeKUIDs(bool forceGenerateObject);

    void GenerateEditorKUIDs(bool forceGenerateObject);

    void AddKUIDsToIDMap();
}
