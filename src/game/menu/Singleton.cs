using Engine;

namespace Utility;

/// <summary>
/// Base of a game system that is not saved: the one registered component of its class, reached as
/// <see cref="Instance"/>. Registration happens in the creation step; a later component of the
/// same class takes the place of an earlier one.
/// </summary>
public abstract class Singleton<T> : ScriptComponent where T : Component
{
    private static T? instance;

    /// <summary>The registered component. Main thread only.</summary>
    public static T Instance => SingletonRegistration.Require(instance);

    /// <summary>Whether a component of this class is registered and still exists.</summary>
    public static bool HasInstance => EngineObject.IsAlive(instance);

    /// <summary>The registered component, or null when the scene has none (a scene made in code): what a binding reads its signals from.</summary>
    public static T? Current => HasInstance ? instance : null;

    // Sealed: the systems built on this base have no creation step of their own.
    protected sealed override void Awake() => instance = GetComponent<T>();
}
