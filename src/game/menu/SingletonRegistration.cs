using Engine;

namespace Utility;

internal static class SingletonRegistration
{
    /// <summary>
    /// The registered instance, or an authoring error when the scene has none: a system asked for
    /// before it exists means the scene lacks it or lists it after the systems that need it.
    /// </summary>
    public static T Require<T>(T? instance) where T : Component =>
        EngineObject.IsAlive(instance)
            ? instance
            : throw new AuthoringException($"the scene has no {typeof(T).Name}, or it is listed after the systems that need it");
}
