namespace Engine;

/// <summary>
/// Base of every component. Built-in components (transform, widgets) derive from it directly;
/// game code derives from <see cref="ScriptComponent"/> so the two kinds can be told apart.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject?.Name ?? "";
        set
        {
            if (SceneObject is not null)
            {
                SceneObject.Name = value;
            }
        }
    }

    /// <summary>Whether the component takes part; switching it runs the enable or disable step.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (Destroyed || SceneObject is null)
            {
                return;
            }
            if (value)
            {
                Host.Lifecycle.TryEnable(this);
            }
            else
            {
                Host.Lifecycle.TryDisable(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !Destroyed && enabled && SceneObject.ActiveInHierarchy;

    // Lifecycle state kept by the engine.
    internal bool Awoken { get; set; }
    internal bool EnableCalled { get; set; }
    internal bool Started { get; set; }
    internal long CreationOrder { get; set; }

    /// <summary>Enabled again without a lifecycle step, as a new component starts.</summary>
    internal void EnableWithoutLifecycle() => enabled = true;

    internal virtual void InvokeAwake() { }
    internal virtual void InvokeOnEnable() { }
    internal virtual void InvokeStart() { }
    internal virtual void InvokeOnDisable() { }
    internal virtual void InvokeOnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    /// <summary>Path of the object from its scene root, for messages.</summary>
    public string Path => SceneObject.Path;
}
