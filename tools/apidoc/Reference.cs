/*
 * Renders a Surface and the loaded XML comments as one Markdown string, with a heading per type
 * and a table row per member. Write drives the rest: Display and Kind make the heading, Signature
 * builds the left cell from Short and Params, and Summary flattens the XML for the right cell. The
 * text is compared with the guide as a whole, so any change in wording, order or spacing here
 * makes an existing guide count as out of date.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Keepsake.ApiDoc;

/// <summary>The reference as Markdown: one section per type, its summary, then a table of its members.</summary>
internal static partial class Reference
{
    public static string Write(Surface surface, Dictionary<string, XElement> docs)
    {
        var md = new StringBuilder();
        md.AppendLine($"Generated from the XML comments of Keepsake.Runtime by `tools/apidoc`: {surface.Types.Count} public types, {surface.MemberCount} public members.");
        md.AppendLine();
        foreach (var (type, members) in surface.Types)
        {
            md.AppendLine($"### {Kind(type)} `{Display(type)}`");
            md.AppendLine();
            // Types are looked up directly, without the fallback to interfaces and bases that
            // Docs.Find gives members. A missing entry yields an empty summary, and the paragraph
            // is left out.
            if (Summary(docs.GetValueOrDefault(DocId.Of(type))) is { Length: > 0 } summary)
            {
                md.AppendLine(summary);
                md.AppendLine();
            }
            if (members.Count == 0)
            {
                continue;
            }
            md.AppendLine("| member | what it does |");
            md.AppendLine("|---|---|");
            foreach (var m in members)
            {
                // An unescaped pipe would end the table cell early, so both cells escape it.
                md.AppendLine($"| `{Signature(m).Replace("|", "\\|")}` | {Summary(Docs.Find(docs, m)).Replace("|", "\\|")} |");
            }
            md.AppendLine();
        }
        return md.ToString();
    }

    /// <summary>
    /// Enums are tested before structs because they are value types too. Reflection shows a static
    /// class as both abstract and sealed.
    /// </summary>
    private static string Kind(Type t) =>
        t.IsEnum ? "enum" : t.IsInterface ? "interface" : t.IsValueType ? "struct" : t.IsAbstract && t.IsSealed ? "static class" : "class";

    private static string Display(Type t)
    {
        var name = t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(a => a.Name)) + ">" : t.Name;
        return (t.DeclaringType is { } outer ? Display(outer) + "." : t.Namespace + ".") + name;
    }

    private static string Short(Type t)
    {
        // Must come before the generic case, or int? would print as Nullable<int>.
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return Short(inner) + "?";
        }
        if (t.IsArray)
        {
            return Short(t.GetElementType()!) + "[]";
        }
        // The by-ref marker is dropped, so ref, out and in parameters show only their element
        // type.
        if (t.IsByRef)
        {
            return Short(t.GetElementType()!);
        }
        var name = t.Name switch
        {
            "String" => "string", "Int32" => "int", "Int64" => "long", "Boolean" => "bool", "Single" => "float",
            "Double" => "double", "Object" => "object", "Void" => "void", "Byte" => "byte", _ => t.Name,
        };
        return t.IsGenericType ? name[..name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Short)) + ">" : name;
    }

    /// <summary>
    /// Arm order matters for fields: enum values are caught first and print their number, and the
    /// general field arm takes the rest. Properties list only public accessors, so one with a
    /// public getter and protected setter shows "{ get; }".
    /// </summary>
    private static string Signature(MemberInfo m) => m switch
    {
        ConstructorInfo c => $"{Short(c.DeclaringType!)}({Params(c)})",
        MethodInfo x => $"{(x.IsStatic ? "static " : "")}{Short(x.ReturnType)} {x.Name}{(x.IsGenericMethodDefinition ? "<" + string.Join(", ", x.GetGenericArguments().Select(a => a.Name)) + ">" : "")}({Params(x)})",
        PropertyInfo p => $"{((p.GetMethod ?? p.SetMethod)!.IsStatic ? "static " : "")}{Short(p.PropertyType)} {p.Name} {{ {(p.GetMethod is { IsPublic: true } ? "get; " : "")}{(p.SetMethod is { IsPublic: true } ? "set; " : "")}}}",
        FieldInfo f when f.DeclaringType!.IsEnum => $"{f.Name} = {Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture)}",
        FieldInfo f => $"{(f.IsLiteral ? "const " : f.IsStatic ? "static " : "")}{(f.IsInitOnly ? "readonly " : "")}{Short(f.FieldType)} {f.Name}",
        EventInfo e => $"event {Short(e.EventHandlerType!)} {e.Name}",
        _ => m.Name,
    };

    /// <summary>
    /// A parameter with a default prints like "int count = 3"; a null default is spelled out as
    /// "null".
    /// </summary>
    private static string Params(MethodBase m) =>
        string.Join(", ", m.GetParameters().Select(p => Short(p.ParameterType) + " " + p.Name + (p.HasDefaultValue ? " = " + (p.DefaultValue ?? "null") : "")));

    /// <summary>The summary as one line of Markdown: cref and paramref as code, whitespace folded.</summary>
    private static string Summary(XElement? member)
    {
        if (member?.Element("summary") is not { } summary)
        {
            return "";
        }
        var text = new StringBuilder();
        foreach (var node in summary.Nodes())
        {
            // The arm for any other element keeps just its text and has to stay below the named
            // ones, which it would otherwise swallow.
            text.Append(node switch
            {
                XText t => t.Value,
                XElement { Name.LocalName: "see" or "seealso" } e => "`" + Shorten((string?)e.Attribute("cref") ?? (string?)e.Attribute("langword") ?? e.Value) + "`",
                XElement { Name.LocalName: "paramref" or "typeparamref" } e => "`" + (string?)e.Attribute("name") + "`",
                XElement { Name.LocalName: "c" } e => "`" + e.Value + "`",
                XElement e => e.Value,
                _ => "",
            });
        }
        // Line breaks in the XML text must go, because a Markdown table row has to stay on one
        // line.
        return Spaces().Replace(text.ToString(), " ").Trim();
    }

    /// <summary>
    /// Keeps the last name, plus the one before it when both start with a capital:
    /// "M:Keepsake.SaveStore.Load(System.String)" gives "SaveStore.Load", while the langword "null"
    /// stays as it is. Parameters are cut off before splitting, or the dots in their type names
    /// would count as separators.
    /// </summary>
    private static string Shorten(string cref)
    {
        var name = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        name = name.Split('(')[0];
        var parts = name.Split('.');
        return parts.Length >= 2 && char.IsUpper(parts[^1][0]) && parts[^2].Length > 0 && char.IsUpper(parts[^2][0]) ? parts[^2] + "." + parts[^1] : parts[^1];
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
