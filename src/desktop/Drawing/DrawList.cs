using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace EsportsLife.Desktop.Drawing;

/// <summary>
/// One frame's sprites, in the order they are drawn, grouped by the scene object that drew them,
/// each with the window pixels it can touch. Recorded every frame and compared with the frame
/// before (<see cref="ChangedRegions"/>), so only what changed is handed to the driver again.
/// Text goes through here too, glyph by glyph (FontStashSharp draws into it as its renderer).
/// The arrays are kept from frame to frame, so a frame of recording allocates nothing.
/// </summary>
internal sealed class DrawList(GraphicsDevice? device, TextureTable textures) : IFontStashRenderer
{
    private Sprite[] sprites = new Sprite[4096];
    private Segment[] segments = new Segment[1024];
    // The sprites before the first object (the canvas background) form the list's opening segment.
    private int openingEnd = -1;

    /// <summary>How the sprites map to window pixels and how big that window is; a change redraws all.</summary>
    public (CanvasView View, int Width, int Height) Surface { get; private set; }

    public int Count { get; private set; }

    public int SegmentCount { get; private set; }

    public TextureTable Textures => textures;

    GraphicsDevice IFontStashRenderer.GraphicsDevice => device ?? throw new InvalidOperationException("this draw list has no graphics device");

    public ref readonly Sprite this[int index] => ref sprites[index];

    public ref readonly Segment SegmentAt(int index) => ref segments[index];

    /// <summary>Empties the list for a new frame drawn through <paramref name="view"/> onto a surface of the given size.</summary>
    public void Begin(CanvasView view, int width, int height)
    {
        Count = 0;
        SegmentCount = 0;
        openingEnd = -1;
        Surface = (view, width, height);
    }

    /// <summary>The sprites from here on are drawn by <paramref name="owner"/> (until the next call).</summary>
    public void BeginObject(object owner)
    {
        CloseSegment();
        if (SegmentCount == segments.Length)
        {
            Array.Resize(ref segments, segments.Length * 2);
        }
        segments[SegmentCount++] = new Segment(owner, Count, Count, Rectangle.Empty);
    }

    /// <summary>Ends the frame's recording.</summary>
    public void End() => CloseSegment();

    /// <summary>The opening sprites (before any object) as a range.</summary>
    public (int Start, int End) Opening => (0, openingEnd < 0 ? Count : openingEnd);

    public void Fill(Texture2D texture, Rectangle destination, Color color) =>
        Add(Sprite.Filled(textures.Id(texture), destination, null, color));

    public void Fill(Texture2D texture, Rectangle destination, Rectangle source, Color color) =>
        Add(Sprite.Filled(textures.Id(texture), destination, source, color));

    public void Place(Texture2D texture, Vector2 position, Rectangle? source, Color color, float rotation, Vector2 origin, Vector2 scale)
    {
        var size = source is { } s ? new Vector2(s.Width, s.Height) : new Vector2(texture.Width, texture.Height);
        Add(Sprite.Placed(textures.Id(texture), position, source, color, rotation, origin, scale, 0f, size));
    }

    /// <summary>A glyph, as FontStashSharp draws it.</summary>
    void IFontStashRenderer.Draw(Texture2D texture, Vector2 pos, Rectangle? src, Color color, float rotation, Vector2 scale, float depth)
    {
        var size = src is { } s ? new Vector2(s.Width, s.Height) : new Vector2(texture.Width, texture.Height);
        Add(Sprite.Placed(textures.Id(texture), pos, src, color, rotation, Vector2.Zero, scale, depth, size));
    }

    /// <summary>Adds a sprite as it is; tests use it with made-up texture numbers.</summary>
    public void Add(in Sprite sprite)
    {
        if (Count == sprites.Length)
        {
            Array.Resize(ref sprites, sprites.Length * 2);
        }
        sprites[Count++] = sprite;
        if (SegmentCount > 0)
        {
            ref var open = ref segments[SegmentCount - 1];
            open = open with { Bounds = open.Bounds.IsEmpty ? sprite.Bounds : Rectangle.Union(open.Bounds, sprite.Bounds) };
        }
    }

    /// <summary>Whether two ranges of sprites (of this list and another) are the same sprites.</summary>
    public bool SameSprites(int start, int end, DrawList other, int otherStart, int otherEnd)
    {
        if (end - start != otherEnd - otherStart)
        {
            return false;
        }
        return sprites.AsSpan(start, end - start).SequenceEqual(other.sprites.AsSpan(otherStart, otherEnd - otherStart));
    }

    /// <summary>
    /// Hands the sprites to the batch, all of them or only those that can touch <paramref name="clip"/>;
    /// the batch must have begun.
    /// </summary>
    public void Replay(SpriteBatch batch, Rectangle? clip = null)
    {
        for (var i = 0; i < Count; i++)
        {
            ref readonly var s = ref sprites[i];
            if (clip is { } c && !c.Intersects(s.Bounds))
            {
                continue;
            }
            var texture = textures[s.Texture];
            if (s.Kind == SpriteKind.Filled)
            {
                if (s.HasSource)
                {
                    batch.Draw(texture, s.Destination, s.Source, s.Color);
                }
                else
                {
                    batch.Draw(texture, s.Destination, s.Color);
                }
            }
            else
            {
                batch.Draw(texture, s.Position, s.HasSource ? s.Source : null, s.Color, s.Rotation, s.Origin, s.Scale, SpriteEffects.None, s.Depth);
            }
        }
    }

    private void CloseSegment()
    {
        if (SegmentCount == 0)
        {
            openingEnd = Count;
            return;
        }
        ref var open = ref segments[SegmentCount - 1];
        open = open with { End = Count };
    }

    /// <summary>The sprites one scene object drew, and the pixels they can touch.</summary>
    public readonly record struct Segment(object Owner, int Start, int End, Rectangle Bounds);
}

internal enum SpriteKind : byte
{
    /// <summary>A texture (or part of it) stretched over a rectangle of whole pixels.</summary>
    Filled,

    /// <summary>A texture (or part of it) placed at a point, scaled and turned about an origin.</summary>
    Placed,
}

/// <summary>One sprite as the batch is given it, and the window pixels it can touch.</summary>
internal readonly record struct Sprite(
    int Texture, SpriteKind Kind, Rectangle Destination, Vector2 Position, Rectangle Source, bool HasSource,
    Color Color, float Rotation, Vector2 Origin, Vector2 Scale, float Depth, Rectangle Bounds)
{
    public static Sprite Filled(int texture, Rectangle destination, Rectangle? source, Color color) =>
        new(texture, SpriteKind.Filled, destination, default, source ?? default, source.HasValue, color, 0f, default, default, 0f, destination);

    public static Sprite Placed(int texture, Vector2 position, Rectangle? source, Color color, float rotation, Vector2 origin, Vector2 scale, float depth, Vector2 size) =>
        new(texture, SpriteKind.Placed, default, position, source ?? default, source.HasValue, color, rotation, origin, scale, depth,
            PlacedBounds(position, origin, scale, rotation, size));

    /// <summary>The whole pixels a placed sprite can cover, with a pixel to spare on each side.</summary>
    private static Rectangle PlacedBounds(Vector2 position, Vector2 origin, Vector2 scale, float rotation, Vector2 size)
    {
        var x0 = -origin.X * scale.X;
        var y0 = -origin.Y * scale.Y;
        var x1 = x0 + (size.X * scale.X);
        var y1 = y0 + (size.Y * scale.Y);
        float minX, minY, maxX, maxY;
        if (rotation == 0f)
        {
            (minX, maxX) = (Math.Min(x0, x1), Math.Max(x0, x1));
            (minY, maxY) = (Math.Min(y0, y1), Math.Max(y0, y1));
        }
        else
        {
            var (sin, cos) = MathF.SinCos(rotation);
            // The four corners turned about the origin (written out: no array in a frame).
            var (ax, ay) = ((x0 * cos) - (y0 * sin), (x0 * sin) + (y0 * cos));
            var (bx, by) = ((x1 * cos) - (y0 * sin), (x1 * sin) + (y0 * cos));
            var (cx, cy) = ((x0 * cos) - (y1 * sin), (x0 * sin) + (y1 * cos));
            var (dx, dy) = ((x1 * cos) - (y1 * sin), (x1 * sin) + (y1 * cos));
            minX = Math.Min(Math.Min(ax, bx), Math.Min(cx, dx));
            maxX = Math.Max(Math.Max(ax, bx), Math.Max(cx, dx));
            minY = Math.Min(Math.Min(ay, by), Math.Min(cy, dy));
            maxY = Math.Max(Math.Max(ay, by), Math.Max(cy, dy));
        }
        if (!float.IsFinite(minX + minY + maxX + maxY))
        {
            // Never skipped by a clip: a sprite whose place cannot be told redraws with everything.
            return new Rectangle(-1 << 20, -1 << 20, 1 << 21, 1 << 21);
        }
        var left = (int)MathF.Floor(position.X + minX) - 1;
        var top = (int)MathF.Floor(position.Y + minY) - 1;
        var right = (int)MathF.Ceiling(position.X + maxX) + 1;
        var bottom = (int)MathF.Ceiling(position.Y + maxY) + 1;
        return new Rectangle(left, top, right - left, bottom - top);
    }
}

/// <summary>Small numbers for the textures a frame draws with, the same from frame to frame, so sprites compare cheaply.</summary>
internal sealed class TextureTable
{
    private readonly List<Texture2D> textures = [];
    private Texture2D? last;
    private int lastId = -1;

    public Texture2D this[int id] => textures[id];

    public int Count => textures.Count;

    public int Id(Texture2D texture)
    {
        if (ReferenceEquals(texture, last))
        {
            return lastId;
        }
        var id = textures.IndexOf(texture);
        if (id < 0)
        {
            id = textures.Count;
            textures.Add(texture);
        }
        (last, lastId) = (texture, id);
        return id;
    }

    /// <summary>Forgets every texture (the lists that numbered sprites with them are then redrawn whole).</summary>
    public void Clear()
    {
        textures.Clear();
        (last, lastId) = (null, -1);
    }
}
