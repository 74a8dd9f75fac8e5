using Engine;
using Microsoft.Xna.Framework;

namespace EsportsLife.Desktop.Drawing;

/// <summary>
/// How the 1280×720 canvas sits in the window: one scale for both axes and the offset of the
/// letterbox bars. Everything is drawn in window pixels through it, so text is rasterised at the
/// size it appears and stays crisp at every window size.
/// </summary>
internal readonly record struct CanvasView(float Scale, float OffsetX, float OffsetY)
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>The canvas at its own size, as screenshots take it.</summary>
    public static CanvasView Native => new(1f, 0f, 0f);

    public static CanvasView Fit(int windowWidth, int windowHeight)
    {
        var scale = Math.Max(0.01f, Math.Min(windowWidth / (float)Width, windowHeight / (float)Height));
        return new CanvasView(scale, (windowWidth - (Width * scale)) / 2f, (windowHeight - (Height * scale)) / 2f);
    }

    /// <summary>The canvas area in window pixels.</summary>
    public Rectangle CanvasArea => ToScreen(new Rect(0, 0, Width, Height));

    /// <summary>A canvas rectangle in whole window pixels; neighbouring rectangles share their edges.</summary>
    public Rectangle ToScreen(Rect r)
    {
        var left = (int)MathF.Round(OffsetX + (r.X * Scale));
        var top = (int)MathF.Round(OffsetY + (r.Y * Scale));
        var right = (int)MathF.Round(OffsetX + ((r.X + r.Width) * Scale));
        var bottom = (int)MathF.Round(OffsetY + ((r.Y + r.Height) * Scale));
        return new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    public Vector2 ToCanvas(Point windowPixel) =>
        new((windowPixel.X - OffsetX) / Scale, (windowPixel.Y - OffsetY) / Scale);
}
