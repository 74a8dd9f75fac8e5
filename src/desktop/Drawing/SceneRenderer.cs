using System.Runtime.CompilerServices;
using Engine;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace EsportsLife.Desktop.Drawing;

/// <summary>
/// Draws the widgets of the scene: per object, in hierarchy order, its components in their order.
/// An image is a picture or a plain colour filled from the left; a button is a background in its
/// normal, hover, pressed or disabled colour; a label is text inside its rectangle.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>How much of its colour a caption keeps on a button that cannot be tapped.</summary>
    private const float DisabledCaptionAlpha = 0.6f;

    private const int MaxPixelSize = 400;

    private static readonly Color CanvasBackground = new(16, 19, 26);

    private static readonly Rgba SelectedMark = new(255, 212, 121);

    private readonly GraphicsDevice device;
    private readonly FontLibrary fonts;
    private readonly PictureLibrary pictures;
    private readonly Texture2D white;
    private readonly ConditionalWeakTable<Label, LastLayout> lastLayouts = [];
    private readonly LayoutCache layoutCache;
    private readonly ConditionalWeakTable<Chart, ChartCache> charts = [];
    private float lastScale = float.NaN;

    /// <summary>How much larger text is drawn with the larger text size on, where it still fits its rectangle.</summary>
    public const float LargeTextScale = 1.2f;

    /// <summary>The player's larger text size: every label is drawn larger wherever its text still fits its rectangle.</summary>
    public bool LargeText { get; set; }

    /// <summary>How many times a label's text has been laid out; it should move only when a text, size or scale changes.</summary>
    public long LayoutsBuilt { get; private set; }

    public SceneRenderer(GraphicsDevice device, FontLibrary fonts, PictureLibrary pictures)
    {
        this.device = device;
        this.fonts = fonts;
        this.pictures = pictures;
        layoutCache = new LayoutCache(this);
        white = new Texture2D(device, 1, 1);
        white.SetData([Color.White]);
    }

    /// <summary>Which button the pointer is over and which one is held down, for their looks.</summary>
    public readonly record struct PointerLook(Button? Hovered, Button? Pressed);

    /// <summary>The plain white texture rectangles are filled with.</summary>
    public Texture2D White => white;

    /// <summary>Records the scene's sprites into <paramref name="sprites"/>, object by object, in draw order.</summary>
    public void Record(DrawList sprites, IReadOnlyList<SceneObject> drawOrder, CanvasView view, PointerLook pointer)
    {
        if (view != CanvasView.Native && view.Scale != lastScale)
        {
            // Glyphs of the old size will not be drawn again; free the atlas for the new ones.
            // The layouts made with the old fonts go with them.
            if (!float.IsNaN(lastScale))
            {
                fonts.Reset();
                layoutCache.Clear();
                lastLayouts.Clear();
            }
            lastScale = view.Scale;
        }
        sprites.Fill(white, view.CanvasArea, CanvasBackground);
        // Indexed loops: this runs every frame, and enumerators of the list interfaces are boxed.
        for (var i = 0; i < drawOrder.Count; i++)
        {
            var components = drawOrder[i].Components;
            sprites.BeginObject(drawOrder[i]);
            for (var k = 0; k < components.Count; k++)
            {
                var component = components[k];
                if (!component.Enabled)
                {
                    continue;
                }
                switch (component)
                {
                    case Image image:
                        DrawImage(sprites, image, view);
                        break;
                    case Button button:
                        DrawButton(sprites, button, view, pointer);
                        break;
                    case Label label:
                        DrawLabel(sprites, label, view);
                        break;
                    case Chart chart:
                        DrawChart(sprites, chart, view);
                        break;
                }
            }
        }
        sprites.End();
    }

    private void DrawImage(DrawList sprites, Image image, CanvasView view)
    {
        var area = view.ToScreen(image.Transform.WorldRect);
        var filled = area with { Width = (int)MathF.Round(area.Width * image.FillAmount) };
        if (filled.Width <= 0 || filled.Height <= 0)
        {
            return;
        }
        var colour = ToColor(image.Color);
        var texture = image.Picture.Length == 0 ? null : pictures.Texture(device, image.Picture);
        if (texture is null)
        {
            sprites.Fill(white, filled, colour);
            return;
        }
        var source = new Rectangle(0, 0, Math.Max(1, (int)MathF.Round(texture.Width * image.FillAmount)), texture.Height);
        sprites.Fill(texture, filled, source, colour);
    }

    private void DrawButton(DrawList sprites, Button button, CanvasView view, PointerLook pointer)
    {
        var area = view.ToScreen(button.Transform.WorldRect);
        Rgba colour;
        if (!button.IsInteractable)
        {
            colour = button.DisabledColor;
        }
        else if (ReferenceEquals(pointer.Pressed, button))
        {
            colour = ReferenceEquals(pointer.Hovered, button) ? button.PressedColor : button.HoverColor;
        }
        else if (ReferenceEquals(pointer.Hovered, button) && pointer.Pressed is null)
        {
            colour = button.HoverColor;
        }
        else
        {
            colour = button.Selected ? button.SelectedColor : button.NormalColor;
        }
        sprites.Fill(white, area, ToColor(colour));
        if (button.Selected)
        {
            // A bar at the left edge marks the choice even while the button is hovered or off.
            var bar = view.ToScreen(button.Transform.WorldRect with { Width = 4 });
            sprites.Fill(white, bar, ToColor(SelectedMark));
        }
    }

    private void DrawLabel(DrawList sprites, Label label, CanvasView view)
    {
        if (label.HasPassingChars && DrawPassingChars(sprites, label, view))
        {
            return;
        }
        var text = label.Shown;
        if (text.Length == 0)
        {
            return;
        }
        var rect = label.Transform.WorldRect;
        var left = view.OffsetX + (rect.X * view.Scale);
        var top = view.OffsetY + (rect.Y * view.Scale);
        var width = rect.Width * view.Scale;
        var height = rect.Height * view.Scale;
        var (pixelSize, wanted) = PixelSizes(label, view);
        var key = new LayoutKey(text, pixelSize, wanted, (int)MathF.Floor(width), height, label.Wrap, label.Bold);
        var last = lastLayouts.GetOrCreateValue(label);
        if (last.Layout is null || last.Key != key)
        {
            (last.Key, last.Layout) = (key, layoutCache.Get(key));
        }
        var layout = last.Layout;
        var font = layout.Font;
        var colour = CaptionColour(label);
        var (horizontal, vertical) = Split(label.Alignment);
        var y = Place(vertical, top, height, layout.Height);
        var lines = layout.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = Place(horizontal, left, width, line.Width);
            if (line.Text.Length > 0)
            {
                font.DrawText(sprites, line.Text, new Vector2(MathF.Round(x), MathF.Round(y)), colour);
            }
            y += layout.LineHeight;
        }
    }

    // The characters of a passing text, for the font to measure and draw without a string of them.
    private readonly System.Text.StringBuilder passingText = new();

    /// <summary>
    /// A passing text (a number counting up) drawn from the label's own characters, with no string
    /// and no layout made: where it is one line that fits its rectangle, in the font the layout
    /// would choose, and placed as the layout would place it. Anything else (a line to break, cut
    /// or trim) is left to the layout; returns whether it was drawn here.
    /// </summary>
    private bool DrawPassingChars(DrawList sprites, Label label, CanvasView view)
    {
        var chars = label.PassingChars;
        var rect = label.Transform.WorldRect;
        var width = rect.Width * view.Scale;
        var maxWidth = MathF.Floor(width);
        if (chars.IsEmpty)
        {
            return true;
        }
        if (maxWidth <= 0 || chars.ContainsAny('\n', '\r') || (label.Wrap && (char.IsWhiteSpace(chars[0]) || char.IsWhiteSpace(chars[^1]))))
        {
            return false;
        }
        passingText.Clear().Append(chars);
        var (pixelSize, wanted) = PixelSizes(label, view);
        // The larger text size where it fits, as the layout chooses; else the authored size.
        var font = fonts.Get(label.Bold, wanted);
        var lineWidth = font.MeasureString(passingText).X;
        if (wanted != pixelSize && lineWidth > maxWidth + 0.5f)
        {
            font = fonts.Get(label.Bold, pixelSize);
            lineWidth = font.MeasureString(passingText).X;
        }
        if (lineWidth > maxWidth)
        {
            return false;
        }
        var left = view.OffsetX + (rect.X * view.Scale);
        var top = view.OffsetY + (rect.Y * view.Scale);
        var height = rect.Height * view.Scale;
        var (horizontal, vertical) = Split(label.Alignment);
        var x = Place(horizontal, left, width, lineWidth);
        var y = Place(vertical, top, height, font.LineHeight);
        font.DrawText(sprites, passingText, new Vector2(MathF.Round(x), MathF.Round(y)), CaptionColour(label));
        return true;
    }

    /// <summary>Everything a label's layout depends on: its text, the fonts' sizes, its rectangle and how it breaks.</summary>
    private readonly record struct LayoutKey(string Text, int PixelSize, int Wanted, int MaxWidth, float Height, bool Wrap, bool Bold);

    /// <summary>
    /// Text layouts by content, shared by every label: a text that comes back (the percentage of a
    /// run, a minute of the clock, a message moving down the list to the next line) is drawn from the
    /// layout made the first time, so a text that changes every frame or so is not laid out again,
    /// nor its garbage made, each time. Bounded: when full it starts again empty.
    /// </summary>
    private sealed class LayoutCache(SceneRenderer renderer)
    {
        private const int Capacity = 2048;

        private readonly Dictionary<LayoutKey, TextLayout> made = [];

        public TextLayout Get(in LayoutKey key)
        {
            if (!made.TryGetValue(key, out var layout))
            {
                if (made.Count >= Capacity)
                {
                    made.Clear();
                }
                // Clipped to the rectangle: nothing of a label is drawn outside it, however long its text.
                var fonts = renderer.fonts;
                layout = TextLayout.BuildLarger(fonts.Get(key.Bold, key.PixelSize), fonts.Get(key.Bold, key.Wanted), key.Text, key.MaxWidth, key.Height, key.Wrap);
                made.Add(key, layout);
                renderer.LayoutsBuilt++;
            }
            return layout;
        }

        public void Clear() => made.Clear();
    }

    /// <summary>The layout a label was drawn with last, so that a label as it was finds it without a lookup.</summary>
    private sealed class LastLayout
    {
        public LayoutKey Key;
        public TextLayout? Layout;
    }

    private sealed record ChartCache((int Version, float Scale, Rect Rect) Key, Chart.Drawing Drawing, int PixelSize);

    /// <summary>A chart's lines, legend and texts; laid out again only when its data, its place or the scale changes.</summary>
    private void DrawChart(DrawList sprites, Chart chart, CanvasView view)
    {
        var pixelSize = Math.Clamp((int)MathF.Round(chart.FontSize * view.Scale), 1, MaxPixelSize);
        var font = fonts.Get(false, pixelSize);
        var key = (chart.Version, view.Scale, chart.Transform.WorldRect);
        if (!charts.TryGetValue(chart, out var cache) || cache.Key != key)
        {
            cache = new ChartCache(key, LayOut(chart, font, view.Scale), pixelSize);
            charts.AddOrUpdate(chart, cache);
        }
        var drawing = cache.Drawing;
        // Indexed loops: the chart's lists are drawn every frame 生涯 is open, and their interface enumerators are boxed.
        var segments = drawing.Segments;
        for (var i = 0; i < segments.Count; i++)
        {
            var segment = segments[i];
            var x1 = view.OffsetX + (segment.X1 * view.Scale);
            var y1 = view.OffsetY + (segment.Y1 * view.Scale);
            var x2 = view.OffsetX + (segment.X2 * view.Scale);
            var y2 = view.OffsetY + (segment.Y2 * view.Scale);
            var length = MathF.Sqrt(((x2 - x1) * (x2 - x1)) + ((y2 - y1) * (y2 - y1)));
            if (length < 0.01f)
            {
                continue;
            }
            var thickness = Math.Max(1f, segment.Thickness * view.Scale);
            var angle = MathF.Atan2(y2 - y1, x2 - x1);
            sprites.Place(white, new Vector2(x1, y1), null, ToColor(segment.Color), angle, new Vector2(0f, 0.5f), new Vector2(length, thickness));
        }
        var swatches = drawing.Swatches;
        for (var i = 0; i < swatches.Count; i++)
        {
            var swatch = swatches[i];
            sprites.Fill(white, view.ToScreen(new Rect(swatch.X, swatch.Y, swatch.Size, swatch.Size)), ToColor(swatch.Color));
        }
        var texts = drawing.Texts;
        for (var i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            var x = view.OffsetX + (text.X * view.Scale);
            if (text.RightAligned)
            {
                x -= font.MeasureString(text.Value).X;
            }
            font.DrawText(sprites, text.Value, new Vector2(MathF.Round(x), MathF.Round(view.OffsetY + (text.Y * view.Scale))), ToColor(text.Color));
        }
    }

    /// <summary>Where a piece of <paramref name="size"/> starts in a room from <paramref name="start"/> of <paramref name="room"/>: at its start (0), centred (1) or at its end (2).</summary>
    private static float Place(int alignment, float start, float room, float size) => alignment switch
    {
        0 => start,
        1 => start + ((room - size) / 2f),
        _ => start + room - size,
    };

    /// <summary>The pixel size of a label's authored font, and of the one it is drawn in where it fits (larger with the larger text size).</summary>
    private (int Authored, int Wanted) PixelSizes(Label label, CanvasView view)
    {
        // A mistyped size must not ask the rasteriser for glyphs larger than its atlas.
        var authored = Math.Clamp((int)MathF.Round(label.FontSize * view.Scale), 1, MaxPixelSize);
        return (authored, LargeText ? Math.Clamp((int)MathF.Round(label.FontSize * LargeTextScale * view.Scale), 1, MaxPixelSize) : authored);
    }

    private static Color CaptionColour(Label label) =>
        ToColor(label.Color, SceneWalk.UnderDisabledButton(label.SceneObject) ? DisabledCaptionAlpha : 1f);

    // Apart from DrawChart: a lambda there would capture the font, and the object holding it is made at every call, every frame.
    private static Chart.Drawing LayOut(Chart chart, SpriteFontBase font, float scale) => chart.Layout(text => font.MeasureString(text).X / scale);

    /// <summary>Column (0 left, 1 centre, 2 right) and row (0 top, 1 middle, 2 bottom) of an alignment.</summary>
    private static (int Horizontal, int Vertical) Split(TextAlign align) => align switch
    {
        TextAlign.TopLeft => (0, 0),
        TextAlign.Top => (1, 0),
        TextAlign.TopRight => (2, 0),
        TextAlign.Left => (0, 1),
        TextAlign.Center => (1, 1),
        TextAlign.Right => (2, 1),
        TextAlign.BottomLeft => (0, 2),
        TextAlign.Bottom => (1, 2),
        TextAlign.BottomRight => (2, 2),
        _ => (0, 1),
    };

    /// <summary>A colour premultiplied by its alpha, as the sprite batch blends.</summary>
    private static Color ToColor(Rgba c, float alpha = 1f) => new Color(c.R, c.G, c.B) * (c.A / 255f * alpha);

    /// <summary>The scene drawn onto a 1280×720 picture at the canvas's own size.</summary>
    public RenderTarget2D RenderCanvas(SpriteBatch batch, IReadOnlyList<SceneObject> drawOrder)
    {
        var target = new RenderTarget2D(device, CanvasView.Width, CanvasView.Height);
        var previous = device.GetRenderTargets();
        device.SetRenderTarget(target);
        device.Clear(Color.Black);
        var list = new DrawList(device, new TextureTable());
        list.Begin(CanvasView.Native, CanvasView.Width, CanvasView.Height);
        Record(list, drawOrder, CanvasView.Native, default);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        list.Replay(batch);
        batch.End();
        device.SetRenderTargets(previous);
        return target;
    }

    public void Dispose() => white.Dispose();
}
