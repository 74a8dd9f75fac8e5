using System.Numerics;

namespace Engine;

/// <summary>
/// Place of an object in the hierarchy: parent, ordered children, local position, rotation and
/// scale, and the rectangle that user-interface objects occupy relative to their parent.
/// </summary>
public sealed class Transform : Component
{
    private readonly TransformList children = new();

    /// <summary>Where this transform sits in its parent's or its scene's <see cref="TransformList"/>.</summary>
    internal int Slot { get; set; } = -1;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rectangle in the parent's rectangle (x and y from the parent's top-left corner).</summary>
    public Rect Rect { get; set; }

    /// <summary>Rectangle on the canvas: the parents' offsets added up.</summary>
    public Rect WorldRect
    {
        get
        {
            var r = Rect;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                r = r with { X = r.X + p.Rect.X, Y = r.Y + p.Rect.Y };
            }
            return r;
        }
    }

    /// <summary>Index among the parent's children, or among the scene's root objects.</summary>
    public int SiblingIndex
    {
        get => Parent is not null ? Parent.children.IndexOf(this) : SceneObject.Scene.RootIndexOf(this);
        set
        {
            if (Parent is not null)
            {
                Parent.children.Move(this, value);
            }
            else
            {
                SceneObject.Scene.MoveRoot(this, value);
            }
        }
    }

    /// <summary>Moves the object under a new parent (null: the scene root), keeping local values.</summary>
    public void SetParent(Transform? newParent)
    {
        if (ReferenceEquals(newParent, Parent))
        {
            return;
        }
        for (var p = newParent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"{SceneObject.Path} cannot become a child of its own descendant");
            }
        }
        var wasActive = SceneObject.ActiveInHierarchy;
        if (Parent is not null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            SceneObject.Scene.RemoveRoot(this);
        }
        if (newParent is null)
        {
            Parent = null;
            SceneObject.Scene.AddRoot(this);
        }
        else
        {
            AttachToParent(newParent);
        }
        var isActive = SceneObject.ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Host.Lifecycle.HierarchyActivationChanged(SceneObject, isActive);
        }
    }

    internal void AttachToParent(Transform parent)
    {
        Parent = parent;
        parent.children.Add(this);
        SetSceneRecursive(parent.SceneObject.Scene);
    }

    internal void DetachFromHierarchy()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else
        {
            SceneObject.Scene.RemoveRoot(this);
        }
    }

    /// <summary>
    /// The hierarchy and local values of a new transform, for <see cref="SceneObject.Remake"/>:
    /// out of the list of its parent (a destroyed one), its own list emptied (its children went
    /// with it when it was destroyed), at the origin.
    /// </summary>
    internal void ResetForRemake()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        foreach (var child in children)
        {
            child.Parent = null;
            child.Slot = -1;
        }
        children.Clear();
        Slot = -1;
        LocalPosition = default;
        LocalRotation = Quaternion.Identity;
        LocalScale = Vector3.One;
        Rect = default;
    }

    private void SetSceneRecursive(Scene scene)
    {
        SceneObject.Scene = scene;
        foreach (var child in children)
        {
            child.SetSceneRecursive(scene);
        }
    }
}
