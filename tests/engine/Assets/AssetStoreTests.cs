namespace Engine.Tests.Assets;

public sealed class AssetStoreTests : IDisposable
{
    private readonly TestAssets assets = new();

    public void Dispose() => assets.Dispose();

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
        var e = Assert.Throws<AuthoringException>(() => host.Scenes.LoadScene("../../etc/Main.scene"));
        Assert.Contains("leaves the asset folder", e.Message);
    }

    [Fact]
    public void Named_resources_and_listings_come_from_the_folder()
    {
        assets.Write("Resources/KeepsakeSettings.asset", """{ "type": "Engine.Tests.Settings", "caption": "on" }""");
        assets.Write("Data/Moves/B.asset", """{ "type": "Engine.Tests.Settings" }""");
        assets.Write("Data/Moves/A.asset", """{ "type": "Engine.Tests.Settings" }""");
        using var host = assets.NewHost();
        Assert.Equal("on", host.Assets.LoadResource<Settings>("KeepsakeSettings")!.caption);
        Assert.Null(host.Assets.LoadResource("Missing"));
        Assert.Equal(["Data/Moves/A", "Data/Moves/B"], host.Assets.List("Data/Moves"));
    }
}
