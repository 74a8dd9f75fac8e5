/*
 * Pins how objects get their KUIDs, how the ID map registers them, and how save groups are listed
 * and synchronised. Each component carries two identifiers: KUID for itself and GOKUID for its
 * scene object, which its siblings share. Registration tests build objects with Make, open a group
 * to get the map, then call UpdateIDMap or AddKUIDsToIDMap and inspect both. Run-time identifiers
 * take their number from the shared counter SaveStore.runtimeIDs, so a literal such as R2PO also
 * records the order in which identifiers were requested.
 */
using System.Runtime.Serialization;
using Engine;

namespace Keepsake.Tests;

public sealed class IdentityTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new test object for each test, so each gets its own host. The literals below
    /// need the counter to start at 0 with it.
    /// </summary>
    private readonly KeepsakeHost k = new();

    public void Dispose() => k.Dispose();

    [Fact]
    public void Runtime_kuids_are_R_counter_and_capitals_and_skip_values_in_use()
    {
        // Number 0 would give R0PO, which is held as a KUID, so 1 is used and the counter moves to
        // 2. The counter is shared by all types: the next two requests get R2SO and R3T.
        var held = k.Make("Held", typeof(OtherSystem)).GetComponent<OtherSystem>()!;
        held.KUID = "R0PO";
        held.GOKUID = "R7SO";

        Assert.Equal("R1PO", SaveStore.GetRuntimeSafeKUID(typeof(PersistentObject)));
        Assert.Equal(2, SaveStore.runtimeIDs);
        Assert.Equal("R2SO", SaveStore.GetRuntimeSafeKUID(typeof(SceneObject)));
        Assert.Equal("R3T", SaveStore.GetRuntimeSafeKUID(typeof(Transform)));

        // A KUID given up by its holder no longer blocks, nor does one held on an inactive object.
        SaveStore.runtimeIDs = 7;
        held.GOKUID = "E1";
        Assert.Equal("R7SO", SaveStore.GetRuntimeSafeKUID(typeof(SceneObject)));
        var hidden = k.Make("Hidden", typeof(OtherSystem));
        hidden.GetComponent<OtherSystem>()!.GOKUID = "R8SO";
        // The counter stands at 8 after R7SO was handed out, so R8SO is the very next candidate.
        // It is given out although the inactive object still carries it.
        hidden.SetActive(false);
        Assert.Equal("R8SO", SaveStore.GetRuntimeSafeKUID(typeof(SceneObject)));
    }

    [Fact]
    public void UpdateIDMap_gives_empty_persistables_runtime_kuids_sharing_the_object_kuid_of_a_sibling()
    {
        // Both components start without a KUID, and only the first has an object KUID. The second
        // adopts EditorObject instead of drawing a number for the object, so the numbers used are
        // 0 and 1. The ending is PO for both, whatever the component's own type is.
        var o = k.Make("Systems", typeof(LadderSystem), typeof(OtherSystem));
        var first = o.GetComponent<LadderSystem>()!;
        var second = o.GetComponent<OtherSystem>()!;
        first.GOKUID = "EditorObject";
        var map = k.OpenGroup();

        var task = SaveStore.UpdateIDMap([first, second]);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(("R0PO", "EditorObject"), (first.KUID, first.GOKUID));
        Assert.Equal(("R1PO", "EditorObject"), (second.KUID, second.GOKUID));
        Assert.Same(first, map["R0PO"]);
        Assert.Same(second, map["R1PO"]);
        Assert.Same(o, map["EditorObject"]);
    }

    [Fact]
    public void A_colliding_newcomer_and_its_siblings_get_fresh_kuids_while_the_first_keeps_its_entry()
    {
        // A and B collide only on the KUID Same. The numbers show the order of the repair: the
        // newcomer takes R0PO, its scene object R1SO and the sibling R2PO. ObjB is replaced too,
        // although nobody else held it.
        var a = k.Make("A", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        var b = k.Make("B", typeof(LadderSystem), typeof(OtherSystem));
        var b1 = b.GetComponent<LadderSystem>()!;
        var b2 = b.GetComponent<OtherSystem>()!;
        (a.KUID, a.GOKUID) = ("Same", "ObjA");
        (b1.KUID, b1.GOKUID) = ("Same", "ObjB");
        (b2.KUID, b2.GOKUID) = ("Sibling", "ObjB");
        var map = k.OpenGroup();

        // The order decides who keeps the identifier: whoever is registered first stays as it was.
        a.AddKUIDsToIDMap();
        b1.AddKUIDsToIDMap();

        Assert.Same(a, map["Same"]);
        Assert.Equal(("Same", "ObjA"), (a.KUID, a.GOKUID));
        Assert.Equal(("R0PO", "R1SO"), (b1.KUID, b1.GOKUID));
        Assert.Equal("R2PO", b2.KUID);
        Assert.Same(b1, map["R0PO"]);
        Assert.Same(b, map["R1SO"]);
    }

    [Fact]
    public void A_collision_after_a_sibling_was_registered_keeps_one_object_kuid_and_the_save_works()
    {
        var a = k.Make("A", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        // OtherSystem is added before LadderSystem, so the sibling, whose own KUID is unique,
        // precedes the component that collides.
        var b = k.Make("B", typeof(OtherSystem), typeof(LadderSystem));
        var sibling = b.GetComponent<OtherSystem>()!;
        var newcomer = b.GetComponent<LadderSystem>()!;
        (a.KUID, a.GOKUID) = ("Same", "ObjA");
        (sibling.KUID, sibling.GOKUID) = ("Sibling", "ObjB");
        (newcomer.KUID, newcomer.GOKUID) = ("Same", "ObjB");

        Assert.True(SaveStore.SaveScene(0).IsCompletedSuccessfully);

        Assert.Equal("ObjA", a.GOKUID);
        // Only the leading R is checked, because the numbers are not the rule here. What matters
        // is that both components of B end up with one and the same object KUID.
        Assert.StartsWith("R", newcomer.KUID);
        Assert.StartsWith("R", sibling.KUID);
        Assert.Equal(newcomer.GOKUID, sibling.GOKUID);
        // Saving again and loading shows that the repaired identifiers work beyond the save that
        // assigned them.
        Assert.True(SaveStore.SaveScene(0).IsCompletedSuccessfully);
        Assert.True(SaveStore.LoadScene(0).IsCompletedSuccessfully);
    }

    [Fact]
    public void Kept_components_with_the_same_kuid_stop_with_the_error_text()
    {
        var o = k.Make("Crate", typeof(Label));
        var po = o.AddComponent<PersistentObject>();
        (po.KUID, po.GOKUID) = ("Crate", "CrateObject");
        // Fills serializedComponents in component order: the Transform at index 0, the Label at
        // index 1.
        po.GenerateComponentKUIDs();
        var label = o.GetComponent<Label>()!;
        var map = k.OpenGroup();
        var other = k.Make("Other", typeof(Label)).GetComponent<Label>()!;
        // Puts a foreign Label under the identifier that po is about to register. Kept components
        // get no fresh KUID on a collision as persistables do; registration throws instead, naming
        // the newcomer first and the holder second.
        map[po.serializedComponents[1].kuid] = other;

        var e = Assert.Throws<SerializationException>(po.AddKUIDsToIDMap);

        Assert.Equal($"{label} and {other} have the same KUID ({po.serializedComponents[1].kuid}). Reset both PersistentObject components to fix it.", e.Message);
    }

    [Fact]
    public void A_persistent_object_lists_its_engine_components_and_registers_them()
    {
        var o = k.Make("Crate", typeof(Label), typeof(LadderSystem), typeof(Image));
        var po = o.AddComponent<PersistentObject>();
        var map = k.OpenGroup();

        // Only po is passed. Its LadderSystem sibling uses up no number, which is why the Image,
        // added after it, gets R4I directly after the Label's R3L.
        var task = SaveStore.UpdateIDMap([po]);

        Assert.True(task.IsCompletedSuccessfully);
        // Own KUID, object KUID, then the kept components in component order; the persistable sibling is not kept.
        Assert.Equal(["R0PO", "R1SO", "R2T", "R3L", "R4I"], po.GetKUIDList());
        Assert.Equal(PersistentType.Everything, po.serializedComponents[0].persistenceType);
        Assert.Same(o.Transform, map["R2T"]);
        Assert.Same(o.GetComponent<Image>(), map["R4I"]);
        // The Label stores no KUID itself; the answer comes from the list kept by the
        // PersistentObject beside it.
        Assert.Equal("R3L", o.GetComponent<Label>().GetKUID());

        // Regenerating keeps existing entries and drops those of removed components.
        var before = po.serializedComponents.ToList();
        po.RemoveComponent(o.GetComponent<Image>()!);
        po.GenerateComponentKUIDs();
        Assert.True(PGExtensions.SerializedComponentListEquals(before.Take(2).ToList(), po.serializedComponents));
        // The comparison depends on order: the same two entries swapped are not equal.
        Assert.False(PGExtensions.SerializedComponentListEquals([before[1], before[0]], po.serializedComponents));
    }

    [Fact]
    public void A_destroyed_kept_component_is_logged_and_registered_without_object()
    {
        var o = k.Make("Crate", typeof(Label));
        var po = o.AddComponent<PersistentObject>();
        (po.KUID, po.GOKUID) = ("Crate", "CrateObject");
        po.GenerateComponentKUIDs();
        // Destroyed after its KUID was generated, so the list still has an entry whose component
        // is gone.
        SceneObject.Destroy(o.GetComponent<Label>());
        var map = k.OpenGroup();

        po.AddKUIDsToIDMap();

        Assert.Contains("Component is null", k.Lines(LogLevel.Error));
        // Registration goes on after logging the error, and the identifier still gets its key in
        // the map.
        Assert.True(map.ContainsKey(po.serializedComponents[1].kuid));
    }

    [Fact]
    public void GetKUID_of_each_kind()
    {
        var system = k.Make("Systems", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        (system.KUID, system.GOKUID) = ("Ladder", "SystemsObject");
        var crate = k.Make("Crate", typeof(Label));
        var po = crate.AddComponent<PersistentObject>();
        po.GenerateComponentKUIDs();
        var loose = k.Make("Loose", typeof(Label));

        Assert.Equal("Ladder", system.GetKUID());
        Assert.Equal("SystemsObject", system.SceneObject.GetKUID());
        Assert.Equal(po.serializedComponents[1].kuid, crate.GetComponent<Label>().GetKUID());
        // A component with no PersistentObject beside it gives the text -1, whereas a null
        // reference and an object that is neither component nor scene object give null.
        Assert.Equal("-1", loose.GetComponent<Label>().GetKUID());
        Assert.Null(((EngineObject?)null).GetKUID());
        Assert.Null(new KeepsakeSettings().GetKUID());

        // Where the kept list cannot name the component, it fails as the list's map does.
        var label = crate.GetComponent<Label>()!;
        // The list is edited directly to reach states that generating it would not leave. With no
        // entry for the label the lookup throws KeyNotFoundException; with two entries for it, A
        // and B, it throws ArgumentException.
        po.serializedComponents.RemoveAll(e => ReferenceEquals(e.component, label));
        Assert.Throws<KeyNotFoundException>(() => label.GetKUID());
        po.serializedComponents.Add(new SerializedComponent(label, "A", PersistentType.Everything));
        po.serializedComponents.Add(new SerializedComponent(label, "B", PersistentType.Everything));
        Assert.Throws<ArgumentException>(() => label.GetKUID());
    }

    [Fact]
    public void Async_registration_gives_a_frame_back_after_each_batch()
    {
        k.Settings.serializationType = SerializationType.Async;
        k.Settings.maxBatchCount = 2;
        // Five persistables in batches of two make batches of 2, 2 and 1. Each sits on its own
        // scene object, so no object KUID is shared and the map ends with 5 × 2 = 10 entries.
        var systems = Enumerable.Range(0, 5).Select(i => (IPersistable)k.Make("S" + i, typeof(OtherSystem)).GetComponent<OtherSystem>()!).ToList();
        var map = k.OpenGroup();

        // The first batch runs inside this call. Nothing steps the host before the next asserts,
        // so they see the map exactly as that batch left it.
        var task = SaveStore.UpdateIDMap(systems);

        // Two persistables (a KUID and a GOKUID each) before the first frame is given back.
        Assert.False(task.IsCompleted);
        Assert.Equal(4, map.Count);
        Assert.True(k.Host.RunUntil(() => task.IsCompleted, maxFrames: 10));
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(10, map.Count);
        Assert.Equal(10, map.Keys.Distinct().Count());
    }

    [Theory]
    [InlineData(-1, new[] { 0, 1 })]
    [InlineData(1, new[] { 0, 1, 2, 3 })]
    public void Group_list_of_a_save(int group, int[] expected)
    {
        // Two of the four names are empty. Group -1 lists only the indices of the named groups, 0
        // and 1, while group 1 lists all four indices, empty names included.
        k.Settings.saveGroups = ["Main", "Settings", "", ""];
        Assert.Equal(expected, SaveStore.GetIDListFromGroupID(group));
    }

    [Fact]
    public void Group_list_of_a_load_follows_the_directory_of_each_file()
    {
        // The directory that directly holds each file is looked up among the group names, with
        // either kind of slash: Settings gives 1, Main gives 0 and an unknown name gives -1. The
        // result keeps the order of the files, and the default settings must name Main first and
        // Settings second.
        SaveStore.saveFiles = ["P/SaveFile-0/no-group/Test/data/Settings/components.ksave", "P\\SaveFile-0\\no-group\\Test\\data\\Main\\components.ksave", "P/x/Elsewhere/components.ksave"];
        Assert.Equal([1, 0, -1], SaveStore.GetIDList());
    }

    [Fact]
    public void GroupID_setter_synchronises_components_of_the_same_type_that_follow_it()
    {
        var a = k.Make("A", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        var b = k.Make("B", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        var own = k.Make("C", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        // With AutoSync off the component neither follows the others of its type nor, as the later
        // change to 3 shows, takes them along.
        own.AutoSync = false;
        var other = k.Make("D", typeof(OtherSystem)).GetComponent<OtherSystem>()!;

        a.GroupID = 1;

        Assert.Equal((1, 1, 0, 0), (a.GroupID, b.GroupID, own.GroupID, other.GroupID));
        // The setter also records the group in the settings entry for the type, not just on the
        // components.
        Assert.Equal(1, k.Settings.componentDataDictionary[typeof(LadderSystem)].groupID);
        own.GroupID = 3;
        Assert.Equal((3, 1), (own.GroupID, a.GroupID));

        k.Settings.componentDataDictionary[typeof(OtherSystem)].isOn = false;
        k.Settings.componentDataDictionary[typeof(OtherSystem)].groupID = 2;
        // Reset works in the other direction: it copies the on/off state and the group from the
        // settings entry of its type to the component.
        other.Reset();
        Assert.Equal((false, 2), (other.IsOn, other.GroupID));
    }

    [Fact]
    public void A_new_persistent_component_and_a_persistent_object_start_as_documented()
    {
        var o = k.Make("Fresh", typeof(OtherSystem));
        var c = o.GetComponent<OtherSystem>()!;
        // Both identifiers stay empty until registration assigns them; making the component draws
        // no number.
        Assert.Equal((true, 0, true, "", "", false, false), (c.IsOn, c.GroupID, c.AutoSync, c.KUID, c.GOKUID, c.IsSaving, c.IsLoading));

        var po = o.AddComponent<PersistentObject>();
        Assert.True(po.IsOn);
        Assert.False(po.AutoSync);
        // The setter of a PersistentObject throws even though the base component lets the state be
        // changed through its settings.
        var e = Assert.Throws<SerializationException>(() => po.IsOn = false);
        Assert.Equal("You can't change a PersistentObject's On/Off state", e.Message);
    }

    [Fact]
    public void Editor_kuid_beside_runtime_kuids_is_reported()
    {
        var o = k.Make("Mixed", typeof(LadderSystem), typeof(OtherSystem));
        var editor = o.GetComponent<LadderSystem>()!;
        var runtime = o.GetComponent<OtherSystem>()!;
        (editor.KUID, editor.GOKUID) = ("Editor", "R5SO");
        (runtime.KUID, runtime.GOKUID) = ("R4PO", "R5SO");
        k.OpenGroup();

        // Only the editor component is passed, yet it is reported because its own KUID does not
        // match the run-time identifiers around it. In Sync mode the task is finished on return,
        // so the log can be read at once.
        _ = SaveStore.UpdateIDMap([editor]);

        // The mismatch is logged as an error and not thrown. EndsWith leaves room for whatever the
        // logger puts before the message.
        Assert.Contains(k.Lines(LogLevel.Error), l => l.EndsWith($"Found non-matching KUID types. {editor}'s KUID is an editor KUID when it should be a runtime KUID. Reset the KUID in the template to solve the issue", StringComparison.Ordinal));
    }
}
