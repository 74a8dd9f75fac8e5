/*
 * Checks the loading mode that gathers faults in a caller's collection instead of stopping at the
 * first. One test loads a scene and an asset with several mistakes, then compares the faults found
 * and the values that were still read. The other shows the limit: broken JSON still throws, while
 * a missing asset is returned as null with its fault recorded.
 */
namespace Engine.Tests.Scenes;

/// <summary>A checking load reads past every fault it can, so a content check sees them all in one pass.</summary>
public sealed class SceneFaultCollectionTests : IDisposable
{
    private readonly TestAssets assets = new();

    public void Dispose() => assets.Dispose();

    [Fact]
    public void A_checking_load_collects_every_fault_and_builds_the_rest()
    {
        // B and the asset below put a good field after a bad one, so they show that reading goes
        // on within a component. C has a bad _kuid, yet its _gokuid still counts as taken when D
        // repeats it.
        assets.Write("Scenes/Many.scene", """
            { "objects": [
              { "name": "A", "components": [ { "type": "Label", "text": "kept", "fontSize": "big" } ] },
              { "name": "B", "components": [ { "type": "Nope" }, { "type": "Label", "txt": "x", "text": "b" } ] },
              { "name": "C", "colour": 1, "components": [ { "type": "Engine.Tests.Identified", "_kuid": "Rbad", "_gokuid": "G_C" } ] },
              { "name": "D", "components": [ { "type": "Engine.Tests.Identified", "_kuid": "K_D", "_gokuid": "G_C" } ] },
              { "name": "E", "components": [ { "type": "Image", "picture": "x" }, { "type": "Engine.Tests.Recorder", "tagText": 5 } ] },
              { "components": [] }
            ] }
            """);
        assets.Write("Data/Two.asset", """{ "type": "Engine.Tests.Settings", "cost": 5, "price": "free", "caption": "still read" }""");
        using var host = assets.NewHost();
        var faults = new SceneFaults();

        var scene = host.Scenes.LoadScene("Scenes/Many", faults);

        string[][] expected =
        [
            ["line 2: object 'A', component Label, field fontSize", "not a number"],
            ["line 3: object 'B', component Nope", "no component class 'Nope'"],
            ["line 3: object 'B', component Label, field txt", "no stored field"],
            ["line 4: object 'C'", "'colour' is not understood"],
            ["object 'C', component Identified, field _kuid", "begins with \"R\""],
            ["object 'D', component Identified, field _gokuid", "already used by the object 'C'"],
            ["object 'E', component Recorder, field tagText"],
            ["root object 5", "\"name\" is missing"],
        ];
        // The exact count rules out extra faults, and Single below rules out two faults matching
        // one entry.
        Assert.Equal(expected.Length, faults.Faults.Count);
        foreach (var fragments in expected)
        {
            Assert.Single(faults.Faults, f => fragments.All(p => f.Message.Contains(p, StringComparison.Ordinal)));
        }
        Assert.Equal("kept", scene.FindByPath("A")!.GetComponent<Label>()!.Text);
        Assert.Equal("b", scene.FindByPath("B")!.GetComponent<Label>()!.Text);
        var image = scene.FindByPath("E")!.GetComponent<Image>()!;
        Assert.Equal("Assets/Scenes/Many.scene line 6: object 'E', component Image, field picture", faults.Where(image, "picture"));
        // Six objects are written, but the one without a name cannot be built.
        Assert.Equal(5, scene.RootCount);

        var assetFaults = new List<AuthoringException>();
        var asset = Assert.IsType<Settings>(host.Assets.LoadCollectingFaults("Data/Two", assetFaults));
        Assert.Equal("still read", asset.caption);
        // One fault for the unknown cost and one for the price that is not a number.
        Assert.Equal(2, assetFaults.Count);
        // A faulty asset is cached as well, so a plain Load returns the same instance instead of
        // throwing.
        Assert.Same(asset, host.Assets.Load("Data/Two"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_still_throws_in_a_checking_load()
    {
        assets.Write("Scenes/Cut.scene", """{ "objects": [ { "name": "A" """);
        using var host = assets.NewHost();
        var e = Assert.Throws<AuthoringException>(() => host.Scenes.LoadScene("Scenes/Cut", new SceneFaults()));
        Assert.Contains("not valid JSON", e.Message);

        var faults = new List<AuthoringException>();
        Assert.Null(host.Assets.LoadCollectingFaults("Data/Missing", faults));
        Assert.Contains("no such asset file", Assert.Single(faults).Message);
    }
}
