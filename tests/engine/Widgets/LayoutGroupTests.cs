/*
 * Checks how layout groups place their children when a scene is loaded and stepped. A vertical
 * panel holds a title, a column that sizes itself to its entries, and a footer; a separate row
 * covers the horizontal direction. Positions are only read after a Step, because that is when the
 * layout is applied. Each Rect is relative to its parent, so the world position of an entry is the
 * sum of the offsets above it.
 */
namespace Engine.Tests.Widgets;

public sealed class LayoutGroupTests : IDisposable
{
    // A menu column of three entries inside a panel that stacks the column under a title.
    private const string Scene = """
    {
      "objects": [
        {
          "name": "Panel", "rect": [100, 50, 300, 600],
          "components": [ { "type": "LayoutGroup", "spacing": 4, "paddingStart": 10, "paddingCross": 8 } ],
          "children": [
            { "name": "Title", "rect": [0, 0, 200, 30] },
            {
              "name": "Column", "rect": [0, 0, 200, 0],
              "components": [ { "type": "LayoutGroup", "spacing": 6, "fitContent": true } ],
              "children": [
                { "name": "A", "rect": [0, 0, 132, 40] },
                { "name": "B", "rect": [0, 0, 132, 40], "active": false },
                { "name": "C", "rect": [0, 0, 132, 20] },
              ],
            },
            { "name": "Footer", "rect": [0, 0, 200, 24] },
          ],
        },
        {
          "name": "Row", "rect": [0, 0, 600, 40],
          "components": [ { "type": "LayoutGroup", "direction": "Horizontal", "spacing": 10 } ],
          "children": [ { "name": "X", "rect": [0, 0, 50, 40] }, { "name": "Y", "rect": [0, 0, 70, 40] } ],
        },
      ],
    }
    """;

    private readonly TestAssets assets = new();

    public LayoutGroupTests() => assets.Write("Scenes/Main.scene", Scene);

    public void Dispose() => assets.Dispose();

    [Fact]
    public void Active_children_are_stacked_with_spacing_and_a_fitting_group_is_measured_before_its_parent()
    {
        using var host = assets.NewHost();
        var scene = host.Scenes.LoadScene("Assets/Scenes/Main.scene");
        host.Step(1 / 60f);

        Rect At(string path) => scene.FindByPath(path)!.Transform.Rect;
        // The offsets are the panel's padding: 8 across the stack and 10 at its start.
        Assert.Equal(new Rect(8, 10, 200, 30), At("Panel/Title"));
        Assert.Equal(new Rect(0, 0, 132, 40), At("Panel/Column/A"));
        Assert.Equal(new Rect(0, 46, 132, 20), At("Panel/Column/C"));
        // The height is 40 + 6 + 20 = 66, since the inactive B takes neither room nor spacing. The
        // column starts at 10 + 30 + 4 = 44, and the footer follows at 44 + 66 + 4 = 114, which
        // only works if the column is measured before the panel places it.
        Assert.Equal(new Rect(8, 44, 200, 66), At("Panel/Column"));
        Assert.Equal(new Rect(8, 114, 200, 24), At("Panel/Footer"));
        // Y follows X's width of 50 and the spacing of 10.
        Assert.Equal((0f, 60f), (At("Row/X").X, At("Row/Y").X));
        // World rectangles follow: the column's entries sit inside the panel.
        Assert.Equal(new Rect(108, 140, 132, 20), scene.FindByPath("Panel/Column/C")!.Transform.WorldRect);
    }

    [Fact]
    public void Showing_an_entry_moves_the_ones_after_it_on_the_next_frame()
    {
        using var host = assets.NewHost();
        var scene = host.Scenes.LoadScene("Assets/Scenes/Main.scene");
        host.Step(1 / 60f);

        scene.FindByPath("Panel/Column/B")!.SetActive(true);
        host.Step(1 / 60f);

        Assert.Equal(46f, scene.FindByPath("Panel/Column/B")!.Transform.Rect.Y);
        // B now fills 46 to 86, so C starts at 86 + 6 = 92 and the column ends at 92 + 20 = 112.
        Assert.Equal(92f, scene.FindByPath("Panel/Column/C")!.Transform.Rect.Y);
        Assert.Equal(112f, scene.FindByPath("Panel/Column")!.Transform.Rect.Height);
        Assert.Equal(10f + 30 + 4 + 112 + 4, scene.FindByPath("Panel/Footer")!.Transform.Rect.Y);

        // Hiding the whole column removes its height and one spacing, so the footer moves up to 10
        // + 30 + 4 = 44, where the column began.
        scene.FindByPath("Panel/Column")!.SetActive(false);
        host.Step(1 / 60f);
        Assert.Equal(44f, scene.FindByPath("Panel/Footer")!.Transform.Rect.Y);
    }
}
