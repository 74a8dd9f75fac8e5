namespace Engine;

/// <summary>
/// Marks an authored text that the code fills with values: {0} is the first of <see cref="Names"/>,
/// {1} the second, and so on. The content check refuses a text that uses a placeholder the field
/// does not fill, or a brace that is not a placeholder ("{{" and "}}" write a brace).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PlaceholdersAttribute(params string[] names) : Attribute
{
    /// <summary>What each placeholder holds, in order.</summary>
    public IReadOnlyList<string> Names { get; } = names;

    /// <summary>
    /// The placeholders a text uses, or why it is not a well-formed text: a lone brace, or a
    /// placeholder that is not a number. Format items may carry an alignment or a format ("{0,5:F1}").
    /// </summary>
    public static (IReadOnlyList<int> Used, string? Fault) Scan(string passInText)
    {
        var used = new List<int>();
        for (var i = 0; i < passInText.Length; i++)
        {
            var c = passInText[i];
            if (c == '}')
            {
                if (i + 1 < passInText.Length && passInText[i + 1] == '}')
                {
                    i++;
                    continue;
                }
                return (used, $"a '}}' at character {i + 1} closes no placeholder; write \"}}}}\" for the brace itself");
            }
            if (c != '{')
            {
                continue;
            }
            if (i + 1 < passInText.Length && passInText[i + 1] == '{')
            {
                i++;
                continue;
            }
            var end = passInText.IndexOf('}', i);
            if (end < 0)
            {
                return (used, $"the '{{' at character {i + 1} is never closed; write {{0}}, {{1}}… or \"{{{{\" for the brace itself");
            }
            var item = passInText[(i + 1)..end];
            var number = item.Split(',', ':')[0].Trim();
            if (number.Length == 0 || !number.All(char.IsAsciiDigit) || number.Length > 3)
            {
                return (used, $"\"{{{item}}}\" is not a placeholder; placeholders are numbers: {{0}}, {{1}}…");
            }
            used.Add(int.Parse(number, System.Globalization.CultureInfo.InvariantCulture));
            i = end;
        }
        return (used, null);
    }
}
