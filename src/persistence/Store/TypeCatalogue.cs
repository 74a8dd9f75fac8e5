using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace Keepsake;

/// <summary>
/// Finds types by the names written in save files and settings. A name resolves only among the
/// modules already loaded, by namespace-qualified name and module simple name, so a save still
/// loads after the game is rebuilt with a new version number. Nothing named in a file is ever
/// loaded from disk.
/// </summary>
internal static class TypeCatalogue
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    static TypeCatalogue()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Cache.Clear();
    }

    /// <summary>The version-free qualified name: "Namespace.Type, Module".</summary>
    public static string QualifiedName(Type type) => $"{type.FullName}, {type.Assembly.GetName().Name}";

    /// <summary>The loaded modules, in load order.</summary>
    public static Assembly[] LoadedModules() => AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic).ToArray();

    /// <summary>Every type of the loaded modules, module order then type order.</summary>
    public static IEnumerable<Type> AllTypes()
    {
        foreach (var module in LoadedModules())
        {
            foreach (var type in TypesOf(module))
            {
                yield return type;
            }
        }
    }

    /// <summary>Types of the loaded modules that can derive from engine types (the engine and modules that reference it).</summary>
    public static IEnumerable<Type> EngineAwareTypes()
    {
        var engineName = typeof(EngineObject).Assembly.GetName().Name;
        foreach (var module in LoadedModules())
        {
            if (module == typeof(EngineObject).Assembly || module.GetReferencedAssemblies().Any(r => r.Name == engineName))
            {
                foreach (var type in TypesOf(module))
                {
                    yield return type;
                }
            }
        }
    }

    public static Type[] TypesOf(Assembly module)
    {
        try
        {
            return module.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }

    /// <summary>
    /// A type by "Namespace.Type" or by an assembly-qualified name (the version, culture and key
    /// are ignored); null when no loaded module has it. Generic type names are not resolved.
    /// </summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }
        return Cache.GetOrAdd(name, static n => Lookup(n));
    }

    /// <summary>A snapshot record type (a concrete type derived from <see cref="Keepsake"/>), or null.</summary>
    public static Type? ResolveRecordType(string? name) =>
        Resolve(name) is { IsAbstract: false } t && t.IsSubclassOf(typeof(Keepsake)) ? t : null;

    /// <summary>A component type, or null.</summary>
    public static Type? ResolveComponentType(string? name) =>
        Resolve(name) is { } t && t.IsSubclassOf(typeof(Component)) ? t : null;

    private static Type? Lookup(string name)
    {
        var (typeName, moduleName) = Split(name);
        if (typeName.Length == 0 || typeName.Contains('[') || typeName.Contains('`'))
        {
            return null;
        }
        foreach (var module in LoadedModules())
        {
            if (moduleName is not null && !string.Equals(module.GetName().Name, moduleName, StringComparison.Ordinal))
            {
                continue;
            }
            if (module.GetType(typeName, throwOnError: false, ignoreCase: false) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>"A.B, Module, Version=..." → ("A.B", "Module"); a name without a module gives null for it.</summary>
    internal static (string TypeName, string? ModuleName) Split(string name)
    {
        var comma = name.IndexOf(',');
        if (comma < 0)
        {
            return (name.Trim(), null);
        }
        var typeName = name[..comma].Trim();
        var rest = name[(comma + 1)..];
        var next = rest.IndexOf(',');
        var module = (next < 0 ? rest : rest[..next]).Trim();
        return (typeName, module.Length == 0 ? null : module);
    }
}
