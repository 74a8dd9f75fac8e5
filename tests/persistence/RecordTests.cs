/*
 * Tests the record classes that stand between live components and saved JSON. A record is built
 * from a KUID and a GOKUID, reads its values from the component registered under them, and writes
 * them back with RestoreValues. The tests therefore open a group first, then register the
 * component, and only then build the record. The last theories use reflection over the game's
 * assembly to compare each record's fields with those of its component, so new classes are covered
 * without a new test.
 */
using System.Numerics;
using System.Reflection;
using Engine;

namespace Keepsake.Tests;

public sealed class RecordTests : IDisposable
{
    private readonly KeepsakeHost k = new();

    public void Dispose() => k.Dispose();

    /// <summary>
    /// Makes a component and registers it so that a record constructor can find it. The KUIDs must
    /// be set before AddKUIDsToIDMap, which enters the component under them, and a group must
    /// already be open.
    /// </summary>
    private T Registered<T>(string kuid, string gokuid) where T : PersistentComponent
    {
        var c = (T)k.Make(typeof(T).Name, typeof(T)).GetComponent(typeof(T))!;
        (c.KUID, c.GOKUID) = (kuid, gokuid);
        c.AddKUIDsToIDMap();
        return c;
    }

    [Fact]
    public void A_record_is_KUID_GOKUID_then_its_own_fields_in_order()
    {
        k.OpenGroup();
        var ladder = Registered<LadderSystem>("Ladder", "Systems");
        ladder.VictoryPoint = 1234;
        ladder.RankLevel = Ladder.GoldIV;

        var json = JsonRecords.ToJson(new LadderSystemKeepsake("Ladder", "Systems"));

        // The exact comparison fixes the order as well as the values. Enumerations are saved as
        // numbers, so GoldIV appears as 12, and renumbering its members would change the meaning
        // of existing saves.
        Assert.Equal("{\"KUID\":\"Ladder\",\"GOKUID\":\"Systems\",\"victoryPoint\":1234,\"rankLevel\":12,\"koreaVictoryPoint\":0,\"koreaRankLevel\":0,\"groupID\":0,\"autoSync\":true}", json);
    }

    [Fact]
    public void The_ladder_record_holds_points_levels_and_group_fields_only()
    {
        k.OpenGroup();
        var rank = Registered<SomeSystem.RankSystem>("Rank", "Systems");
        // The field is private, so reflection sets it directly; a renamed field makes GetField
        // return null and the test fail here.
        typeof(SomeSystem.RankSystem).GetField("victoryPoint", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(rank, 1234);
        typeof(SomeSystem.RankSystem).GetField("rankLevel", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(rank, Character.RankLevel.GoldIV);
        // Filled so that its absence from the JSON below means something: the record must leave
        // iconList out even when it has a value.
        rank.iconList = ["Icons/Rank/Gold"];

        var json = JsonRecords.ToJson(new SomeSystem.RankSystemKeepsake("Rank", "Systems"));

        Assert.Equal("{\"KUID\":\"Rank\",\"GOKUID\":\"Systems\",\"victoryPoint\":1234,\"rankLevel\":12,\"koreaVictoryPoint\":0,\"koreaRankLevel\":0,\"groupID\":0,\"autoSync\":true}", json);
    }

    [Fact]
    public void A_record_of_an_unregistered_kuid_fails_with_a_missing_key()
    {
        k.OpenGroup();
        // The group is open but holds no such KUID. The constructor itself throws, so an empty
        // record cannot reach a file.
        Assert.Throws<KeyNotFoundException>(() => new LadderSystemKeepsake("Nobody", "Nowhere"));
    }

    [Fact]
    public void Restoring_replaces_maps_and_lists_and_leaves_the_kuids_alone()
    {
        var map = k.OpenGroup();
        var ladder = Registered<LadderSystem>("Ladder", "Systems");
        var crew = Registered<CrewSystem>("Crew", "CrewObject");
        crew.CurTeam = Crew.Tigers;
        crew.TeamValueDic[Crew.Tigers] = new Crewmate { strength = 71.5f, isPlayerIn = true };
        crew.Standard = [Crew.Wolves, Crew.Tigers];
        crew.Ladder = ladder;
        crew.GroupID = 0;
        var record = new CrewSystemKeepsake("Crew", "CrewObject");
        // The record holds the component's own map, not a copy. Its JSON must therefore be made
        // before the live map is changed.
        Assert.Same(crew.TeamValueDic, record.teamValueDic);

        // Both components are registered by now, so the table knows the ladder's instance
        // identifier and the crew's reference to it becomes a kuid entry.
        var json = SaveStore.ReplaceInstanceIDs(JsonHelper.ToJson([record]), SaveStore.BuildReferenceTable(map));
        Assert.Contains("\"ladder\":{\"kuid\":Ladder}", json);
        // Replaces the live values, so what the assertions find after the restore can only come
        // from the JSON text.
        crew.TeamValueDic = new InspectorMap<Crew, Crewmate>();
        crew.Standard = [];
        crew.Ladder = null;
        (crew.KUID, crew.GOKUID) = ("Changed", "ChangedObject");
        // A second component of the same type, to show that restoring one touches no other.
        var bystander = Registered<CrewSystem>("Crew2", "CrewObject2");

        // Reading the text looks the kuid Ladder up in the map that is still open, and so gives
        // back the same live ladder.
        var restored = JsonHelper.FromJson<CrewSystemKeepsake>(json).Single();
        // Set apart from the live group 0, so the check on GroupID below would notice a restore
        // that copied it.
        restored.groupID = 2;
        restored.RestoreValues(crew);

        Assert.Equal(Crew.Tigers, crew.CurTeam);
        // The map object of the record is handed to the component as it is, so the two share it
        // after a restore.
        Assert.Same(restored.teamValueDic, crew.TeamValueDic);
        Assert.Equal(71.5f, crew.TeamValueDic[Crew.Tigers].strength);
        Assert.True(crew.TeamValueDic[Crew.Tigers].isPlayerIn);
        Assert.Equal([Crew.Wolves, Crew.Tigers], crew.Standard);
        Assert.Same(ladder, crew.Ladder);
        Assert.Equal(("Changed", "ChangedObject"), (crew.KUID, crew.GOKUID));
        // The group is the live component's: a record cannot move it to another group.
        Assert.Equal((0, 0), (crew.GroupID, bystander.GroupID));
        // A record accepts only its own component type; the wrong one fails on the cast instead of
        // being skipped.
        Assert.Throws<InvalidCastException>(() => restored.RestoreValues(ladder));
    }

    [Fact]
    public void A_persistent_object_record_captures_the_object_and_gives_the_kuids_back()
    {
        var map = k.OpenGroup();
        var root = k.Make("Root");
        var o = k.Make("Crate", root, typeof(Label));
        k.Make("Sibling", root);
        // The object is its parent's first child until this moves it to 1, which needs the sibling
        // made just before.
        o.Transform.SiblingIndex = 1;
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.Layer = 5;
        o.Tag = "Box";
        var po = o.AddComponent<PersistentObject>();
        (po.KUID, po.GOKUID) = ("Crate", "CrateObject");
        po.GroupID = 0;
        po.GenerateComponentKUIDs();
        po.AddKUIDsToIDMap();
        // The parent has no persistent component here, so it is entered in the map by hand.
        // Without an entry its reference would stay a raw instance identifier, which means nothing
        // in a later run.
        map["RootObject"] = root;

        var record = new PersistentObjectKeepsake("Crate", "CrateObject");
        Assert.Equal(new IntPair(2, 1), record.objectData.loadingOrder);
        Assert.Same(root, record.objectData.parent);
        var json = SaveStore.ReplaceInstanceIDs(JsonHelper.ToJson([record]), SaveStore.BuildReferenceTable(map));
        Assert.StartsWith("{\"Items\":[{\"KUID\":\"Crate\",\"GOKUID\":\"CrateObject\",\"groupID\":0,\"enabled\":true,\"hideFlags\":0,\"objectData\":{\"loadingOrder\":{\"x\":2,\"y\":1},", json);
        Assert.Contains("\"parent\":{\"kuid\":RootObject}", json);

        // Restored into a fresh object at the root: identity, parent, place and transform come back.
        var fresh = k.Make("Fresh").AddComponent<PersistentObject>();
        // The root is still registered, so the parent reference resolves to it before
        // RestoreValues moves the fresh object there.
        JsonHelper.FromJson<PersistentObjectKeepsake>(json).Single().RestoreValues(fresh);

        // Unlike the crew's record, which leaves the live KUIDs alone, the record of a persistent
        // object writes its own over them.
        Assert.Equal(("Crate", "CrateObject"), (fresh.KUID, fresh.GOKUID));
        Assert.Equal("Crate", fresh.SceneObject.Name);
        Assert.Same(root.Transform, fresh.Transform.Parent);
        Assert.Equal(1, fresh.Transform.SiblingIndex);
        Assert.Equal(new Vector3(1, 2, 3), fresh.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), fresh.Transform.LocalScale);
        Assert.Equal((5, "Box"), (fresh.SceneObject.Layer, fresh.SceneObject.Tag));
    }

    [Fact]
    public void A_root_object_is_restored_as_a_root_at_its_sibling_index()
    {
        k.OpenGroup();
        k.Make("First");
        var o = k.Make("Second");
        var po = o.AddComponent<PersistentObject>();
        (po.KUID, po.GOKUID) = ("P", "PO");
        po.AddKUIDsToIDMap();
        var record = new PersistentObjectKeepsake("P", "PO");
        Assert.Null(record.objectData.parent);

        // The target starts under another parent, so the null parent and the index expected below
        // can only come from the restore. First keeps index 0, which leaves 1 for the restored
        // object.
        var child = k.Make("Child", k.Make("Holder"));
        var target = child.AddComponent<PersistentObject>();
        record.RestoreValues(target);

        Assert.Null(target.Transform.Parent);
        Assert.Equal(1, target.Transform.SiblingIndex);
    }

    /// <summary>
    /// Collects each concrete record class in the game's assembly by reflection, so adding a class
    /// adds a test case.
    /// </summary>
    public static TheoryData<Type> GameRecordTypes() =>
        [.. typeof(Character.PlayerKeepsake).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Keepsake)) && !t.IsAbstract)];

    // A record lists its component's fields in their order, then the group fields; a field added
    // to a component after saves were out goes after those, so older saves still line up.
    private static (List<FieldInfo> Fields, List<FieldInfo> Added) RecordFields(Type recordType)
    {
        // Fields declared on the Keepsake base class itself are dropped. For victoryPoint,
        // rankLevel, koreaVictoryPoint, koreaRankLevel, groupID, autoSync the index of groupID is
        // 4, so the first four are Fields and Added is empty.
        var own = StoredFields.Of(recordType).Where(f => f.DeclaringType != typeof(Keepsake)).ToList();
        var group = own.FindIndex(f => f.Name == "groupID");
        // FindIndex gives -1 when groupID is missing; the first condition stops there, and the
        // second keeps the lookup of the next field within the list.
        Assert.True(group >= 0 && group + 1 < own.Count && own[group + 1].Name == "autoSync", $"{recordType.Name} has no groupID followed by autoSync");
        return (own[..group], own[(group + 2)..]);
    }

    /// <summary>
    /// Cuts the last eight characters, the length of Keepsake, from the full name, so a record
    /// PlayerKeepsake must sit beside a type Player in the same namespace or outer class. GetType
    /// returns null for an unknown name, which is turned into a readable failure.
    /// </summary>
    private static Type ComponentOf(Type recordType) =>
        recordType.Assembly.GetType(recordType.FullName![..^"Keepsake".Length])
        ?? throw new Xunit.Sdk.XunitException($"{recordType.FullName} names no component");

    [Theory]
    [MemberData(nameof(GameRecordTypes))]
    public void A_game_record_names_its_component_fields_in_their_order_then_the_group_fields(Type recordType)
    {
        var componentType = ComponentOf(recordType);
        Assert.True(recordType.IsSealed);
        var (persisted, added) = RecordFields(recordType);
        var declared = componentType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Select(f => f.Name).ToList();
        // Sorts the record's names by their position in the component and expects no change. A
        // name the component does not declare itself has position -1 and would have to come first.
        // Added fields are left out, as they follow the group fields whatever their place in the
        // component.
        Assert.Equal(persisted.Select(f => f.Name).OrderBy(declared.IndexOf), persisted.Select(f => f.Name));
        foreach (var f in persisted.Concat(added))
        {
            // The types must be identical, not merely convertible. A name that the component lacks
            // gives null and fails the case too.
            Assert.Equal(componentType.GetField(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.FieldType, f.FieldType);
        }
    }

    /// <summary>
    /// Starts from the components, where GameRecordTypes starts from the records: this way a
    /// component without any record is found as well.
    /// </summary>
    public static TheoryData<Type> GamePersistentComponentTypes() =>
        [.. typeof(Character.PlayerKeepsake).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(PersistentComponent)) && !t.IsAbstract)];

    /// <summary>
    /// Every field a persistent component keeps (a stored field of its own class not marked as
    /// not persisted) is in its record, and the record holds nothing else: a field missing from
    /// either side would be lost from every save without a word.
    /// </summary>
    [Theory]
    [MemberData(nameof(GamePersistentComponentTypes))]
    public void Every_field_a_persistent_component_keeps_is_in_its_record(Type componentType)
    {
        var recordType = componentType.Assembly.GetType(componentType.FullName + "Keepsake");
        Assert.True(recordType is not null, $"{componentType.FullName} has no record {componentType.FullName}Keepsake");
        // Only fields declared in concrete subclasses of PersistentComponent count. IsSubclassOf
        // is false for PersistentComponent itself, so its own fields drop out, as do those of
        // abstract classes in between.
        var kept = StoredFields.Of(componentType)
            .Where(f => f.DeclaringType!.IsSubclassOf(typeof(PersistentComponent)) && !f.DeclaringType.IsAbstract)
            .Where(f => !f.IsDefined(typeof(NotPersistedAttribute), inherit: true))
            .Select(f => f.Name)
            .Order();
        var (persisted, added) = RecordFields(recordType);
        // Both sides are sorted by name, because this test is about which fields exist; their
        // order is checked by the theory on the record types.
        Assert.Equal(kept, persisted.Concat(added).Select(f => f.Name).Order());
    }
}
