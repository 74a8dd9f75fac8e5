/*
 * Walks the stored fields of a target depth first and writes a label into each inspector map it
 * reaches. Walk lists an object's fields and Visit sorts each value, calling back into Walk for
 * nested plain objects, while the path grows to something like "slots[2].stats".
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Tells every inspector map held by an authored object who holds it, so that a missing-key
/// error names the object or asset and the field ("Character.Player 'Systems/Player' field playerAttributes").
/// </summary>
internal static class MapOwners
{
    /// <summary>
    /// A list costs one level and an object inside it another, so lists of objects nested in one
    /// another are walked three deep.
    /// </summary>
    private const int MaxDepth = 6;

    public static void Assign(object target, string owner) => Walk(target, owner, "", 0, new HashSet<object>(ReferenceEqualityComparer.Instance));

    private static void Walk(object target, string owner, string prefix, int depth, HashSet<object> seen)
    {
        // Compared by reference, so cycles end and a shared object keeps the first path found.
        if (depth > MaxDepth || !seen.Add(target))
        {
            return;
        }
        foreach (var field in StoredFields.Of(target.GetType()))
        {
            var value = field.GetValue(target);
            Visit(value, owner, prefix + field.Name, depth, seen);
        }
    }

    private static void Visit(object? value, string owner, string path, int depth, HashSet<object> seen)
    {
        switch (value)
        {
            // Engine objects met in a field are not entered; only the starting target may be one.
            case null or string or EngineObject:
                return;
            case IInspectorMap map:
                map.Owner = $"{owner} field {path}";
                return;
            case IList list:
                for (var i = 0; i < list.Count; i++)
                {
                    Visit(list[i], owner, $"{path}[{i}]", depth + 1, seen);
                }
                return;
            default:
                var type = value.GetType();
                if (type.IsPrimitive || type.IsEnum || value is IEnumerable)
                {
                    return;
                }
                Walk(value, owner, path + ".", depth + 1, seen);
                return;
        }
    }
}
