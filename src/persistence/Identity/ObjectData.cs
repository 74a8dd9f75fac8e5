using System.Numerics;
using Engine;

namespace Keepsake;

/// <summary>A scene object's own properties, saved in its persistent object's record.</summary>
[Serializable]
public sealed class ObjectData
{
    /// <summary>x: depth (1 for a root object), y: index among the parent's children.</summary>
    public IntPair loadingOrder;
    /// <summary>The object's hide flags.</summary>
    public HideFlags hideFlags;
    /// <summary>The object's name.</summary>
    public string name = "";
    /// <summary>The object's own active flag.</summary>
    public bool active = true;
    /// <summary>The object's static flag.</summary>
    public bool isStatic;
    /// <summary>The object's layer.</summary>
    public int layer;
    /// <summary>The object's tag.</summary>
    public string tag = "Untagged";
    /// <summary>Local position.</summary>
    public Vector3 localPosition;
    /// <summary>Local rotation.</summary>
    public Quaternion localRotation = Quaternion.Identity;
    /// <summary>Local scale.</summary>
    public Vector3 size = Vector3.One;
    /// <summary>The parent object, or none for a root object.</summary>
    public SceneObject? parent;

    /// <summary>A new scene object with these properties applied.</summary>
    public SceneObject MakePerfectlyValidObject() => PGExtensions.ApplyValues(new SceneObject(name), this);
}
