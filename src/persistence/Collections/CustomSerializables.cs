namespace Keepsake;

/// <summary>Which saved collection type stands in for which standard collection in a record.</summary>
internal static class CustomSerializables
{
    private static readonly Lazy<Dictionary<Type, Type>> LazyMap = new(Build);

    /// <summary>Generic form of a standard collection → generic form of its saved counterpart; built on first read.</summary>
    public static IReadOnlyDictionary<Type, Type> Map => LazyMap.Value;

    /// <summary>A generic field type with a saved counterpart becomes that counterpart with the same arguments.</summary>
    public static Type ParseFieldType(Type type)
    {
        if (!type.IsGenericType)
        {
            return type;
        }
        return Map.TryGetValue(type.GetGenericTypeDefinition(), out var saved)
            ? saved.MakeGenericType(type.GetGenericArguments())
            : type;
    }

    private static Dictionary<Type, Type> Build()
    {
        var map = new Dictionary<Type, Type>();
        foreach (var type in TypeCatalogue.AllTypes())
        {
            foreach (var iface in type.GetInterfaces())
            {
                if (iface.IsGenericType && iface.GetGenericTypeDefinition() == typeof(ICustomSerialize<>))
                {
                    var standard = iface.GetGenericArguments()[0];
                    var key = standard.IsGenericType ? standard.GetGenericTypeDefinition() : standard;
                    map[key] = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
                }
            }
        }
        return map;
    }
}
