/*
 * Loads one scene that uses a wide range of the authoring format and checks the tree, the field
 * values and the references it produces. The constructor writes the scene and the asset it points
 * to, and each test loads them in a new host. The first test reads the built objects back in
 * detail, including the errors for missing dictionary keys; the second invokes the authored
 * listeners.
 */
namespace Engine.Tests.Scenes;

public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// References come in several forms. A path starting with ".." or "." is relative to the object
    /// that holds the field, so "../Title" in Panel means Canvas/Title; other paths start at a
    /// root. A suffix such as ":Label" picks the component.
    /// </summary>
    private const string Scene = """
    {
      // comments and trailing commas are fine
      "objects": [
        {
          "name": "Canvas",
          "rect": [0, 0, 1280, 720],
          "components": [ { "type": "Image", "color": "#1b2130" } ],
          "children": [
            {
              "name": "Title", "rect": [10, 20, 300, 40], "tag": "Heading", "layer": 5,
              "components": [ { "type": "Label", "text": "电竞人生", "fontSize": 32, "alignment": "Center" } ],
            },
            {
              "name": "Panel", "active": false,
              "components": [
                {
                  "type": "Engine.Tests.Holder",
                  "count": 3, "ratio": 0.5, "title": "hi", "flag": true, "mood": "Angry", "tint": "#ff000080",
                  "numbers": [1, 2], "array": [4],
                  "moods": { "Happy": 1.5, "Calm": 2 },
                  "named": { "keys": ["b", "a"], "values": [2, 1] },
                  "label": "../Title", "anyComponent": "Canvas/Title:Label", "transformRef": ".",
                  "target": "Canvas", "labels": ["Canvas/Title", "../Title"],
                  "onDone": [ { "target": ".", "method": "Ping" }, { "target": "Canvas/Button:Button", "method": "Click" } ],
                  "nested": { "a": 7, "b": "x", "point": { "x": 1, "y": 2 } },
                  "asset": "Data/Cheap",
                  "hidden": 9,
                },
              ],
            },
            { "name": "Button", "components": [ { "type": "Button", "enabled": false } ] },
          ],
        },
      ],
    }
    """;

    private readonly TestAssets assets = new();

    public SceneLoadingTests()
    {
        assets.Write("Scenes/Main.scene", Scene);
        // The addDict field has an entry for Happy only, so that looking up Calm later must fail.
        assets.Write("Data/Cheap.asset", """{ "type": "Engine.Tests.Settings", "caption": "便宜", "price": 5, "addDict": { "Happy": 3 } }""");
    }

    public void Dispose() => assets.Dispose();

    [Fact]
    public void Builds_the_tree_with_flags_rectangles_and_field_values()
    {
        using var host = assets.NewHost();
        var scene = host.Scenes.LoadScene("Assets/Scenes/Main.scene");

        Assert.Equal("Main", scene.Name);
        Assert.Equal("Assets/Scenes/Main.scene", scene.Path);
        Assert.Same(scene, host.Scenes.ActiveScene);
        var canvas = Assert.Single(scene.RootObjects);
        Assert.Equal(["Title", "Panel", "Button"], canvas.Transform.Children.Select(c => c.SceneObject.Name));
        var title = scene.FindByPath("Canvas/Title")!;
        Assert.Equal(new Rect(10, 20, 300, 40), title.Transform.Rect);
        // The parent canvas starts at 0, 0, so the world rectangle equals the local one.
        Assert.Equal(new Rect(10, 20, 300, 40), title.Transform.WorldRect);
        Assert.Equal(("Heading", 5), (title.Tag, title.Layer));
        var label = title.GetComponent<Label>()!;
        Assert.Equal(("电竞人生", 32f, TextAlign.Center), (label.Text, label.FontSize, label.Alignment));
        Assert.Equal(new Rgba(0x1b, 0x21, 0x30), canvas.GetComponent<Image>()!.Color);
        Assert.False(scene.FindByPath("Canvas/Button")!.GetComponent<Button>()!.Enabled);

        var panel = scene.FindByPath("Canvas/Panel")!;
        // Panel is inactive, yet its component is still built and its fields are filled, as the
        // checks below show.
        Assert.False(panel.ActiveSelf);
        var h = panel.GetComponent<Holder>()!;
        // The tint "#ff000080" has a fourth pair of digits for alpha: hexadecimal 80 is 128.
        Assert.Equal((3, 0.5f, "hi", true, Mood.Angry, new Rgba(255, 0, 0, 128)), (h.count, h.ratio, h.title, h.flag, h.mood, h.tint));
        Assert.Equal([1, 2], h.numbers);
        Assert.Equal([4], h.array);
        // Keys come back in written order, Happy before Calm, and not in the order of the enum's
        // values.
        Assert.Equal([Mood.Happy, Mood.Calm], h.moods.Keys);
        Assert.Equal(2f, h.moods[Mood.Calm]);
        Assert.Equal(["b", "a"], h.named.Keys);
        // The relative path and the full path with its suffix must lead to the very same
        // component.
        Assert.Same(label, h.label);
        Assert.Same(label, h.anyComponent);
        Assert.Same(panel.Transform, h.transformRef);
        Assert.Same(canvas, h.target);
        Assert.Equal([label, label], h.labels);
        Assert.Equal(2, h.onDone.Count);
        // The target "." names only the object, so the loader has to find the component there that
        // has a Ping method.
        Assert.Same(h, h.onDone.Listeners[0].target);
        Assert.Equal((7, "x", 1f, 2f), (h.nested.a, h.nested.b, h.nested.point.x, h.nested.point.y));
        Assert.Equal(9, h.Hidden);
        Assert.Equal(1, h.AfterDeserializeCalls);
        Assert.Equal("便宜", h.asset!.caption);
        Assert.Same(h.asset, host.Assets.Load("Data/Cheap"));
        Assert.Equal("Data/Cheap", h.asset.AssetPath);

        // The moods field was written without Angry. The error must name the owning type, the
        // object's path and the field, so an author can find the gap.
        var missing = Assert.Throws<MissingEntryException>(() => h.moods[Mood.Angry]);
        Assert.Contains("Engine.Tests.Holder 'Canvas/Panel' field moods", missing.Message);
        var missingInAsset = Assert.Throws<MissingEntryException>(() => h.asset.addDict[Mood.Calm]);
        Assert.Contains("Data/Cheap.asset field addDict", missingInAsset.Message);
    }

    [Fact]
    public void Listeners_call_their_methods()
    {
        using var host = assets.NewHost();
        var scene = host.Scenes.LoadScene("Scenes/Main");
        var h = scene.FindByPath("Canvas/Panel")!.GetComponent<Holder>()!;
        // Panel is inactive and the Button is disabled, but invoking the list still reaches Ping,
        // exactly once.
        h.onDone.Invoke();
        Assert.Equal(1, h.Pings);
    }
}
