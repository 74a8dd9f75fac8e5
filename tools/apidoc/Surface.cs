using System.Reflection;
using System.Xml.Linq;

namespace Keepsake.ApiDoc;

/// <summary>The public surface of an assembly: its visible types and their public and protected members.</summary>
internal sealed record Surface(List<(Type Type, List<MemberInfo> Members)> Types)
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public int MemberCount => Types.Sum(t => t.Members.Count);

    public static Surface Of(Assembly assembly) =>
        new([.. assembly.GetExportedTypes().OrderBy(t => t.FullName, StringComparer.Ordinal).Select(t => (t, Members(t)))]);

    /// <summary>
    /// What a user can call or override: public and protected members declared on the type
    /// (constructors, methods, properties, fields, events; enum values count as fields), without
    /// property and event accessors and compiler-made members.
    /// </summary>
    private static List<MemberInfo> Members(Type type) =>
        [.. type.GetMembers(Declared)
            .Where(m => m is not Type && Visible(m) && !m.Name.Contains('<') && !(m is MethodInfo { IsSpecialName: true }))
            // A record's compiler-made equality, printing and deconstruction are not part of what it offers.
            .Where(m => !m.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), inherit: false))
            .Where(m => !(type.IsEnum && m.Name == "value__"))
            .OrderBy(m => Order(m)).ThenBy(m => m.Name, StringComparer.Ordinal)];

    private static bool Visible(MemberInfo m) => m switch
    {
        MethodBase b => b.IsPublic || b.IsFamily || b.IsFamilyOrAssembly,
        FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod) is { } a && (a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
        EventInfo e => e.AddMethod is { } a && (a.IsPublic || a.IsFamily),
        _ => false,
    };

    private static int Order(MemberInfo m) => m switch
    {
        ConstructorInfo => 0,
        FieldInfo => 1,
        PropertyInfo => 2,
        EventInfo => 3,
        _ => 4,
    };

    public int Undocumented(Dictionary<string, XElement> docs) =>
        Types.Count(t => !docs.ContainsKey(DocId.Of(t.Type))) + Types.Sum(t => t.Members.Count(m => Docs.Find(docs, m) is null));
}
