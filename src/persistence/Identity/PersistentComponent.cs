using Engine;

namespace Keepsake;

/// <summary>
/// Base of every persistent game component. Its identity (KUID and GOKUID) is authored in the
/// scene file or made at the first save or load that registers it. All members run on the main thread.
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

    /// <summary>
    /// The save group. While <see cref="AutoSync"/> is on, setting it changes the per-type
    /// setting and every live component of the same type on an active object that follows it.
    /// </summary>
    public int GroupID
    {
        get => groupID;
        set
        {
            if (!autoSync)
            {
                groupID = value;
                return;
            }
            var type = GetType();
            KeepsakeSettings.Instance.componentDataDictionary[type].groupID = value;
            foreach (var c in Host.Scenes.FindObjectsOfType<PersistentComponent>(includeInactive: false))
            {
                if (c.GetType() == type && c.autoSync)
                {
                    c.groupID = value;
                }
            }
        }
    }

    public bool AutoSync { get => autoSync; set => autoSync = value; }

    /// <summary>The group of a component the load has just made for a saved record: the group being loaded, without the per-type synchronisation.</summary>
    internal void TakeLoadedGroup(int group) => groupID = group;

    public string KUID
    {
        get => _kuid;
        set
        {
            _kuid = value ?? "";
            SaveStore.NoteKuid(this, _kuid);
        }
    }

    public string GOKUID
    {
        get => _gokuid;
        set
        {
            _gokuid = value ?? "";
            SaveStore.NoteKuid(this, _gokuid);
        }
    }

    public bool IsOn { get => isOn; set => isOn = value; }

    public bool IsSaving { get; set; }

    public bool IsLoading { get; set; }

    public virtual void OnPreSave() { }

    public virtual void OnPostSave() { }

    public virtual void OnPreLoad() { }

    public virtual void OnPostLoad() { }

    public List<string> GetKUIDList() => [KUID, GOKUID];

    /// <summary>
    /// New runtime KUID; the GOKUID of the first sibling that has one (or a new one). When
    /// forced, a new GOKUID and new KUIDs for every other persistable on the object.
    /// </summary>
    public void GenerateRuntimeKUIDs(bool forceGenerateObject)
    {
        using var scope = SaveStore.KuidScope();
        KUID = SaveStore.GetRuntimeSafeKUID(typeof(PersistentObject));
        var siblings = SceneObject.GetComponents<IPersistable>();
        var withObjectKuid = siblings.FirstOrDefault(p => !string.IsNullOrEmpty(p.GOKUID));
        if (forceGenerateObject)
        {
            GOKUID = SaveStore.GetRuntimeSafeKUID(typeof(SceneObject));
            foreach (var other in siblings)
            {
                if (!ReferenceEquals(other, this))
                {
                    other.GenerateRuntimeKUIDs(false);
                    // A sibling before this one would keep the old object KUID; the object has one.
                    other.GOKUID = GOKUID;
                }
            }
        }
        else
        {
            GOKUID = withObjectKuid?.GOKUID ?? SaveStore.GetRuntimeSafeKUID(typeof(SceneObject));
        }
    }

    /// <summary>Used by the authoring tool only; does nothing at run time.</summary>
    public void GenerateEditorKUIDs(bool forceGenerateObject) { }

    /// <summary>Registers this component under its KUID and its scene object under its GOKUID.</summary>
    public void AddKUIDsToIDMap()
    {
        var map = SaveStore.CurrentMap;
        SaveExtensions.TryAddToDictionary(map, KUID, this);
        SaveExtensions.TryAddToDictionary(map, GOKUID, SceneObject);
    }

    /// <summary>Takes the per-type on/off state and group from the settings.</summary>
    public virtual void Reset()
    {
        var data = KeepsakeSettings.Instance.componentDataDictionary[GetType()];
        isOn = data.isOn;
        GroupID = data.groupID;
    }
}
