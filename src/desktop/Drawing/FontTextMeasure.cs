using System.Runtime.CompilerServices;
using Engine;

namespace EsportsLife.Desktop.Drawing;

/// <summary>Measures a fitted label's text with the bundled fonts, at the canvas's own size, as the readability checks do.</summary>
internal sealed class FontTextMeasure(FontLibrary fonts) : ITextMeasure
{
    // The layout pass asks every frame; a text is measured again only when it or the width changes.
    private readonly ConditionalWeakTable<Label, Measured> measured = [];

    public float Height(Label label, float width)
    {
        if (label.Text.Length == 0)
        {
            return 0f;
        }
        if (measured.TryGetValue(label, out var last) && last.Version == label.Version && last.Width == width)
        {
            return last.Height;
        }
        var font = fonts.Get(label.Bold, Math.Clamp((int)MathF.Round(label.FontSize), 1, 128));
        var height = TextLayout.Build(font, label.Text, width, label.Wrap).Height;
        measured.AddOrUpdate(label, new Measured(label.Version, width, height));
        return height;
    }

    private sealed record Measured(int Version, float Width, float Height);
}
