using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>One authored listener: a method without arguments on a target component.</summary>
[Serializable]
public sealed class EventListener
{
    public Component? target;
    public string method = "";
}

/// <summary>
/// An authored list of listeners, bound in the scene file and called in order without arguments.
/// Only methods of the target's own class chain are callable, never the engine's base members.
/// </summary>
[Serializable]
public class EventList
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    [SerializeField] private List<EventListener> listeners = [];

    public IReadOnlyList<EventListener> Listeners => listeners;

    public void Add(Component target, string method) => listeners.Add(new EventListener { target = target, method = method });

    public void Clear() => listeners.Clear();

    public int Count => listeners.Count;

    /// <summary>Calls every listener whose target is alive; a failing listener is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            if (!EngineObject.IsAlive(listener.target))
            {
                continue;
            }
            var target = listener.target;
            var method = FindMethod(target.GetType(), listener.method);
            if (method is null)
            {
                target.Host.Log.Error($"'{target.Path}': {target.GetType().Name} has no method {listener.method}() to call");
                continue;
            }
            try
            {
                method.Invoke(target, null);
            }
            catch (TargetInvocationException e)
            {
                target.Host.Log.Exception(e.InnerException ?? e, $"{target.GetType().Name}.{listener.method} on '{target.Path}'");
            }
        }
    }

    /// <summary>The parameterless instance method a listener may call, or null.</summary>
    public static MethodInfo? FindMethod(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null && t != typeof(ScriptComponent) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && !m.IsGenericMethodDefinition && !m.IsSpecialName)
            {
                return m;
            }
        }
        return null;
    });
}
