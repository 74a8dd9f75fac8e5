namespace Engine;

/// <summary>Measures how tall a label's text stands when laid out at a width, in canvas units; the program measures with its fonts.</summary>
public interface ITextMeasure
{
    float Height(Label label, float width);
}

/// <summary>
/// A measure without fonts, for a host with no window: a Chinese character is as wide as the
/// font size, any other about half of it, and a line 1.45 times the size tall.
/// </summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    public float Height(Label label, float width)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (label.Text.Length == 0)
        {
            return 0f;
        }
        var size = label.FontSize;
        var lines = 0;
        // Asked every frame: the paragraphs are read in place, not split into new strings.
        var text = label.Text.AsSpan();
        foreach (var paragraph in text.Split('\n'))
        {
            var wide = 0f;
            foreach (var c in text[paragraph])
            {
                wide += c >= '\u2E80' ? size : size * 0.55f;
            }
            lines += label.Wrap && width > 0 ? Math.Max(1, (int)MathF.Ceiling(wide / width)) : 1;
        }
        return lines * size * 1.45f;
    }
}
