using System.Reflection;
using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    private static readonly HashSet<string> UnsuitablePropertyNames =
        new(["material", "materials", "sharedMaterial", "mesh", "tag", "name"], StringComparer.Ordinal);

    private static HashSet<Type>? engineSerializableTypeSet { get => State.engineSerializableTypeSet; set => State.engineSerializableTypeSet = value; }

    /// <summary>Every type of the loaded modules that derives from <see cref="PersistentComponent"/>, produced lazily.</summary>
    internal static IEnumerable<Type> GetPersistentTypes() =>
        TypeCatalogue.AllTypes().Where(t => t.IsSubclassOf(typeof(PersistentComponent)));

    /// <summary>
    /// The engine component types a persistent object can keep: <see cref="PersistentObject"/>,
    /// and every public, non-obsolete type derived from the engine's component base that is not
    /// a script component.
    /// </summary>
    internal static List<Type> GetEngineSerializableTypes() =>
        TypeCatalogue.EngineAwareTypes().Where(t =>
            t == typeof(PersistentObject)
            || (t.IsSubclassOf(typeof(Component))
                && !t.IsSubclassOf(typeof(ScriptComponent))
                && t != typeof(ScriptComponent)
                && !t.IsDefined(typeof(ObsoleteAttribute), inherit: false)
                && t.IsVisible)).ToList();

    /// <summary>The keepable engine component types, built on first use.</summary>
    internal static List<Type> EngineSerializableTypes => engineSerializableTypes ??= GetEngineSerializableTypes();

    internal static bool IsEngineSerializableType(Type type)
    {
        var list = EngineSerializableTypes;
        if (engineSerializableTypeSet is null || engineSerializableTypeSet.Count != list.Count)
        {
            engineSerializableTypeSet = [.. list];
        }
        return engineSerializableTypeSet.Contains(type);
    }

    /// <summary>Whether a property of an engine component may be offered for saving (authoring tools).</summary>
    internal static bool PropertyIsSuitableForKeepsake(PropertyInfo property)
    {
        if (!property.CanRead || !property.CanWrite || UnsuitablePropertyNames.Contains(property.Name))
        {
            return false;
        }
        if (property.IsDefined(typeof(ObsoleteAttribute), inherit: true) || property.IsDefined(typeof(NotPersistedAttribute), inherit: true))
        {
            return false;
        }
        if (property.SetMethod is not { IsPublic: true })
        {
            return false;
        }
        return !KeepsakeSettings.Instance.engineComponentDataList.IsInBlackList(property.ReflectedType ?? property.DeclaringType!, property.Name);
    }
}
