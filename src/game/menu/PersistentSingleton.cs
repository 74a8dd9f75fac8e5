using Engine;
using Keepsake;

namespace Utility;

/// <summary>
/// Base of a game system whose fields the persistence library saves and restores: the one
/// registered component of its class, reached as <see cref="Instance"/>. A class that needs a
/// creation step of its own overrides <see cref="Awake"/> and calls this one first.
/// </summary>
public abstract class PersistentSingleton<T> : PersistentComponent where T : Component
{
    private static T? instance;

    /// <summary>The registered component. Main thread only.</summary>
    public static T Instance => SingletonRegistration.Require(instance);

    /// <summary>Whether a component of this class is registered and still exists.</summary>
    public static bool HasInstance => EngineObject.IsAlive(instance);

    /// <summary>The registered component, or null when the scene has none (a scene made in code): what a binding reads its signals from.</summary>
    public static T? Current => HasInstance ? instance : null;

    protected override void Awake()
    {
        base.Awake();
        instance = GetComponent<T>();
    }
}
