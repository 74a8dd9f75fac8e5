namespace Engine;

/// <summary>
/// Runs the lifecycle steps of components in the engine's fixed order and keeps the lists of
/// components waiting for their scene-start step and of components updated every frame.
/// Every step is guarded: an exception is logged with the component named and the engine goes on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineHost host;
    private List<Component> pendingStart = [];
    private List<Component> starting = [];
    private readonly List<ScriptComponent> updatable = [];
    private readonly Dictionary<Type, bool> overridesUpdate = [];
    private long creationOrder;
    private int batchDepth;

    public Lifecycle(EngineHost host) => this.host = host;

    public long NextCreationOrder() => creationOrder++;

    /// <summary>While a batch is open (a scene being built) added components get no steps yet.</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch() => batchDepth--;

    public void ComponentAdded(Component component)
    {
        if (batchDepth > 0 || !component.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        Awake(component);
        if (component.Enabled && component.SceneObject.ActiveInHierarchy)
        {
            Enable(component);
        }
    }

    /// <summary>
    /// The creation pass of a freshly built scene: every component on an active object gets its
    /// creation step in file order, then every one still active and enabled its enable step.
    /// </summary>
    public void RunCreation(IReadOnlyList<Component> inFileOrder)
    {
        foreach (var c in inFileOrder)
        {
            if (!c.Destroyed && !c.Awoken && c.SceneObject.ActiveInHierarchy)
            {
                Awake(c);
            }
        }
        foreach (var c in inFileOrder)
        {
            if (!c.Destroyed && c.Awoken && !c.EnableCalled && c.Enabled && c.SceneObject.ActiveInHierarchy)
            {
                Enable(c);
            }
        }
    }

    public void HierarchyActivationChanged(SceneObject root, bool nowActive)
    {
        var subtree = new List<Component>();
        Collect(root, subtree);
        if (nowActive)
        {
            foreach (var c in subtree)
            {
                // Steps may deactivate objects again; test each component when its turn comes.
                if (c.Destroyed || !c.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }
                if (!c.Awoken)
                {
                    Awake(c);
                }
                if (c.Enabled && !c.EnableCalled && c.SceneObject.ActiveInHierarchy)
                {
                    Enable(c);
                }
            }
        }
        else
        {
            foreach (var c in subtree)
            {
                if (c.EnableCalled)
                {
                    Disable(c);
                }
            }
        }
    }

    public void TryEnable(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (!c.Awoken)
        {
            Awake(c);
        }
        if (!c.EnableCalled && c.Enabled)
        {
            Enable(c);
        }
    }

    public void TryDisable(Component c)
    {
        if (c.EnableCalled)
        {
            Disable(c);
        }
    }

    public void DestroyComponent(Component c)
    {
        if (c is Transform)
        {
            throw new InvalidOperationException("A transform goes with its object; destroy the object instead");
        }
        if (c.EnableCalled)
        {
            Disable(c);
        }
        c.Destroyed = true;
        if (c.Awoken)
        {
            Guard(c, "OnDestroy", static c => c.InvokeOnDestroy());
        }
        c.SceneObject.Detach(c);
        host.Routines.StopAll(c);
        host.Objects.Unregister(c);
    }

    public void DestroyObject(SceneObject obj)
    {
        // A load destroys thousands of objects in a row: one list serves them all (a destroy step
        // that destroys another object meanwhile takes a list of its own).
        var subtree = spareSubtree ?? [];
        spareSubtree = null;
        try
        {
            DestroySubtree(obj, subtree);
        }
        finally
        {
            subtree.Clear();
            // The list of a large subtree is not kept for the life of the host.
            spareSubtree = subtree.Capacity <= 1024 ? subtree : null;
        }
    }

    private List<Component>? spareSubtree;

    private void DestroySubtree(SceneObject obj, List<Component> subtree)
    {
        Collect(obj, subtree);
        foreach (var c in subtree)
        {
            if (c.EnableCalled)
            {
                Disable(c);
            }
        }
        MarkDestroyed(obj);
        foreach (var c in subtree)
        {
            if (c.Awoken)
            {
                Guard(c, "OnDestroy", static c => c.InvokeOnDestroy());
            }
            host.Routines.StopAll(c);
        }
        obj.Transform.DetachFromHierarchy();
    }

    /// <summary>
    /// A destroyed component made new again (<see cref="SceneObject.Remake"/>): registered under a
    /// new identifier and creation order, enabled, with no step run yet. An updated one is taken
    /// off the update list its earlier life may still hold, so it is not updated twice once started.
    /// </summary>
    public void Revive(Component c)
    {
        c.Destroyed = false;
        c.Awoken = false;
        c.EnableCalled = false;
        c.Started = false;
        c.HideFlags = default;
        c.EnableWithoutLifecycle();
        host.Objects.Register(c, null);
        c.CreationOrder = NextCreationOrder();
        if (c is ScriptComponent s && OverridesUpdate(s.GetType()))
        {
            updatable.Remove(s);
        }
    }

    /// <summary>Scene-start steps of every component waiting for one, oldest first.</summary>
    public void RunStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }
        // The two lists change places, so the batch is no new array: what starts meanwhile waits in the other for the next frame.
        (pendingStart, starting) = (starting, pendingStart);
        // Mostly in creation order already (a load enables thousands in the order it makes them): sorted only when not.
        if (!InCreationOrder(starting))
        {
            starting.Sort(static (a, b) => a.CreationOrder.CompareTo(b.CreationOrder));
        }
        try
        {
            StartAll(starting);
        }
        finally
        {
            starting.Clear();
        }
    }

    private void StartAll(List<Component> batch)
    {
        for (var i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c.Destroyed || c.Started)
            {
                continue;
            }
            if (!c.EnableCalled)
            {
                // Disabled before its start: it starts when it is next enabled.
                continue;
            }
            c.Started = true;
            Guard(c, "Start", static c => c.InvokeStart());
            if (c is ScriptComponent s && OverridesUpdate(s.GetType()))
            {
                updatable.Add(s);
            }
        }
    }

    private static bool InCreationOrder(List<Component> batch)
    {
        for (var i = 1; i < batch.Count; i++)
        {
            if (batch[i - 1].CreationOrder > batch[i].CreationOrder)
            {
                return false;
            }
        }
        return true;
    }

    public void RunUpdates()
    {
        if (updatable.Count == 0)
        {
            return;
        }
        var removeDead = false;
        // Components started during this loop join the next frame's update.
        var count = updatable.Count;
        for (var i = 0; i < count; i++)
        {
            var c = updatable[i];
            if (c.Destroyed)
            {
                removeDead = true;
                continue;
            }
            if (c.EnableCalled)
            {
                Guard(c, "Update", static c => ((ScriptComponent)c).InvokeUpdate());
            }
        }
        if (removeDead)
        {
            updatable.RemoveAll(c => c.Destroyed);
        }
    }

    public void BroadcastFocus(bool hasFocus)
    {
        foreach (var scene in host.Scenes.LoadedScenes)
        {
            foreach (var c in scene.FindAll<ScriptComponent>(includeInactive: false))
            {
                if (c.EnableCalled)
                {
                    Guard(c, "OnApplicationFocus", hasFocus ? static c => ((ScriptComponent)c).InvokeFocus(true) : static c => ((ScriptComponent)c).InvokeFocus(false));
                }
            }
        }
    }

    private void Awake(Component c)
    {
        c.Awoken = true;
        Guard(c, "Awake", static c => c.InvokeAwake());
    }

    private void Enable(Component c)
    {
        c.EnableCalled = true;
        Guard(c, "OnEnable", static c => c.InvokeOnEnable());
        if (!c.Started && c is ScriptComponent)
        {
            pendingStart.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.EnableCalled = false;
        Guard(c, "OnDisable", static c => c.InvokeOnDisable());
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.Destroyed = true;
        host.Objects.Unregister(obj);
        foreach (var c in obj.Components)
        {
            c.Destroyed = true;
            host.Objects.Unregister(c);
        }
        foreach (var child in obj.Transform.Children)
        {
            MarkDestroyed(child.SceneObject);
        }
    }

    private static void Collect(SceneObject obj, List<Component> into)
    {
        into.AddRange(obj.Components);
        foreach (var child in obj.Transform.Children)
        {
            Collect(child.SceneObject, into);
        }
    }

    private bool OverridesUpdate(Type type)
    {
        if (!overridesUpdate.TryGetValue(type, out var result))
        {
            var method = type.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            result = method is not null && method.DeclaringType != typeof(ScriptComponent);
            overridesUpdate[type] = result;
        }
        return result;
    }

    // The step is a static lambda over the component: a method group of it would be a new delegate at every call, every frame.
    private void Guard(Component c, string step, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            host.Log.Exception(e, $"{c.GetType().Name}.{step} on '{SafePath(c)}'");
        }
    }

    private static string SafePath(Component c)
    {
        try
        {
            return c.SceneObject.Path;
        }
        catch (NullReferenceException)
        {
            return c.Name;
        }
    }
}
