using Engine;

namespace Keepsake;

/// <summary>
/// The record of a <see cref="PersistentObject"/>: its group, enabled flag and hide flags, the
/// scene object's own properties, the kept components and the four hook events. Unlike a game
/// record, restoring it gives the persistent object its KUID and GOKUID back; its group and the
/// hook listeners it may call stay the live object's own.
/// </summary>
[Serializable]
public sealed class PersistentObjectKeepsake : Keepsake
{
    /// <summary>The object's save group.</summary>
    public int groupID;
    /// <summary>Whether the PersistentObject component was enabled.</summary>
    public bool enabled;
    /// <summary>The hide flags of the PersistentObject component.</summary>
    public HideFlags hideFlags;
    /// <summary>The scene object's own properties.</summary>
    public ObjectData objectData;
    /// <summary>The kept engine components.</summary>
    public List<SerializedComponent> serializedComponents;
    /// <summary>The object's listener lists, saved with it.</summary>
    public PersistentEvent onPreSave;
    /// <summary>The object's listener lists, saved with it.</summary>
    public PersistentEvent onPostSave;
    /// <summary>The object's listener lists, saved with it.</summary>
    public PersistentEvent onPreLoad;
    /// <summary>The object's listener lists, saved with it.</summary>
    public PersistentEvent onPostLoad;

    // The empty values a file's record starts from. The save's constructor sets every field from
    // the live object, so it makes none of them: a save of many objects would make and drop them all.
    private PersistentObjectKeepsake()
    {
        objectData = new();
        serializedComponents = [];
        onPreSave = new();
        onPostSave = new();
        onPreLoad = new();
        onPostLoad = new();
    }

    public PersistentObjectKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID)
    {
        var p = LiveObject<PersistentObject>(KUID);
        var o = LiveObject<SceneObject>(GOKUID);
        enabled = p.Enabled;
        hideFlags = p.HideFlags;
        serializedComponents = p.serializedComponents;
        groupID = p.GroupID;
        onPreSave = p.onPreSave;
        onPostSave = p.onPostSave;
        onPreLoad = p.onPreLoad;
        onPostLoad = p.onPostLoad;
        var parent = p.Transform.Parent;
        objectData = new ObjectData
        {
            loadingOrder = new IntPair(PersistentObject.CountParents(p.Transform), p.Transform.SiblingIndex),
            active = o.ActiveSelf,
            hideFlags = o.HideFlags,
            isStatic = o.IsStatic,
            layer = p.SceneObject.Layer,
            name = o.Name,
            localPosition = o.Transform.LocalPosition,
            localRotation = o.Transform.LocalRotation,
            size = o.Transform.LocalScale,
            tag = o.Tag,
            parent = parent?.SceneObject,
        };
    }

    public override void RestoreValues(Component? component)
    {
        if (component is not PersistentObject p)
        {
            throw new InvalidCastException($"{nameof(PersistentObjectKeepsake)} {KUID} cannot be restored into {component?.ToString() ?? "nothing"}");
        }
        // The group stays the live object's (the load gives a recreated one the group it loads):
        // a group read from the file would decide what later saves leave out.
        p.RestoreIdentity(KUID, GOKUID);
        p.Enabled = enabled;
        p.HideFlags = hideFlags;
        p.SceneObject.ApplyValues(objectData);
        p.RestoreListeners(onPreSave, onPostSave, onPreLoad, onPostLoad);
    }
}
