using Engine;

namespace Keepsake;

/// <summary>Helpers of persistent scene objects.</summary>
internal static class PGExtensions
{
    /// <summary>Applies saved properties to a scene object, parent before sibling index; returns it.</summary>
    public static SceneObject ApplyValues(this SceneObject o, ObjectData data)
    {
        o.HideFlags = data.hideFlags;
        o.Name = data.name;
        o.SetActive(data.active);
        o.IsStatic = data.isStatic;
        o.Layer = data.layer;
        o.Tag = data.tag;
        o.Transform.SetParent(EngineObject.IsAlive(data.parent) ? data.parent.Transform : null);
        o.Transform.SiblingIndex = data.loadingOrder.y;
        o.Transform.LocalPosition = data.localPosition;
        o.Transform.LocalRotation = data.localRotation;
        o.Transform.LocalScale = data.size;
        return o;
    }

    /// <summary>Same count, and at every index the same component, KUID and persistence type.</summary>
    public static bool SerializedComponentListEquals(List<SerializedComponent> l1, List<SerializedComponent> l2)
    {
        if (l1.Count != l2.Count)
        {
            return false;
        }
        for (var i = 0; i < l1.Count; i++)
        {
            if (!EngineObject.SameObject(l1[i].component, l2[i].component)
                || !string.Equals(l1[i].kuid, l2[i].kuid, StringComparison.Ordinal)
                || l1[i].persistenceType != l2[i].persistenceType)
            {
                return false;
            }
        }
        return true;
    }
}
