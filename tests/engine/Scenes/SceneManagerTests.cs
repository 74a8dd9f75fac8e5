/*
 * Runs scene loading, scene events and type searches against a real host. Before each test the
 * constructor writes two scene files, each holding one object with a Recorder, into a fresh
 * temporary folder. The loading tests watch what the host reports through events, asynchronous
 * operations and the shared Recorder list. The search test needs no files: it builds its tree in
 * code and compares the enumerating calls with the list-returning ones.
 */
namespace Engine.Tests.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    private readonly TestAssets assets = new();

    public SceneManagerTests()
    {
        assets.Write("Scenes/One.scene", """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.Tests.Recorder" } ] } ] }""");
        assets.Write("Scenes/Two.scene", """{ "objects": [ { "name": "B", "components": [ { "type": "Engine.Tests.Recorder" } ] } ] }""");
        // The list is static and outlives each test instance, so calls left by earlier tests would
        // otherwise show up in the OnDestroy check below.
        Recorder.Calls.Clear();
    }

    public void Dispose() => assets.Dispose();

    [Fact]
    public void Loading_reports_loaded_unloaded_and_active_changes_in_order()
    {
        using var host = assets.NewHost();
        var events = new List<string>();
        host.Scenes.SceneLoaded += s => events.Add($"loaded {s.Name}");
        host.Scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
        host.Scenes.ActiveSceneChanged += (a, b) => events.Add($"active {a?.Name ?? "-"} -> {b.Name}");

        var one = host.Scenes.LoadScene("Scenes/One");
        var two = host.Scenes.LoadScene("Scenes/Two", LoadSceneMode.Additive);
        // An additive load leaves the active scene alone; Two only becomes active once One is
        // unloaded.
        Assert.Same(one, host.Scenes.ActiveScene);
        Assert.Same(two, host.Scenes.GetSceneByPath("Assets/Scenes/Two.scene"));
        // Replacing both scenes unloads them in load order. One goes first, so Two is active for a
        // moment, and the last scene to go raises no active change of its own. The new One then
        // reports "-" as its predecessor.
        host.Scenes.LoadScene("Scenes/One");

        Assert.Equal(
        [
            "active - -> One", "loaded One",
            "loaded Two",
            "active One -> Two", "unloaded One",
            "unloaded Two",
            "active - -> One", "loaded One",
        ], events);
        // The variable still refers to the first One, which stays unloaded although a scene of the
        // same name has been loaded again.
        Assert.False(one.IsLoaded);
        Assert.Equal(["OnDestroy A", "OnDestroy B"], Recorder.Calls.Where(c => c.StartsWith("OnDestroy", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_asynchronous_load_completes_in_the_next_frame()
    {
        using var host = assets.NewHost();
        var operation = host.Scenes.LoadSceneAsync("Assets/Scenes/Two.scene");
        Assert.False(operation.IsDone);
        Assert.Empty(host.Scenes.LoadedScenes);
        Scene? completed = null;
        operation.Completed += o => completed = o.Scene;
        host.Step(0.02f);
        Assert.True(operation.IsDone);
        Assert.Equal("Two", completed!.Name);

        // A missing file does not make Step throw: the operation finishes with an Error and no
        // Scene, and the log names the full path built from the short one.
        var failed = host.Scenes.LoadSceneAsync("Scenes/Missing");
        host.Step(0.02f);
        Assert.True(failed.IsDone);
        Assert.Null(failed.Scene);
        Assert.IsType<AuthoringException>(failed.Error);
        Assert.Contains(host.Errors(), e => e.Contains("Assets/Scenes/Missing.scene", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enumerating_a_type_finds_what_the_search_finds_in_the_same_order(bool includeInactive)
    {
        using var host = Hosts.New();
        var root = new SceneObject("Root");
        root.AddComponent<Recorder>();
        var off = new SceneObject("Off", root.Transform);
        off.SetActive(false);
        new SceneObject("OffChild", off.Transform).AddComponent<Recorder>();
        var deep = new SceneObject("Deep", new SceneObject("Mid", root.Transform).Transform);
        deep.AddComponent<Recorder>();
        deep.AddComponent<Recorder>();
        new SceneObject("Second").AddComponent<Recorder>();
        var gone = new SceneObject("Gone");
        gone.AddComponent<Recorder>();
        // No step follows, so both searches must leave out a destroyed object at once, not only
        // from the next frame on.
        SceneObject.Destroy(gone);

        Assert.Equal(host.Scenes.FindObjectsOfType<Recorder>(includeInactive), host.Scenes.EnumerateObjectsOfType<Recorder>(includeInactive));
        Assert.Equal(root.GetComponentsInChildren<Transform>(includeInactive), root.EnumerateComponentsInChildren<Transform>(includeInactive));
        // Root, OffChild and Second hold one Recorder each and Deep holds two, which makes 5;
        // without inactive objects OffChild drops out and 4 remain.
        Assert.Equal(includeInactive ? 5 : 4, host.Scenes.EnumerateObjectsOfType<Recorder>(includeInactive).Count());
    }
}
