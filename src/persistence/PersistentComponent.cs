using Engine;

namespace Keepsake;

/// <summary>
/// Base of every persistent game component. Its identity (KUID and GOKUID) is authored in the
/// scene file or made at the first save or load that registers it.
/// </summary>
public abstract class PersistentComponent : ScriptComponent, IPersistable
{
    [SerializeField] private bool showSettings;
    [SerializeField] private bool isOn = true;
    [SerializeField] private int groupID;
    [SerializeField] private bool autoSync = true;
    [SerializeField, AuthoredIdentifier(IdentifierScope.Component)] private string _kuid = "";
    [SerializeField, AuthoredIdentifier(IdentifierScope.SceneObject)] private string _gokuid = "";

    /// <summary>Display flag of the authoring tool; no effect at run time.</summary>
    public bool ShowSettings { get => showSettings; set => showSettings = value; }

    public int GroupID
    {
        get => groupID;
        set => groupID = value;
    }

    public bool AutoSync { get => autoSync; set => autoSync = value; }

    public string KUID { get => _kuid; set => _kuid = value ?? ""; }

    public string GOKUID { get => _gokuid; set => _gokuid = value ?? ""; }

    public bool IsOn { get => isOn; set => isOn = value; }

    public bool IsSaving { get; set; }

    public bool IsLoading { get; set; }

    public virtual void OnPreSave() { }

    public virtual void OnPostSave() { }

    public virtual void OnPreLoad() { }

    public virtual void OnPostLoad() { }

    public virtual List<string> GetKUIDList() => [KUID, GOKUID];

    public virtual void GenerateRuntimeKUIDs(bool forceGenerateObject) =>
        throw new NotImplementedException("runtime identifiers come with the ID map");

    /// <summary>Used by the authoring tool only; does nothing at run time.</summary>
    public void GenerateEditorKUIDs(bool forceGenerateObject) { }

    public virtual void AddKUIDsToIDMap() =>
        throw new NotImplementedException("registration comes with the ID map");

    /// <summary>Takes the per-type on/off state and group from the settings.</summary>
    public virtual void Reset() { }
}
