using EsportsLife.Desktop.Drawing;
using Microsoft.Xna.Framework;

namespace EsportsLife.Tests;

/// <summary>
/// What the window draws again from one frame to the next: every pixel that a changed, shown or
/// hidden widget covers, before and after, and nothing that stayed as it was.
/// </summary>
public sealed class ChangedRegionsTests
{
    private const int Width = 160;
    private const int Height = 90;

    private readonly TextureTable textures = new();
    private readonly ChangedRegions changes = new();

    /// <summary>A widget: an owner and the opaque rectangles it draws, in order.</summary>
    private sealed record Widget(string Name, params (Rectangle Area, Color Colour)[] Fills);

    private DrawList Frame(IEnumerable<Widget> widgets, Color? background = null, int width = Width)
    {
        var list = new DrawList(null, textures);
        list.Begin(CanvasView.Native, width, Height);
        list.Add(Sprite.Filled(0, new Rectangle(0, 0, width, Height), null, background ?? Color.DarkSlateGray));
        foreach (var widget in widgets)
        {
            list.BeginObject(widget.Name);
            foreach (var (area, colour) in widget.Fills)
            {
                list.Add(Sprite.Filled(0, area, null, colour));
            }
        }
        list.End();
        return list;
    }

    private static readonly Widget Clock = new("clock", (new Rectangle(4, 2, 30, 8), Color.White));
    private static readonly Widget Button = new("button", (new Rectangle(40, 30, 40, 12), Color.SteelBlue), (new Rectangle(44, 33, 20, 6), Color.White));
    private static readonly Widget Bar = new("bar", (new Rectangle(10, 80, 100, 6), Color.Gold));

    private static readonly Dictionary<string, (Widget[] After, Rectangle[] Redrawn)> Partial = new()
    {
        // What a player sees happen: the frame after the three widgets above, and what is drawn again.
        ["nothing"] = ([Clock, Button, Bar], []),
        ["hover"] = ([Clock, Button with { Fills = [(new Rectangle(40, 30, 40, 12), Color.LightSteelBlue), Button.Fills[1]] }, Bar], [new Rectangle(40, 30, 40, 12)]),
        // A caption that grows ("9%" to "10%"): its old and its new pixels.
        ["longer text"] = ([Clock, Button, Bar with { Fills = [(new Rectangle(10, 80, 120, 6), Color.Gold)] }], [new Rectangle(10, 80, 120, 6)]),
        // Two changes far apart stay two regions, not the rectangle around both.
        ["two apart"] = ([Clock with { Fills = [(new Rectangle(4, 2, 30, 8), Color.Red)] }, Button, Bar with { Fills = [(new Rectangle(10, 80, 50, 6), Color.Gold)] }],
            [new Rectangle(4, 2, 30, 8), new Rectangle(10, 80, 100, 6)]),
        ["hidden"] = ([Clock, Bar], [new Rectangle(40, 30, 40, 12)]),
        ["shown"] = ([Clock, Button, new Widget("tooltip", (new Rectangle(60, 36, 50, 20), Color.Navy)), Bar], [new Rectangle(60, 36, 50, 20)]),
    };

    [Theory]
    [InlineData("nothing")]
    [InlineData("hover")]
    [InlineData("longer text")]
    [InlineData("two apart")]
    [InlineData("hidden")]
    [InlineData("shown")]
    public void Only_the_pixels_of_what_changed_are_drawn_again(string what)
    {
        var (after, expected) = Partial[what];
        var regions = new List<Rectangle>();

        var partly = changes.Find(Frame([Clock, Button, Bar]), Frame(after), regions);

        Assert.True(partly, what);
        Assert.Equal(expected.OrderBy(r => (r.Y, r.X)), regions.OrderBy(r => (r.Y, r.X)));
    }

    [Theory]
    [InlineData("the background")]
    [InlineData("the window's size")]
    [InlineData("the order")]
    [InlineData("most of the window")]
    public void A_change_of_everything_draws_the_whole_frame(string what)
    {
        var after = what switch
        {
            "the background" => Frame([Clock, Button, Bar], Color.Black),
            "the window's size" => Frame([Clock, Button, Bar], width: Width + 1),
            // Overlapping widgets drawn in the other order look different wherever they meet.
            "the order" => Frame([Clock, Bar, Button]),
            _ => Frame([Clock, Button, Bar, new Widget("panel", (new Rectangle(0, 0, 150, 80), Color.Navy))]),
        };

        Assert.False(changes.Find(Frame([Clock, Button, Bar]), after, []), what);
    }

    /// <summary>
    /// Random frames of overlapping widgets that change, move, hide and show: painted as the
    /// window paints them (each rectangle over what is below), every pixel outside the regions
    /// found is the same in both frames, so leaving it as it was is right.
    /// </summary>
    [Fact]
    public void Every_pixel_outside_the_regions_is_the_same_in_both_frames()
    {
        var random = new Random(25);
        var pool = Enumerable.Range(0, 12).Select(i => RandomWidget(random, $"w{i}")).ToArray();
        var shown = pool.Where(_ => random.Next(2) == 0).ToList();
        var regions = new List<Rectangle>();
        var partial = 0;
        for (var step = 0; step < 400; step++)
        {
            var next = shown.ToList();
            for (var edits = random.Next(1, 3); edits > 0; edits--)
            {
                switch (random.Next(3))
                {
                    case 0 when next.Count > 0:
                        // A widget changes its look or place, keeping its place in the order.
                        var i = random.Next(next.Count);
                        next[i] = RandomWidget(random, next[i].Name);
                        break;
                    case 1 when next.Count > 0:
                        next.RemoveAt(random.Next(next.Count));
                        break;
                    default:
                        // Shown again where it stands among the others.
                        var hidden = pool.Where(w => next.All(n => n.Name != w.Name)).ToList();
                        if (hidden.Count > 0)
                        {
                            var back = hidden[random.Next(hidden.Count)];
                            var rank = Array.FindIndex(pool, w => w.Name == back.Name);
                            next.Insert(next.Count(n => Array.FindIndex(pool, w => w.Name == n.Name) < rank), RandomWidget(random, back.Name));
                        }
                        break;
                }
            }

            if (changes.Find(Frame(shown), Frame(next), regions))
            {
                partial++;
                var before = Paint(shown);
                var after = Paint(next);
                for (var y = 0; y < Height; y++)
                {
                    for (var x = 0; x < Width; x++)
                    {
                        if (!regions.Any(r => r.Contains(x, y)))
                        {
                            Assert.True(before[x, y] == after[x, y], $"step {step}: pixel ({x}, {y}) changed outside the regions");
                        }
                    }
                }
            }
            shown = next;
        }
        Assert.True(partial > 100, $"only {partial} of 400 frames were drawn in part");
    }

    private static Widget RandomWidget(Random random, string name)
    {
        var fills = new (Rectangle, Color)[random.Next(1, 3)];
        for (var i = 0; i < fills.Length; i++)
        {
            fills[i] = (new Rectangle(random.Next(-10, Width), random.Next(-10, Height), random.Next(1, 40), random.Next(1, 25)),
                new Color(random.Next(256), random.Next(256), random.Next(256)));
        }
        return new Widget(name, fills);
    }

    private static Color[,] Paint(IEnumerable<Widget> widgets)
    {
        var pixels = new Color[Width, Height];
        foreach (var (area, colour) in widgets.SelectMany(w => w.Fills))
        {
            var clipped = Rectangle.Intersect(area, new Rectangle(0, 0, Width, Height));
            for (var y = clipped.Top; y < clipped.Bottom; y++)
            {
                for (var x = clipped.Left; x < clipped.Right; x++)
                {
                    pixels[x, y] = colour;
                }
            }
        }
        return pixels;
    }
}
