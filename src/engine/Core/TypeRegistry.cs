using System.Reflection;

namespace Engine;

/// <summary>
/// Finds component and asset types named in authored files. Only types of modules that are
/// already loaded are considered, and only engine-object types; nothing named in a file is ever
/// loaded from disk.
/// </summary>
public sealed class TypeRegistry
{
    private readonly Lock gate = new();
    private readonly HashSet<Assembly> assemblies = [];
    // A load makes thousands of components of a few types: the constructor is looked up once per type.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ConstructorInfo?> constructors = new();
    private Dictionary<string, Type>? byName;
    private HashSet<string>? ambiguous;

    internal TypeRegistry()
    {
        Add(typeof(TypeRegistry).Assembly);
    }

    /// <summary>Makes a module's types known, in addition to the ones loaded at the first lookup.</summary>
    public void Add(Assembly assembly)
    {
        lock (gate)
        {
            if (assemblies.Add(assembly))
            {
                byName = null;
            }
        }
    }

    /// <summary>
    /// Resolves a component or data-asset type by full name, or by short name when that is
    /// unique. Returns null when no such type exists.
    /// </summary>
    public Type? Resolve(string name)
    {
        lock (gate)
        {
            if (byName is null)
            {
                Build();
            }
            if (ambiguous!.Contains(name))
            {
                throw new AmbiguousMatchException($"'{name}' names more than one type; write the full name");
            }
            return byName!.TryGetValue(name, out var type) ? type : null;
        }
    }

    /// <summary>Creates an instance through its parameterless constructor, public or not.</summary>
    public object Create(Type type)
    {
        var ctor = constructors.GetOrAdd(type, static t => t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes))
            ?? throw new MissingMethodException($"{type.FullName} has no parameterless constructor");
        return ctor.Invoke(null);
    }

    private static bool IsPlatformModule(string name) =>
        name is "mscorlib" or "netstandard" or "System"
        || name.StartsWith("System.", StringComparison.Ordinal)
        || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    private void Build()
    {
        var engineName = typeof(TypeRegistry).Assembly.GetName().Name;
        bool UsesEngine(Assembly a) => !a.IsDynamic && a.GetReferencedAssemblies().Any(r => r.Name == engineName);
        var pending = new Queue<Assembly>();
        foreach (var loaded in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (UsesEngine(loaded) && assemblies.Add(loaded))
            {
                pending.Enqueue(loaded);
            }
        }
        if (Assembly.GetEntryAssembly() is { } entry && UsesEngine(entry))
        {
            assemblies.Add(entry);
            pending.Enqueue(entry);
        }
        // The program's own modules (fixed when it was built, never named by a file) may not be
        // loaded yet when the first scene is read; follow the references of modules that use the engine.
        while (pending.Count > 0)
        {
            foreach (var reference in pending.Dequeue().GetReferencedAssemblies())
            {
                if (reference.Name is null || reference.Name == engineName || IsPlatformModule(reference.Name))
                {
                    continue;
                }
                Assembly module;
                try
                {
                    module = Assembly.Load(reference);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    continue;
                }
                if (UsesEngine(module) && assemblies.Add(module))
                {
                    pending.Enqueue(module);
                }
            }
        }
        byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        ambiguous = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var type in types)
            {
                if (type is null || type.IsAbstract || type.IsGenericTypeDefinition || !typeof(EngineObject).IsAssignableFrom(type))
                {
                    continue;
                }
                byName[type.FullName!] = type;
                if (!byName.TryAdd(type.Name, type) && byName[type.Name] != type && type.FullName != type.Name)
                {
                    ambiguous.Add(type.Name);
                }
            }
        }
        foreach (var name in ambiguous)
        {
            byName.Remove(name);
        }
    }
}
