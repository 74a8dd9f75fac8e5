namespace Engine;

/// <summary>
/// An object of a scene: a name, flags and a transform, carrying an ordered list of components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    /// <summary>Creates an object at the root of the active scene of the current host.</summary>
    public SceneObject(string name) : this(EngineHost.Current, name, null, null) { }

    /// <summary>Creates an object under a parent (or at the root of the active scene).</summary>
    public SceneObject(string name, Transform? parent) : this(EngineHost.Current, name, parent, null) { }

    internal SceneObject(EngineHost host, string name, Transform? parent, Scene? scene, int? authoredId = null)
    {
        Name = name;
        host.Objects.Register(this, authoredId);
        Transform = new Transform();
        Attach(Transform, authoredId is null ? null : host.Objects.DeriveId(authoredId.Value, "Transform", 0));
        Scene = parent?.SceneObject.Scene ?? scene ?? host.Scenes.ActiveSceneOrCreate();
        if (parent is not null)
        {
            Transform.AttachToParent(parent);
        }
        else
        {
            Scene.AddRoot(Transform);
        }
    }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }
            return !Destroyed;
        }
    }

    public bool IsStatic { get; set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public IReadOnlyList<Component> Components => components;

    /// <summary>Path from the scene root, names joined with "/".</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    /// <summary>
    /// Activates or deactivates the object. Components that become active get their creation and
    /// enable steps inside this call; components that become inactive get their disable step.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || Destroyed)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Host.Lifecycle.HierarchyActivationChanged(this, isActive);
        }
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of a type known only at run time.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.FullName} cannot be added as a component", nameof(type));
        }
        var component = (Component)Host.Types.Create(type);
        Attach(component, null);
        Host.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component without running its lifecycle; used while a scene is being built.</summary>
    internal void Attach(Component component, int? authoredId)
    {
        component.SceneObject = this;
        Host.Objects.Register(component, authoredId);
        component.CreationOrder = Host.Lifecycle.NextCreationOrder();
        components.Add(component);
    }

    internal void Detach(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.Destroyed)
            {
                return c;
            }
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.Destroyed)
            {
                result.Add(t);
            }
        }
        return result;
    }

    /// <summary>Components of a type known only at run time on this object, in order.</summary>
    public List<Component> GetComponents(Type type)
    {
        var result = new List<Component>();
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.Destroyed)
            {
                result.Add(c);
            }
        }
        return result;
    }

    /// <summary>Components of a type known only at run time on this object and its descendants, depth first.</summary>
    public List<Component> GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var result = new List<Component>();
        CollectInChildren(this, type, includeInactive, result);
        return result;
    }

    /// <summary>Components of a type on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(this, includeInactive, result);
        return result;
    }

    /// <summary>
    /// The components of <see cref="GetComponentsInChildren{T}"/>, in the same order, found one
    /// by one as the caller asks: a caller can spread the walk of a large hierarchy over frames.
    /// Objects added meanwhile may be missed; nothing is visited twice.
    /// </summary>
    public IEnumerable<T> EnumerateComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var stack = new Stack<(SceneObject Object, int NextChild)>();
        if (includeInactive || ActiveInHierarchy)
        {
            stack.Push((this, -1));
        }
        while (stack.Count > 0)
        {
            var (obj, next) = stack.Pop();
            if (next < 0)
            {
                for (var i = 0; i < obj.components.Count; i++)
                {
                    if (obj.components[i] is T t && !obj.components[i].Destroyed)
                    {
                        yield return t;
                    }
                }
                next = 0;
            }
            var transform = obj.Transform;
            if (next < transform.ChildCount)
            {
                stack.Push((obj, next + 1));
                var child = transform.GetChild(next).SceneObject;
                if (includeInactive || child.ActiveInHierarchy)
                {
                    stack.Push((child, -1));
                }
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first component of a type known only at run time on this object or one of its ancestors.</summary>
    public Component? GetComponentInParent(Type type)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent(type);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first component of a type on this object or one of its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void CollectInChildren(SceneObject obj, Type type, bool includeInactive, List<Component> result)
    {
        if (!includeInactive && !obj.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in obj.components)
        {
            if (type.IsInstanceOfType(c) && !c.Destroyed)
            {
                result.Add(c);
            }
        }
        // Indexed: the scene-wide searches walk every object, and the children's list interface would box an enumerator for each.
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            CollectInChildren(transform.GetChild(i).SceneObject, type, includeInactive, result);
        }
    }

    private static void CollectInChildren<T>(SceneObject obj, bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !obj.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in obj.components)
        {
            if (c is T t && !c.Destroyed)
            {
                result.Add(t);
            }
        }
        // Indexed: the scene-wide searches walk every object, and the children's list interface would box an enumerator for each.
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            CollectInChildren(transform.GetChild(i).SceneObject, includeInactive, result);
        }
    }

    /// <summary>Destroys an object or a component at once; it reports not alive from then on.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (!IsAlive(target))
        {
            return;
        }
        switch (target)
        {
            case SceneObject o:
                o.Host.Lifecycle.DestroyObject(o);
                break;
            case Transform t:
                t.Host.Lifecycle.DestroyObject(t.SceneObject);
                break;
            case Component c:
                c.Host.Lifecycle.DestroyComponent(c);
                break;
            default:
                throw new ArgumentException($"{target} cannot be destroyed", nameof(target));
        }
    }

    internal void SetActiveSelfWithoutLifecycle(bool value) => activeSelf = value;

    /// <summary>
    /// Makes a destroyed object again as a new one, as <c>new SceneObject(name)</c> followed by
    /// adding components of the same types in the same order would: new identifiers, given in
    /// that order; the flags of a new object, at the root of the active scene, with no parent or
    /// children and its transform at the origin; every component enabled, given its creation and
    /// enable steps again and its scene-start step before the next update. For a caller that has
    /// destroyed an object and would otherwise make the same one again (a load making again the
    /// objects it replaces): it saves making the object and its components. Only the engine's own
    /// state is made new: the fields of the components are the caller's, who resets what a new
    /// component would not hold. Main thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object is alive.</exception>
    public SceneObject Remake(string name)
    {
        if (!Destroyed)
        {
            throw new InvalidOperationException($"'{Path}' is alive; only a destroyed object can be made again");
        }
        var host = Host;
        Destroyed = false;
        Name = name;
        HideFlags = default;
        activeSelf = true;
        IsStatic = false;
        Layer = 0;
        Tag = "Untagged";
        host.Objects.Register(this, null);
        Transform.ResetForRemake();
        host.Lifecycle.Revive(Transform);
        Scene = host.Scenes.ActiveSceneOrCreate();
        Scene.AddRoot(Transform);
        foreach (var c in components)
        {
            if (!ReferenceEquals(c, Transform))
            {
                host.Lifecycle.Revive(c);
                host.Lifecycle.ComponentAdded(c);
            }
        }
        return this;
    }
}
