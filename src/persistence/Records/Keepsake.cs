using Engine;

namespace Keepsake;

/// <summary>
/// Base of every snapshot record: the saved state of one persistent component, written as
/// JSON with <see cref="KUID"/> and <see cref="GOKUID"/> first, then the record's own fields.
/// A record lives for one save or one load.
/// </summary>
[Serializable]
public abstract class Keepsake
{
    /// <summary>KUID of the component the record belongs to.</summary>
    public string KUID = "";

    /// <summary>KUID of that component's scene object.</summary>
    public string GOKUID = "";

    /// <summary>For the loading side: the serializer fills the fields.</summary>
    protected Keepsake() { }

    /// <summary>Stores the identity of the component the record belongs to.</summary>
    protected Keepsake(string KUID, string GOKUID)
    {
        this.KUID = KUID;
        this.GOKUID = GOKUID;
    }

    /// <summary>Writes the record into its live component. Main thread.</summary>
    public abstract void RestoreValues(Component? component);

    /// <summary>The live object registered under a KUID in the ID map of the group being saved.</summary>
    protected static T LiveObject<T>(string kuid) where T : EngineObject
    {
        var held = SaveStore.CurrentMap[kuid];
        return held as T ?? throw new InvalidCastException($"{kuid} names {held?.ToString() ?? "nothing"}, not a {typeof(T).Name}");
    }
}
