/*
 * Looks a member up by its DocId key and, when that entry is missing or has no summary, tries
 * same-named members of the same kind on the interfaces, then on the base classes. The first
 * candidate with a summary wins, and null means none had one.
 */
using System.Reflection;
using System.Xml.Linq;

namespace Keepsake.ApiDoc;

/// <summary>Finds a member's XML comment; one without its own takes the comment of the interface member or base member it implements.</summary>
internal static class Docs
{
    public static XElement? Find(Dictionary<string, XElement> docs, MemberInfo member)
    {
        if (docs.TryGetValue(DocId.Of(member), out var own) && own.Element("summary") is not null)
        {
            return own;
        }
        var type = member.DeclaringType!;
        var related = type.GetInterfaces().Concat(Bases(type))
            .SelectMany(t => t.GetMember(member.Name, member.MemberType, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly));
        foreach (var other in related)
        {
            if (docs.TryGetValue(DocId.Of(other), out var found) && found.Element("summary") is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Yields the direct base first and object last, so the nearest base class is tried before
    /// remoter ones.
    /// </summary>
    private static IEnumerable<Type> Bases(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            yield return t;
        }
    }
}
