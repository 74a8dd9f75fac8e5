using Microsoft.Xna.Framework;

namespace EsportsLife.Desktop.Drawing;

/// <summary>
/// Where a frame differs from the frame before: the window pixels that every changed, shown or
/// hidden object's sprites could touch, before and after. Outside them each pixel is drawn by
/// the same sprites in the same order as before, so it is unchanged and need not be drawn again;
/// inside them everything that touches them is drawn again, in order. A changed background or
/// surface, or objects drawn in a new order among themselves, change everything.
/// </summary>
internal sealed class ChangedRegions
{
    /// <summary>Beyond this many separate regions they are drawn as one.</summary>
    public const int MaxRegions = 8;

    /// <summary>Regions covering more than this share of the surface are drawn as a whole frame.</summary>
    public const float WholeShare = 0.5f;

    // Kept between frames so that finding the regions allocates nothing.
    private readonly Dictionary<object, int> before = new(1024, ReferenceEqualityComparer.Instance);
    private bool[] matched = new bool[1024];

    /// <summary>
    /// Fills <paramref name="regions"/> with what changed from <paramref name="previous"/> to
    /// <paramref name="current"/>; false when the whole surface must be drawn again instead.
    /// </summary>
    public bool Find(DrawList previous, DrawList current, List<Rectangle> regions)
    {
        regions.Clear();
        if (previous.Surface != current.Surface || !ReferenceEquals(previous.Textures, current.Textures))
        {
            return false;
        }
        var (openingStart, openingEnd) = previous.Opening;
        var (nowStart, nowEnd) = current.Opening;
        if (!previous.SameSprites(openingStart, openingEnd, current, nowStart, nowEnd))
        {
            return false;
        }
        var surface = new Rectangle(0, 0, current.Surface.Width, current.Surface.Height);
        if (SameObjects(previous, current))
        {
            for (var i = 0; i < current.SegmentCount; i++)
            {
                Compare(in previous.SegmentAt(i), previous, in current.SegmentAt(i), current, regions, surface);
            }
        }
        else if (!Aligned(previous, current, regions, surface))
        {
            return false;
        }
        var area = 0L;
        foreach (var r in regions)
        {
            area += (long)r.Width * r.Height;
        }
        return area <= WholeShare * surface.Width * surface.Height;
    }

    private static bool SameObjects(DrawList previous, DrawList current)
    {
        if (previous.SegmentCount != current.SegmentCount)
        {
            return false;
        }
        for (var i = 0; i < current.SegmentCount; i++)
        {
            if (!ReferenceEquals(previous.SegmentAt(i).Owner, current.SegmentAt(i).Owner))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Objects shown or hidden: the ones drawn in both frames must keep their order among themselves.</summary>
    private bool Aligned(DrawList previous, DrawList current, List<Rectangle> regions, Rectangle surface)
    {
        before.Clear();
        if (matched.Length < previous.SegmentCount)
        {
            matched = new bool[previous.SegmentCount * 2];
        }
        Array.Clear(matched, 0, previous.SegmentCount);
        for (var i = 0; i < previous.SegmentCount; i++)
        {
            if (!before.TryAdd(previous.SegmentAt(i).Owner, i))
            {
                return false;
            }
        }
        var last = -1;
        for (var k = 0; k < current.SegmentCount; k++)
        {
            ref readonly var now = ref current.SegmentAt(k);
            if (!before.TryGetValue(now.Owner, out var i))
            {
                Add(regions, now.Bounds, surface);
                continue;
            }
            if (i <= last)
            {
                return false;
            }
            last = i;
            matched[i] = true;
            Compare(in previous.SegmentAt(i), previous, in now, current, regions, surface);
        }
        for (var i = 0; i < previous.SegmentCount; i++)
        {
            if (!matched[i])
            {
                Add(regions, previous.SegmentAt(i).Bounds, surface);
            }
        }
        before.Clear();
        return true;
    }

    private static void Compare(in DrawList.Segment was, DrawList previous, in DrawList.Segment now, DrawList current, List<Rectangle> regions, Rectangle surface)
    {
        if (!previous.SameSprites(was.Start, was.End, current, now.Start, now.End))
        {
            Add(regions, was.Bounds, surface);
            Add(regions, now.Bounds, surface);
        }
    }

    /// <summary>Adds a region, joined with every region it overlaps; past <see cref="MaxRegions"/> all become one.</summary>
    private static void Add(List<Rectangle> regions, Rectangle area, Rectangle surface)
    {
        area = Rectangle.Intersect(area, surface);
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }
        for (var i = 0; i < regions.Count;)
        {
            if (regions[i].Intersects(area) || regions[i].Contains(area))
            {
                area = Rectangle.Union(area, regions[i]);
                regions.RemoveAt(i);
                // The larger region may now meet one it missed before.
                i = 0;
                continue;
            }
            i++;
        }
        regions.Add(area);
        if (regions.Count > MaxRegions)
        {
            var all = regions[0];
            foreach (var r in regions)
            {
                all = Rectangle.Union(all, r);
            }
            regions.Clear();
            regions.Add(all);
        }
    }
}
