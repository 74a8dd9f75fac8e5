/*
 * Turns a reflected type or member into the key under which the XML comments file lists it. Both
 * entry points start from the dotted type name, and the member form adds a kind letter, the name
 * and the encoded parameter types. Parameter encoding is recursive: by-ref and array wrappers are
 * peeled off before the type inside is named. Lookups compare whole strings, so one differing
 * character means no comment is found.
 */
using System.Reflection;

namespace Keepsake.ApiDoc;

/// <summary>The compiler's identifier of a type or member in the XML comments file ("T:Keepsake.SaveStore", "M:...").</summary>
internal static class DocId
{
    public static string Of(Type type) => "T:" + TypeName(type);

    public static string Of(MemberInfo member)
    {
        var owner = TypeName(member.DeclaringType!);
        // A generic method Swap with one type parameter T and a ref T argument, in class N.C,
        // becomes "M:N.C.Swap``1(``0@)".
        return member switch
        {
            ConstructorInfo c => $"M:{owner}.{(c.IsStatic ? "#cctor" : "#ctor")}{Parameters(c)}",
            MethodInfo m => $"M:{owner}.{m.Name}{(m.IsGenericMethodDefinition ? "``" + m.GetGenericArguments().Length : "")}{Parameters(m)}"
                + (m.Name is "op_Implicit" or "op_Explicit" ? "~" + Parameter(m.ReturnType) : ""),
            PropertyInfo p => $"P:{owner}.{p.Name}" + (p.GetIndexParameters() is { Length: > 0 } ip ? "(" + string.Join(",", ip.Select(i => Parameter(i.ParameterType))) + ")" : ""),
            FieldInfo f => $"F:{owner}.{f.Name}",
            EventInfo e => $"E:{owner}.{e.Name}",
            _ => "?:" + member.Name,
        };
    }

    private static string TypeName(Type type) =>
        (type.DeclaringType is { } outer ? TypeName(outer) + "." + type.Name : (type.Namespace is { } ns ? ns + "." : "") + type.Name);

    private static string Parameters(MethodBase method) =>
        method.GetParameters() is { Length: > 0 } ps ? "(" + string.Join(",", ps.Select(p => Parameter(p.ParameterType))) + ")" : "";

    private static string Parameter(Type type)
    {
        if (type.IsByRef)
        {
            return Parameter(type.GetElementType()!) + "@";
        }
        if (type.IsArray)
        {
            return Parameter(type.GetElementType()!) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        }
        // This test must precede the next one, because IsGenericParameter is also true for a
        // method's own type parameters.
        if (type.IsGenericMethodParameter)
        {
            return "``" + type.GenericParameterPosition;
        }
        if (type.IsGenericParameter)
        {
            return "`" + type.GenericParameterPosition;
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var name = TypeName(definition);
            // Cuts the arity suffix, since the arguments follow in braces: Dictionary`2 becomes
            // "System.Collections.Generic.Dictionary{System.String,System.Int32}".
            name = name[..name.IndexOf('`')];
            return name + "{" + string.Join(",", type.GetGenericArguments().Select(Parameter)) + "}";
        }
        return TypeName(type);
    }
}
