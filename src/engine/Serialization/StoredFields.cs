/*
 * Decides by reflection which fields of a type are saved and loaded. Of runs Collect on the first
 * request for a type and then serves the cached array, which Find searches by name; IsStored
 * judges each field.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The stored fields of a type: public instance fields and fields marked <see cref="SerializeFieldAttribute"/>,
/// neither static, read-only, nor marked <see cref="NonSerializedAttribute"/>; base class fields
/// first, each class in declaration order.
/// </summary>
public static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Collect);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
        {
            // The match is case-sensitive, and where a derived class redeclares a name, the base
            // class's field wins because it comes first.
            if (f.Name == name)
            {
                return f;
            }
        }
        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // Asking class by class also finds private base fields, which reflection on the
            // derived type leaves out; DeclaredOnly keeps inherited ones from appearing twice.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsStored(f))
                {
                    result.Add(f);
                }
            }
        }
        return [.. result];
    }

    private static bool IsStored(FieldInfo f)
    {
        // A leading '<' marks the backing field of an auto-property.
        if (f.IsStatic || f.IsInitOnly || f.IsLiteral || f.Name.StartsWith('<'))
        {
            return false;
        }
        // Tested before the marker attribute, so even a marked delegate field is left out.
        if (f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || typeof(Delegate).IsAssignableFrom(f.FieldType))
        {
            return false;
        }
        return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: false);
    }
}
