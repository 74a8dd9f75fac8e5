/*
 * Pins the order in which components are created, enabled, started, disabled and destroyed. The
 * test components leave entries such as "Awake A/A1" in the static list Recorder.Calls, and each
 * test compares the whole list, so an extra or misplaced call fails too. The list outlives a test,
 * so the constructor clears it, and tests clear it again before a step they want to see alone.
 * Sharing it works only because the assembly runs its tests one at a time.
 */
namespace Engine.Tests.Hosting;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestAssets assets = new();

    public LifecycleTests() => Recorder.Calls.Clear();

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// Parents come before children and siblings follow the file. Awake runs for the whole scene
    /// before the first OnEnable. B's first recorder is disabled and gets Awake alone; Off is
    /// inactive and gets nothing.
    /// </summary>
    [Fact]
    public void A_scene_runs_creation_in_file_order_then_enable_then_start_before_the_first_update()
    {
        assets.Write("Scenes/Order.scene", """
        { "objects": [
          { "name": "A", "components": [ { "type": "Engine.Tests.Recorder" } ],
            "children": [ { "name": "A1", "components": [ { "type": "Engine.Tests.Recorder" } ] } ] },
          { "name": "Off", "active": false, "components": [ { "type": "Engine.Tests.Recorder" } ] },
          { "name": "B", "components": [ { "type": "Engine.Tests.Recorder", "enabled": false }, { "type": "Engine.Tests.Recorder", "tagText": "B#2" } ] }
        ] }
        """);
        using var host = assets.NewHost();
        host.Scenes.LoadScene("Scenes/Order");

        Assert.Equal(["Awake A", "Awake A/A1", "Awake B", "Awake B#2", "OnEnable A", "OnEnable A/A1", "OnEnable B#2"], Recorder.Calls);
        Recorder.Calls.Clear();
        host.Step(0.02f);
        // Start waits for the first step and skips the disabled recorder.
        Assert.Equal(["Start A", "Start A/A1", "Start B#2"], Recorder.Calls);

        Recorder.Calls.Clear();
        var off = host.Scenes.ActiveScene!.FindByPath("Off")!;
        // The late creation happens inside SetActive itself. No step follows, so no Start is
        // recorded.
        off.SetActive(true);
        Assert.Equal(["Awake Off", "OnEnable Off"], Recorder.Calls);
        off.SetActive(false);
        SceneObject.Destroy(off);
        // Destroy acts at once, without a step. OnDisable appears once, from SetActive(false);
        // destroying an object that is already inactive does not repeat it.
        Assert.Equal(["Awake Off", "OnEnable Off", "OnDisable Off", "OnDestroy Off"], Recorder.Calls);
        Assert.False(off.Alive);
        Assert.False(off.GetComponent<Recorder>() is { Alive: true });
    }

    /// <summary>
    /// Menu hides itself during Awake, so its children are not created by the load. First also
    /// shows itself again there, so its OnEnable and its child's creation land before "Awake
    /// Later", ahead of the usual enable round.
    /// </summary>
    [Fact]
    public void A_group_that_hides_itself_while_created_creates_its_children_inside_the_call_that_shows_it()
    {
        assets.Write("Scenes/Menu.scene", """
        { "objects": [
          { "name": "Menu", "components": [ { "type": "Engine.Tests.HidingGroup" } ],
            "children": [
              { "name": "One", "components": [ { "type": "Engine.Tests.ChildButton" } ] },
              { "name": "Two", "components": [ { "type": "Engine.Tests.ChildButton" } ] } ] },
          { "name": "First", "components": [ { "type": "Engine.Tests.HidingGroup", "showAgain": true } ],
            "children": [ { "name": "Go", "components": [ { "type": "Engine.Tests.ChildButton" } ] } ] },
          { "name": "Later", "components": [ { "type": "Engine.Tests.Recorder" } ] }
        ] }
        """);
        using var host = assets.NewHost();
        host.Scenes.LoadScene("Scenes/Menu");

        // The hidden group's children wait; the group that shows itself again creates its child inside Show.
        Assert.Equal(
        [
            "Awake Menu",
            "Awake First", "OnEnable First", "Awake First/Go", "OnEnable First/Go", "Shown First: has group",
            "Awake Later",
            "OnEnable Later",
        ], Recorder.Calls);

        Recorder.Calls.Clear();
        var menu = host.Scenes.ActiveScene!.FindByPath("Menu")!.GetComponent<HidingGroup>()!;
        // Here each child is created and enabled before the next one, unlike a scene load, which
        // creates all first. The Shown entry comes last and has one "has group" for each child.
        menu.Show();
        Assert.Equal(
        [
            "OnEnable Menu",
            "Awake Menu/One", "OnEnable Menu/One",
            "Awake Menu/Two", "OnEnable Menu/Two",
            "Shown Menu: has group,has group",
        ], Recorder.Calls);
    }

    [Fact]
    public void Components_added_later_are_created_at_once_and_started_in_the_next_frame()
    {
        using var host = Hosts.New();
        var obj = new SceneObject("Made");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(["Awake Made", "OnEnable Made"], Recorder.Calls);
        host.Step(0.02f);
        Assert.Equal(["Awake Made", "OnEnable Made", "Start Made"], Recorder.Calls);
        Assert.True(r.InstanceId >= ObjectRegistry.FirstRuntimeId);

        Recorder.Calls.Clear();
        var hidden = new SceneObject("Hidden", obj.Transform);
        // Hidden before the component is added, so that adding it calls nothing.
        hidden.SetActive(false);
        var late = (Recorder)hidden.AddComponent(typeof(Recorder));
        Assert.Empty(Recorder.Calls);
        // Awake needs only an active object, while OnEnable needs an enabled component too.
        // Disabling first pulls the two apart: activating gives Awake alone, and enabling then
        // gives OnEnable.
        late.Enabled = false;
        hidden.SetActive(true);
        Assert.Equal(["Awake Made/Hidden"], Recorder.Calls);
        late.Enabled = true;
        Assert.Equal(["Awake Made/Hidden", "OnEnable Made/Hidden"], Recorder.Calls);

        Recorder.Calls.Clear();
        SceneObject.Destroy(obj);
        // The whole tree is disabled before any of it is destroyed, parent before child in both
        // rounds.
        Assert.Equal(["OnDisable Made", "OnDisable Made/Hidden", "OnDestroy Made", "OnDestroy Made/Hidden"], Recorder.Calls);
        Assert.False(EngineObject.IsAlive(late));
        Assert.Null(host.Objects.Find(late.InstanceId));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_the_sibling_index_moves()
    {
        using var host = Hosts.New();
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root.Transform);
        var b = new SceneObject("B", root.Transform);
        var off = new SceneObject("Off");
        off.SetActive(false);
        b.AddComponent<Recorder>();
        // Index 0 puts B ahead of A, which was made first.
        b.Transform.SiblingIndex = 0;
        Assert.Equal([b.Transform, a.Transform], root.Transform.Children);
        Recorder.Calls.Clear();
        b.Transform.SetParent(off.Transform);
        // The entry reads "Off/B" and not "Root/B": the new parent is already in place when
        // OnDisable runs.
        Assert.Equal(["OnDisable Off/B"], Recorder.Calls);
        // The objects are Root, A, B and Off, each with one Transform; without Root that leaves 3.
        Assert.Equal(3, host.Scenes.FindObjectsOfType<Transform>(includeInactive: true).Count(t => t.SceneObject.Name != "Root"));
        Assert.Single(host.Scenes.FindObjectsOfType(typeof(Recorder), includeInactive: true));
        // Without includeInactive the search leaves out B's recorder, since B now stands under an
        // inactive parent.
        Assert.Empty(host.Scenes.FindObjectsOfType(typeof(Recorder)));
    }
}
