using System.Numerics;
using Engine;

namespace Keepsake;

/// <summary>A scene object's own properties, saved in its persistent object's record.</summary>
[Serializable]
public sealed class ObjectData
{
    /// <summary>x: depth (1 for a root object), y: index among the parent's children.</summary>
    public IntPair loadingOrder;
    public HideFlags hideFlags;
    public string name = "";
    public bool active = true;
    public bool isStatic;
    public int layer;
    public string tag = "Untagged";
    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 size = Vector3.One;
    public SceneObject? parent;

    /// <summary>A new scene object with these properties applied.</summary>
    public SceneObject MakePerfectlyValidObject() => PGExtensions.ApplyValues(new SceneObject(name), this);
}
