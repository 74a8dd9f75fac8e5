/*
 * Checks that Remake turns a destroyed object into what a newly made one would be, while keeping
 * the same object, transform and component instances. Each test builds an object, lets it run some
 * frames, destroys it and remakes it, then compares it with default values or with a fresh object.
 * Destroy has to come first, as Remake throws on a living object. Lifecycle calls are read from
 * the static Recorder.Calls, which the constructor clears.
 */
using System.Numerics;

namespace Engine.Tests.Hosting;

public sealed class RemakeTests
{
    public RemakeTests() => Recorder.Calls.Clear();

    /// <summary>Counts its updates.</summary>
    private sealed class Ticker : ScriptComponent
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_remade_object_is_what_a_new_object_with_the_same_components_would_be()
    {
        using var host = Hosts.New();
        var parent = new SceneObject("Parent");
        // Every property set here and below differs from its default, so that anything carried
        // over into the new life shows. The child Inner is there to prove that children do not
        // come back.
        var crate = new SceneObject("Crate", parent.Transform) { Layer = 3, Tag = "Loot", IsStatic = true, HideFlags = HideFlags.DontSave };
        var inner = new SceneObject("Inner", crate.Transform);
        var recorder = crate.AddComponent<Recorder>();
        crate.Transform.LocalPosition = new Vector3(1, 2, 3);
        crate.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        crate.Transform.LocalScale = new Vector3(2, 2, 2);
        crate.Transform.Rect = new Rect(5, 6, 7, 8);
        host.Step(0.02f);
        recorder.Enabled = false;
        crate.SetActive(false);
        // Taken now because Remake gives the same instances new identifiers.
        var oldIds = (crate.InstanceId, crate.Transform.InstanceId, recorder.InstanceId);
        SceneObject.Destroy(crate);
        // Made after the destroy, so its transform holds the last identifier handed out; the
        // remade object, transform and recorder must follow with +1, +2 and +3.
        var later = new SceneObject("Later");
        Recorder.Calls.Clear();

        Assert.Same(crate, crate.Remake("Again"));

        Assert.Equal(["Awake Again", "OnEnable Again"], Recorder.Calls);
        Assert.True(crate.Alive && crate.Transform.Alive && recorder.Alive);
        Assert.False(inner.Alive);
        // Identifiers as a new object and an added component get them, in that order, after the last one handed out.
        Assert.Equal((later.Transform.InstanceId + 1, later.Transform.InstanceId + 2, later.Transform.InstanceId + 3),
            (crate.InstanceId, crate.Transform.InstanceId, recorder.InstanceId));
        // The old identifiers find nothing, although the recorder they once named is alive again
        // under a new one.
        Assert.Null(host.Objects.Find(oldIds.Item1));
        Assert.Null(host.Objects.Find(oldIds.Item3));
        Assert.Same(recorder, host.Objects.Find(recorder.InstanceId));
        Assert.Equal(("Again", 0, "Untagged", false, default(HideFlags), true, true), (crate.Name, crate.Layer, crate.Tag, crate.IsStatic, crate.HideFlags, crate.ActiveSelf, recorder.Enabled));
        Assert.Null(crate.Transform.Parent);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Equal(0, crate.Transform.ChildCount);
        // The remade object is a root, not back under Parent, and stands after Later as a new
        // object would.
        Assert.Equal([parent.Transform, later.Transform, crate.Transform], host.Scenes.ActiveScene!.RootObjects.Select(o => o.Transform));
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One, default(Rect)),
            (crate.Transform.LocalPosition, crate.Transform.LocalRotation, crate.Transform.LocalScale, crate.Transform.Rect));

        host.Step(0.02f);
        // The recorder had already started in its first life, and Start must still run again.
        Assert.Equal(["Awake Again", "OnEnable Again", "Start Again"], Recorder.Calls);
        Assert.Throws<InvalidOperationException>(() => crate.Remake("Twice"));
    }

    [Fact]
    public void A_remade_component_that_updates_is_updated_once_a_frame_like_a_new_one()
    {
        using var host = Hosts.New();
        var old = new SceneObject("Old");
        var ticker = old.AddComponent<Ticker>();
        // The ticker is updated for some frames before it is destroyed, so an update entry left
        // from the first life would make it count twice a frame.
        host.StepFrames(3);
        SceneObject.Destroy(old);

        old.Remake("Old");
        // Reset so that both tickers count the same four frames.
        ticker.Updates = 0;
        var fresh = new SceneObject("Fresh").AddComponent<Ticker>();
        host.StepFrames(4);

        Assert.Equal(fresh.Updates, ticker.Updates);
        // Equal counts alone would also hold if neither ticker were updated.
        Assert.True(ticker.Updates > 0);
    }
}
