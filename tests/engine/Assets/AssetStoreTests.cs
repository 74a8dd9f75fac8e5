/*
 * Checks how the asset store turns paths and files into data assets, and what it refuses. Each
 * test writes the files it needs through its own TestAssets, then makes a host over them and asks
 * host.Assets or host.Scenes. The files must be written before the load that reads them. xUnit
 * builds a new instance for each test case, so Dispose clears up after each one, once the host in
 * its using local is already gone.
 */
namespace Engine.Tests.Assets;

public sealed class AssetStoreTests : IDisposable
{
    private readonly TestAssets assets = new();

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// "Data/../../outside" goes down one folder and up two, so looking only at how a path begins
    /// would miss it. Load and ResolveFile are both asked, because each is a way in for a path.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Data/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Paths_that_leave_the_asset_folder_are_refused(string path)
    {
        using var host = assets.NewHost();
        Assert.Throws<AuthoringException>(() => host.Assets.Load(path));
        Assert.Throws<AuthoringException>(() => host.Assets.ResolveFile(path));
    }

    [Fact]
    public void A_scene_path_outside_the_folder_is_refused_before_any_file_is_read()
    {
        using var host = assets.NewHost();
        // The message is checked and not just the exception type: a missing file is an
        // AuthoringException too, and would not prove that the folder check came first.
        var e = Assert.Throws<AuthoringException>(() => host.Scenes.LoadScene("../../etc/Main.scene"));
        Assert.Contains("leaves the asset folder", e.Message);
    }

    [Theory]
    [InlineData("{ \"type\": \"Engine.Tests.Settings\",\n \"price\": }", "Assets/Data/X.asset line 2: the file is not valid JSON")]
    [InlineData("""{ "price": 1 }""", "Assets/Data/X.asset: an asset is written as")]
    [InlineData("""{ "type": "Label" }""", "Assets/Data/X.asset: there is no data-asset class 'Label'")]
    [InlineData("""{ "type": "Engine.Tests.Settings", "price": "cheap" }""", "Assets/Data/X.asset: field price: the value is not a whole number")]
    [InlineData("""{ "type": "Engine.Tests.Settings", "addDict": { "Sad": 1 } }""", "Assets/Data/X.asset: field addDict: 'Sad' is not a Mood")]
    [InlineData("""{ "type": "Engine.Tests.Settings", "next": "Data/Nope" }""", "Assets/Data/X.asset: field next: Assets/Data/Nope.asset: there is no such asset file")]
    [InlineData("""{ "type": "AssetWithObject", "target": "UI" }""", "Assets/Data/X.asset: field target: 'UI': a data asset can refer only to other data assets")]
    public void A_broken_asset_is_named_with_the_fault(string text, string message)
    {
        assets.Write("Data/X.asset", text);
        using var host = assets.NewHost();
        var e = Assert.Throws<AuthoringException>(() => host.Assets.Load("Data/X"));
        Assert.StartsWith(message, e.Message);
        // A refused asset leaves nothing behind, neither counted as loaded nor registered as an
        // object.
        Assert.Equal(0, host.Assets.LoadedCount);
        Assert.Equal(0, host.Objects.Count);
    }

    [Fact]
    public void Named_resources_and_listings_come_from_the_folder()
    {
        assets.Write("Resources/KeepsakeSettings.asset", """{ "type": "Engine.Tests.Settings", "caption": "on" }""");
        // B is written before A, so the sorted listing below cannot come from the order of
        // writing.
        assets.Write("Data/Moves/B.asset", """{ "type": "Engine.Tests.Settings" }""");
        assets.Write("Data/Moves/A.asset", """{ "type": "Engine.Tests.Settings" }""");
        using var host = assets.NewHost();
        Assert.Equal("on", host.Assets.LoadResource<Settings>("KeepsakeSettings")!.caption);
        // An unknown resource name gives null instead of an exception.
        Assert.Null(host.Assets.LoadResource("Missing"));
        Assert.Equal(["Data/Moves/A", "Data/Moves/B"], host.Assets.List("Data/Moves"));
    }
}

/// <summary>
/// Has a field for a scene object so that the last row above can give it a target; a data asset may
/// refer only to other data assets.
/// </summary>
public class AssetWithObject : DataAsset
{
    public SceneObject? target;
}
