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

    /// <summary>
    /// The size of the first window on a display of the given size (its pixels as the program
    /// sees them): the canvas scaled to leave room for the title bar and the task bar (at most
    /// 80 % of the height and 90 % of the width), so a high-DPI or small screen never gets a
    /// window larger than itself, and a large one a window that is not lost on it.
    /// </summary>
    public static (int Width, int Height) FirstWindow(int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0)
        {
            return (Width, Height);
        }
        var scale = Math.Min(0.8 * displayHeight / Height, 0.9 * displayWidth / Width);
        // Steps of 1/8 keep the scale a round figure, so the canvas lands on whole pixels.
        scale = Math.Max(0.25, Math.Floor(scale * 8) / 8);
        return ((int)Math.Round(Width * scale), (int)Math.Round(Height * scale));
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
