/*
 * Checks that authored objects and data assets get the same identifiers on each load and in each
 * new host. Ids flattens a loaded scene into a dictionary, so whole scenes can be compared at
 * once. The scene test then edits the file to see which identifiers move, and the asset test loads
 * a pair of assets from either end.
 */
namespace Engine.Tests.Scenes;

public sealed class SceneIdentityTests : IDisposable
{
    private const string Scene = """
    { "objects": [
      { "name": "Systems", "children": [
        { "name": "Player", "components": [
          { "type": "Engine.Tests.Identified", "_kuid": "player_1", "_gokuid": "go_player" },
          { "type": "Engine.Tests.Identified", "_kuid": "player_2", "_gokuid": "go_player" },
          { "type": "Label", "text": "CAPTION" } ] } ] },
      { "name": "Other", "components": [ { "type": "Label" }, { "type": "Label" } ] }
    ] }
    """;

    private readonly TestAssets assets = new();

    public SceneIdentityTests() => assets.Write("Scenes/Main.scene", Scene);

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// Maps each object's path to its identifier and each component to the path plus its position,
    /// such as "Systems/Player#0". Inactive objects are included, so none drops out of the
    /// comparison.
    /// </summary>
    private static Dictionary<string, int> Ids(Scene scene)
    {
        var ids = new Dictionary<string, int>();
        foreach (var t in scene.FindAll<Transform>(includeInactive: true))
        {
            var o = t.SceneObject;
            ids[o.Path] = o.InstanceId;
            var i = 0;
            foreach (var c in o.Components)
            {
                ids[$"{o.Path}#{i++}"] = c.InstanceId;
            }
        }
        return ids;
    }

    [Fact]
    public void Authored_objects_keep_their_identifiers_across_loads_and_hosts()
    {
        Dictionary<string, int> first, reloaded, fresh;
        using (var host = assets.NewHost())
        {
            first = Ids(host.Scenes.LoadScene("Assets/Scenes/Main.scene"));
            reloaded = Ids(host.Scenes.LoadScene("Assets/Scenes/Main.scene"));
        }
        using (var host = assets.NewHost())
        {
            fresh = Ids(host.Scenes.LoadScene("Scenes/Main"));
        }
        Assert.Equal(first, reloaded);
        Assert.Equal(first, fresh);
        Assert.Equal(first.Count, first.Values.Distinct().Count());
        // Authored identifiers stay below FirstRuntimeId, which keeps them clear of those given to
        // objects made at run time.
        Assert.All(first.Values, id => Assert.InRange(id, 10, ObjectRegistry.FirstRuntimeId - 1));

        // An edit elsewhere in the file leaves the others alone.
        assets.Write("Scenes/Main.scene", Scene.Replace("CAPTION", "changed").Replace("\"Other\"", "\"Renamed\""));
        using (var host = assets.NewHost())
        {
            var edited = Ids(host.Scenes.LoadScene("Scenes/Main"));
            // The edit changed a label's text inside Systems and renamed another root; neither may
            // shift an identifier under Systems, while the renamed root must get a new one.
            foreach (var (key, id) in first.Where(p => p.Key.StartsWith("Systems", StringComparison.Ordinal)))
            {
                Assert.Equal(id, edited[key]);
            }
            Assert.NotEqual(first["Other"], edited["Renamed"]);
        }
    }

    [Fact]
    public void Data_assets_get_identifiers_from_their_path()
    {
        // The two assets refer to each other, so loading either must reuse the instance already in
        // progress instead of recursing without end.
        assets.Write("Data/A.asset", """{ "type": "Engine.Tests.Settings", "next": "Data/B" }""");
        assets.Write("Data/B.asset", """{ "type": "Engine.Tests.Settings", "next": "Data/A" }""");
        int a1, b1;
        using (var host = assets.NewHost())
        {
            var a = host.Assets.Load<Settings>("Data/A");
            Assert.Same(a, a.next!.next);
            Assert.Equal("A", a.Name);
            (a1, b1) = (a.InstanceId, a.next.InstanceId);
        }
        using (var host = assets.NewHost())
        {
            // Starts from B this time; equal identifiers show that load order plays no part.
            var b = host.Assets.Load<Settings>("Data/B");
            Assert.Equal((a1, b1), (b.next!.InstanceId, b.InstanceId));
        }
    }
}
