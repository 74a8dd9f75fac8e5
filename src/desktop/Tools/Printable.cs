using System.Globalization;
using System.Text;

namespace EsportsLife.Desktop.Tools;

/// <summary>
/// Text from a save made safe for the reader's terminal: a save is anyone's file, and an escape
/// sequence in a KUID or a value must reach the support person as characters, not as commands.
/// Control and invisible formatting characters become \u escapes.
/// </summary>
internal static class Printable
{
    /// <summary>The text with every control or formatting character escaped, line feeds included.</summary>
    public static string Escape(string text) => Escape(text, keepLineFeeds: false);

    /// <summary>The whole report: the line feeds between its lines stay, everything else is escaped.</summary>
    public static string EscapeReport(string text) => Escape(text, keepLineFeeds: true);

    private static string Escape(string text, bool keepLineFeeds)
    {
        if (!text.Any(c => NeedsEscape(c, keepLineFeeds)))
        {
            return text;
        }
        var result = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (NeedsEscape(c, keepLineFeeds))
            {
                result.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                result.Append(c);
            }
        }
        return result.ToString();
    }

    private static bool NeedsEscape(char c, bool keepLineFeeds)
    {
        if (c == '\n')
        {
            return !keepLineFeeds;
        }
        return char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate;
    }
}
