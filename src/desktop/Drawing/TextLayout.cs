using System.Text;
using FontStashSharp;

namespace EsportsLife.Desktop.Drawing;

/// <summary>
/// A label's text broken into lines for one font size and width. Chinese breaks between any two
/// characters (closing punctuation stays with the character before it); Latin breaks at spaces,
/// and a word wider than the whole line is broken where it must.
/// </summary>
internal sealed class TextLayout
{
    private TextLayout(IReadOnlyList<Line> lines, float lineHeight, (int, int, int) key)
    {
        Lines = lines;
        LineHeight = lineHeight;
        Key = key;
    }

    public IReadOnlyList<Line> Lines { get; }

    public float LineHeight { get; }

    public float Height => Lines.Count * LineHeight;

    /// <summary>What the layout was made for; a cached layout is reused while these hold.</summary>
    public (int Version, int PixelSize, int MaxWidth) Key { get; }

    public static TextLayout Build(SpriteFontBase font, string text, float maxWidth, bool wrap, (int Version, int PixelSize, int MaxWidth) key = default)
    {
        var lines = new List<Line>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!wrap || maxWidth <= 0)
            {
                lines.Add(new Line(paragraph, Width(font, paragraph)));
                continue;
            }
            BreakParagraph(font, paragraph, maxWidth, lines);
        }
        return new TextLayout(lines, font.LineHeight, key);
    }

    private static void BreakParagraph(SpriteFontBase font, string paragraph, float maxWidth, List<Line> lines)
    {
        var current = new StringBuilder();
        foreach (var token in Tokens(paragraph))
        {
            if (current.Length == 0 && string.IsNullOrWhiteSpace(token))
            {
                continue;
            }
            var candidate = current + token;
            if (Width(font, candidate.TrimEnd()) <= maxWidth)
            {
                current.Append(token);
                continue;
            }
            if (current.Length > 0)
            {
                var done = current.ToString().TrimEnd();
                lines.Add(new Line(done, Width(font, done)));
                current.Clear();
                if (string.IsNullOrWhiteSpace(token))
                {
                    continue;
                }
            }
            // The token alone may still be too wide: split it character by character.
            foreach (var ch in token)
            {
                if (current.Length > 0 && Width(font, current.ToString() + ch) > maxWidth)
                {
                    var done = current.ToString();
                    lines.Add(new Line(done, Width(font, done)));
                    current.Clear();
                }
                current.Append(ch);
            }
        }
        var rest = current.ToString().TrimEnd();
        if (rest.Length > 0 || lines.Count == 0 || paragraph.Length == 0)
        {
            lines.Add(new Line(rest, Width(font, rest)));
        }
    }

    /// <summary>Pieces that may not be split across lines: a Latin word, a run of spaces, or one Chinese character with its trailing punctuation.</summary>
    private static IEnumerable<string> Tokens(string text)
    {
        var i = 0;
        while (i < text.Length)
        {
            var start = i;
            if (char.IsWhiteSpace(text[i]))
            {
                while (i < text.Length && char.IsWhiteSpace(text[i]))
                {
                    i++;
                }
            }
            else if (IsWide(text[i]))
            {
                // A character outside the basic plane is two chars; never split them.
                i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1;
                while (i < text.Length && IsClosing(text[i]))
                {
                    i++;
                }
            }
            else
            {
                while (i < text.Length && !char.IsWhiteSpace(text[i]) && !IsWide(text[i]))
                {
                    i++;
                }
                while (i < text.Length && IsClosing(text[i]))
                {
                    i++;
                }
            }
            yield return text[start..i];
        }
    }

    private static bool IsWide(char c) => c >= '\u2E80' && !IsClosing(c);

    private static bool IsClosing(char c) => "，。、！？；：）》」』】〉”’…%,.!?;:)]}".Contains(c, StringComparison.Ordinal);

    private static float Width(SpriteFontBase font, string s) => s.Length == 0 ? 0 : font.MeasureString(s).X;

    public readonly record struct Line(string Text, float Width);
}
