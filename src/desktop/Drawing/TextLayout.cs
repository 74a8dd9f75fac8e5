using System.Text;
using FontStashSharp;

namespace EsportsLife.Desktop.Drawing;

/// <summary>
/// A label's text broken into lines for one font size and width. Chinese breaks between any two
/// characters (closing punctuation stays with the character before it); Latin breaks at spaces,
/// and a word wider than the whole line is broken where it must. Laid out for drawing, the text
/// is clipped to its rectangle: the lines that do not fit its height are left out and a line too
/// wide for it is cut, ending in "…". The work is linear in the text, whatever it holds (a line of
/// zero-width characters never fills up), and stops at the last line that fits.
/// </summary>
internal sealed class TextLayout
{
    private TextLayout(SpriteFontBase font, IReadOnlyList<Line> lines, float lineHeight)
    {
        Font = font;
        Lines = lines;
        LineHeight = lineHeight;
    }

    /// <summary>The font the lines were measured with, and are drawn with.</summary>
    public SpriteFontBase Font { get; }

    public IReadOnlyList<Line> Lines { get; }

    /// <summary>The widest line.</summary>
    public float WidestLine => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);

    public float LineHeight { get; }

    public float Height => Lines.Count * LineHeight;

    /// <summary>
    /// The whole text laid out, or, with a <paramref name="clipHeight"/>, only what fits the
    /// rectangle of that height and of <paramref name="maxWidth"/>, as it is drawn.
    /// </summary>
    public static TextLayout Build(SpriteFontBase font, string text, float maxWidth, bool wrap,
        float clipHeight = float.PositiveInfinity)
    {
        var clip = !float.IsPositiveInfinity(clipHeight);
        // A line counts as shown when most of it is inside: the glyphs are smaller than the line.
        var maxLines = clip ? Math.Max(1, (int)MathF.Floor((clipHeight / font.LineHeight) + 0.3f)) : int.MaxValue;
        var lines = new List<Line>();
        var cut = false;
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (lines.Count >= maxLines)
            {
                cut = true;
                break;
            }
            if (!wrap || maxWidth <= 0)
            {
                var shown = clip && maxWidth > 0 && paragraph.Length > MaxChars(maxWidth) ? paragraph[..MaxChars(maxWidth)] : paragraph;
                cut |= shown.Length < paragraph.Length;
                lines.Add(new Line(shown, Width(font, shown)));
                continue;
            }
            cut |= BreakParagraph(font, paragraph, maxWidth, lines, maxLines, clip ? MaxChars(maxWidth) : int.MaxValue);
        }
        if (clip && maxWidth > 0)
        {
            for (var i = 0; i < lines.Count; i++)
            {
                var last = cut && i == lines.Count - 1;
                if (lines[i].Width > maxWidth || last || lines[i].Text.Length > MaxChars(maxWidth))
                {
                    lines[i] = Cut(font, lines[i].Text, maxWidth, last);
                }
            }
        }
        return new TextLayout(font, lines, font.LineHeight);
    }

    /// <summary>
    /// The text in the <paramref name="larger"/> font where it fits as well as in the
    /// <paramref name="authored"/> one: no wider than the rectangle, and wrapped no taller than the
    /// rectangle (or than it already was); else in the authored font. Clipped to the rectangle either way.
    /// </summary>
    public static TextLayout BuildLarger(SpriteFontBase authored, SpriteFontBase larger, string text, float maxWidth, float height, bool wrap)
    {
        if (!ReferenceEquals(authored, larger))
        {
            var big = Build(larger, text, maxWidth, wrap);
            if (big.WidestLine <= maxWidth + 0.5f && (!wrap || big.Height <= Math.Max(height, Build(authored, text, maxWidth, wrap).Height) + 0.5f))
            {
                return Build(larger, text, maxWidth, wrap, clipHeight: height);
            }
        }
        return Build(authored, text, maxWidth, wrap, clipHeight: height);
    }

    // Beyond this many characters a line holds nothing more that can be seen (only zero-width ones).
    private static int MaxChars(float maxWidth) => (int)(maxWidth * 2f) + 16;

    /// <summary>The longest start of the text that fits with "…" after it (or with nothing after it when it fits whole and nothing follows).</summary>
    private static Line Cut(SpriteFontBase font, string text, float maxWidth, bool more)
    {
        text = text.Length > MaxChars(maxWidth) ? text[..MaxChars(maxWidth)] : text;
        if (!more && Width(font, text) <= maxWidth)
        {
            return new Line(text, Width(font, text));
        }
        var room = maxWidth - Width(font, Ellipsis);
        var (low, high) = (0, text.Length);
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (Width(font, text[..mid]) <= room)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }
        if (low > 0 && char.IsHighSurrogate(text[low - 1]))
        {
            low--;
        }
        var shown = room > 0 ? text[..low] + Ellipsis : "";
        return new Line(shown, Width(font, shown));
    }

    private const string Ellipsis = "…";

    /// <summary>Breaks one paragraph into lines, up to <paramref name="maxLines"/> in all; returns whether text was left over.</summary>
    private static bool BreakParagraph(SpriteFontBase font, string paragraph, float maxWidth, List<Line> lines, int maxLines, int maxChars)
    {
        var current = new StringBuilder();
        // The width of the line so far, kept as a sum of its pieces so that a long line is not
        // measured again for every piece; near the edge the line is measured whole, for kerning.
        var width = 0f;
        var slack = font.LineHeight;
        foreach (var token in Tokens(paragraph))
        {
            if (lines.Count >= maxLines)
            {
                return true;
            }
            if (current.Length == 0 && string.IsNullOrWhiteSpace(token))
            {
                continue;
            }
            // A token past the characters a line can show goes piece by piece below, unmeasured whole.
            var tokenWidth = current.Length + token.Length <= maxChars ? Width(font, token) : float.PositiveInfinity;
            if (!float.IsPositiveInfinity(tokenWidth) && (width + tokenWidth <= maxWidth - slack || Width(font, (current + token).TrimEnd()) <= maxWidth))
            {
                current.Append(token);
                width += tokenWidth;
                continue;
            }
            if (current.Length > 0)
            {
                var done = current.ToString().TrimEnd();
                lines.Add(new Line(done, Width(font, done)));
                current.Clear();
                width = 0f;
                if (string.IsNullOrWhiteSpace(token))
                {
                    continue;
                }
            }
            // The token alone may still be too wide: split it character by character.
            foreach (var ch in token)
            {
                var charWidth = Width(font, ch.ToString());
                if (current.Length >= maxChars || (current.Length > 0 && width + charWidth > maxWidth - slack && Width(font, current.ToString() + ch) > maxWidth))
                {
                    var done = current.ToString();
                    lines.Add(new Line(done, Width(font, done)));
                    current.Clear();
                    width = 0f;
                    if (lines.Count >= maxLines)
                    {
                        return true;
                    }
                }
                current.Append(ch);
                width += charWidth;
            }
        }
        if (lines.Count >= maxLines)
        {
            return current.ToString().TrimEnd().Length > 0;
        }
        var rest = current.ToString().TrimEnd();
        if (rest.Length > 0 || lines.Count == 0 || paragraph.Length == 0)
        {
            lines.Add(new Line(rest, Width(font, rest)));
        }
        return false;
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
