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
        // By what the height depends on, not the label's version: a number counting up in its place
        // changes the version every few frames and not the text that is measured.
        if (measured.TryGetValue(label, out var last) && ReferenceEquals(last.Text, label.Text) && last.FontSize == label.FontSize
            && last.Bold == label.Bold && last.Wrap == label.Wrap && last.Width == width)
        {
            return last.Height;
        }
        var font = fonts.Get(label.Bold, Math.Clamp((int)MathF.Round(label.FontSize), 1, 128));
        var height = TextLayout.Build(font, label.Text, width, label.Wrap).Height;
        measured.AddOrUpdate(label, new Measured(label.Text, label.FontSize, label.Bold, label.Wrap, width, height));
        return height;
    }

    private sealed record Measured(string Text, float FontSize, bool Bold, bool Wrap, float Width, float Height);
}
