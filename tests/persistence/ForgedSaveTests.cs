/*
 * Saves a scene in plain text, edits the JSON on disk through Forge.Replace, and loads the result.
 * ForgedSaveTests covers edits the load tolerates: it succeeds but ignores a forged group or drops
 * a forged listener. RefusedRecordTests covers edits that must fail the whole load, and checks
 * that scene and static state are as before. The search texts copy the writer's output exactly, so
 * a change to field names, field order or number format breaks them.
 */
using Engine;

namespace Keepsake.Tests;

/// <summary>
/// Save files edited by hand with their check lines recomputed: what a file says may not steer
/// the library, and a file the load refuses changes nothing.
/// </summary>
public sealed class ForgedSaveTests : IDisposable
{
    private readonly KeepsakeHost k = new();

    public void Dispose() => k.Dispose();

    private string ComponentsFile => Path.Combine(k.DataDirectory, "SaveFile-0", "no-group", "Test", "data", "Main", "components.ksave");

    /// <summary>
    /// Passes when the save has finished successfully inside the call, so the file can be edited on
    /// the next line.
    /// </summary>
    private static void Saved() => Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);

    [Fact]
    public void A_group_in_a_record_does_not_move_the_component_out_of_later_saves()
    {
        var scene = new SmallScene(k);
        Saved();
        // The field before groupID is part of the search text because groupID appears in other
        // records too; it ties the edit to the ladder. The next line does the same for the crate's
        // record by its GOKUID.
        Forge.Replace(ComponentsFile, "\"koreaRankLevel\":0,\"groupID\":0", "\"koreaRankLevel\":0,\"groupID\":7");
        Forge.Replace(ComponentsFile, "\"GOKUID\":\"R1SO\",\"groupID\":0", "\"GOKUID\":\"R1SO\",\"groupID\":7");

        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        Assert.Equal(0, scene.Ladder.GroupID);
        // The crate is looked up anew, since the load replaces run-time objects and an earlier
        // reference would point at the destroyed one.
        Assert.Equal(0, Assert.Single(k.Host.Scenes.FindObjectsOfType<PersistentObject>()).GroupID);
        scene.Ladder.VictoryPoint = 99;
        // Had either object taken over group 7, this save would put it in another group's file,
        // and its record would be absent from the Main file read below.
        Saved();

        var saved = File.ReadAllText(ComponentsFile);
        Assert.Contains("\"KUID\":\"Ladder\",\"GOKUID\":\"SystemsObject\",\"victoryPoint\":99", saved, StringComparison.Ordinal);
        Assert.Contains("\"KUID\":\"R0PO\"", saved, StringComparison.Ordinal);
    }

    /// <summary>An authored chest whose post-load hook rings a bell.</summary>
    private (PersistentObject Chest, Bell Bell) Chest()
    {
        var o = k.Make("Chest", typeof(Bell));
        var chest = o.AddComponent<PersistentObject>();
        (chest.KUID, chest.GOKUID) = ("Chest", "ChestObject");
        var bell = o.GetComponent<Bell>()!;
        // Ring is the only listener the object itself has, so it is the one a file may name
        // without further permission.
        chest.onPostLoad.Add(bell, nameof(Bell.Ring));
        return (chest, bell);
    }

    /// <summary>
    /// Quit and OnPostLoad exist as names a file could try, but are dropped; Chime is the one the
    /// game allows from a file.
    /// </summary>
    [Theory]
    [InlineData(nameof(Bell.Quit), false)]
    [InlineData("OnPostLoad", false)]
    [InlineData(nameof(Bell.Chime), true)]
    public void A_hook_listener_read_from_a_file_is_kept_only_when_the_object_has_it_or_the_game_allows_it(string method, bool kept)
    {
        _ = new SmallScene(k, withCrate: false);
        var (chest, bell) = Chest();
        Saved();
        // The replacement closes Ring's entry and opens another, so the list becomes Ring followed
        // by the forged method on the same bell. Doubled braces stand for single ones in an
        // interpolated string.
        Forge.Replace(ComponentsFile, "\"method\":\"Ring\"", $"\"method\":\"Ring\"}},{{\"target\":{{\"m_FileID\":{bell.InstanceId},\"m_PathID\":0}},\"method\":\"{method}\"");
        // Puts the same method into the pre-load hook, this time with the chest's persistent
        // object as its target.
        Forge.Replace(ComponentsFile, "\"onPreLoad\":{\"listeners\":[]", $"\"onPreLoad\":{{\"listeners\":[{{\"target\":{{\"m_FileID\":{chest.InstanceId},\"m_PathID\":0}},\"method\":\"{method}\"}}]");
        k.Host.Log.ClearCaptured();

        // Twice: what a first load kept is all a second one may keep.
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);

        Assert.Equal(0, bell.Quits);
        // Ring sounds once per load, which shows that dropping its forged neighbour leaves the
        // authored listener working.
        Assert.Equal(2, bell.Rung);
        Assert.Equal(kept ? 2 : 0, bell.Chimes);
        Assert.Equal(kept ? [nameof(Bell.Ring), method] : [nameof(Bell.Ring)], chest.onPostLoad.Listeners.Select(l => l.method));
        Assert.Empty(chest.onPreLoad.Listeners);
        // Each load meets two forged listeners, one per hook. If neither is kept, two loads give 4
        // warnings; if Chime is kept on the bell, only the pre-load one is dropped each time,
        // which gives 2.
        Assert.Equal(kept ? 2 : 4, k.Lines(LogLevel.Warning).Count(l => l.Contains("was dropped", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_object_the_load_recreates_calls_no_listener_of_its_file()
    {
        var scene = new SmallScene(k);
        // The bell is alive during the load, so the forged reference has a real target and would
        // work if the listener were called.
        var bell = k.Make("Belfry", typeof(Bell)).GetComponent<Bell>()!;
        Saved();
        // The crate has no listeners of its own, so its list is empty and the forged entry becomes
        // the only one.
        Forge.Replace(ComponentsFile, "\"onPostLoad\":{\"listeners\":[]", $"\"onPostLoad\":{{\"listeners\":[{{\"target\":{{\"m_FileID\":{bell.InstanceId},\"m_PathID\":0}},\"method\":\"Quit\"}}]");

        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);

        Assert.Equal(0, bell.Quits);
        // The recreated object has no authored listeners to compare with, so its list ends up
        // empty.
        Assert.Empty(Assert.Single(k.Host.Scenes.FindObjectsOfType<PersistentObject>()).onPostLoad.Listeners);
        // The old crate is gone, which confirms that the object checked above was made by the
        // load.
        Assert.False(scene.Crate!.Alive);
    }
}

/// <summary>Forged records the load's check refuses before anything changes.</summary>
public sealed class RefusedRecordTests : IDisposable
{
    private readonly KeepsakeHost k = new();

    public void Dispose() => k.Dispose();

    private string ComponentsFile => Path.Combine(k.DataDirectory, "SaveFile-0", "no-group", "Test", "data", "Main", "components.ksave");

    public static TheoryData<string, string, string, string> Forgeries() => new()
    {
        // Identity: every record names an object of its type, or one the load may create.
        { "another component's KUID", "\"KUID\":\"Crew\"", "\"KUID\":\"Ladder\"", "line 5: Ladder: it names a LadderSystem" },
        { "another object's GOKUID", "\"KUID\":\"Crew\",\"GOKUID\":\"SystemsObject\"", "\"KUID\":\"Crew\",\"GOKUID\":\"R1SO\"", "line 5: Crew: its GOKUID R1SO names" },
        { "a GOKUID that names a component", "\"KUID\":\"Crew\",\"GOKUID\":\"SystemsObject\"", "\"KUID\":\"Crew\",\"GOKUID\":\"Ladder\"", "line 5: Crew: its GOKUID Ladder names a LadderSystem" },
        { "an empty KUID", "\"KUID\":\"Crew\"", "\"KUID\":\"\"", "line 5: a record has the KUID ''" },
        { "a KUID that no reference can name", "\"KUID\":\"Crew\"", "\"KUID\":\"Cr ew\"", "line 5: a record has the KUID 'Cr ew'" },
        { "a KUID ending in a line feed", "\"KUID\":\"Crew\"", "\"KUID\":\"Crew\\n\"", "line 5: a record has the KUID 'Crew\\u000a'" },
        { "a kept component's KUID ending in a line feed", "\"kuid\":\"R3L\"", "\"kuid\":\"R3L\\n\"", "line 1: R0PO: the Label it keeps has the KUID 'R3L\\u000a'" },
        { "a KUID with a terminal escape in it", "\"KUID\":\"Crew\"", "\"KUID\":\"Cr\\u001b[2Jew\"", "line 5: a record has the KUID 'Cr\\u001b[2Jew'" },
        { "an unknown KUID on the last line", "\"KUID\":\"Crew\"", "\"KUID\":\"Nobody\"", "line 5: Nobody: it names no CrewSystem of the scene" },
        { "a kept component under another's KUID", "\"kuid\":\"R3L\"", "\"kuid\":\"Ladder\"", "line 4: Ladder: it names a Label" },
        { "a persistent object its own parent", "\"parent\":{\"m_FileID\":0,\"m_PathID\":0}", "\"parent\":{\"kuid\":R1SO}", "line 1: R0PO: its scene object would be its own parent" },
        { "parents in a circle", "\"parent\":{\"m_FileID\":0,\"m_PathID\":0}", "\"parent\":{\"kuid\":R8SO}", "line 1: R7PO: its scene object would be placed under" },
        { "a persistent object keeping a game component", "Engine.Label, Engine", "Keepsake.Tests.CrewSystem, Keepsake.Tests", "keeps 'Keepsake.Tests.CrewSystem" },
        // Values: what the record types declare.
        { "an undefined enumeration value", "\"rankLevel\":0", "\"rankLevel\":99", "line 4: Ladder: rankLevel is 99, which is no Ladder" },
        { "a number that is not finite", "\"strength\":80.25", "\"strength\":\"NaN\"", "line 5: Crew: teamValueDic.values[0].strength is NaN" },
        { "a required list null", "\"standard\":[]", "\"standard\":null", "line 5: Crew: standard is null" },
        { "a required map value null", "\"values\":[{\"strength\":80.25,\"isPlayerIn\":false}]", "\"values\":[null]", "line 5: Crew: teamValueDic.values[0] is null" },
        { "a required text null", "\"name\":\"Crate\"", "\"name\":null", "line 1: R0PO: objectData.name is null" },
        { "a text too long to be saved again", "\"name\":\"Crate\"", "\"name\":\"" + new string('x', 70_000) + "\"", "objectData.name is a text of 70000 characters" },
        { "hide flags beyond the defined ones", "\"hideFlags\":0", "\"hideFlags\":4096", "line 1: R0PO: hideFlags is 4096" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_record_refuses_the_load_naming_file_and_line_and_changes_nothing(string forgery, string old, string replacement, string expected)
    {
        var scene = new SmallScene(k);
        scene.Ladder.VictoryPoint = 1234;
        // Gives the crew's map an entry, which the rows that edit strength or the map's values
        // need to find.
        scene.Crew.TeamValueDic[Crew.Wolves] = new Crewmate { strength = 80.25f };
        // A second run-time object below a first, for a forged circle of parents.
        var box = k.Make("Box");
        box.AddComponent<PersistentObject>();
        k.Make("Lid", box).AddComponent<PersistentObject>();
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // The other rows need one edit, but this one must name a particular object, so it is made
        // here. The row's own pair is swapped for one that changes nothing, which lets the shared
        // Replace below still run.
        if (forgery == "parents in a circle")
        {
            // The box goes below its own lid.
            (old, replacement) = ("\"name\":\"Box\"", "\"name\":\"Box\"");
            // The row's short parent text also occurs in the crate's record, so the search starts
            // at the name Box and runs through to its parent field. The lid is already saved below
            // the box; placing the box under R8SO closes the circle.
            Forge.Replace(ComponentsFile, "\"name\":\"Box\",\"active\":true,\"isStatic\":false,\"layer\":0,\"tag\":\"Untagged\",\"localPosition\":{\"X\":0,\"Y\":0,\"Z\":0},\"localRotation\":{\"X\":0,\"Y\":0,\"Z\":0,\"W\":1},\"size\":{\"X\":1,\"Y\":1,\"Z\":1},\"parent\":{\"m_FileID\":0,\"m_PathID\":0}",
                "\"name\":\"Box\",\"active\":true,\"isStatic\":false,\"layer\":0,\"tag\":\"Untagged\",\"localPosition\":{\"X\":0,\"Y\":0,\"Z\":0},\"localRotation\":{\"X\":0,\"Y\":0,\"Z\":0,\"W\":1},\"size\":{\"X\":1,\"Y\":1,\"Z\":1},\"parent\":{\"kuid\":R8SO}");
        }
        Forge.Replace(ComponentsFile, old, replacement);
        // 7 is neither the saved 1234 nor the default, so a partly applied load would show in the
        // value.
        scene.Ladder.VictoryPoint = 7;
        var crate = scene.Crate!;
        k.Host.Log.ClearCaptured();

        var load = SaveStore.LoadScene(-1);

        // The task wraps its failure in an AggregateException, so the real error is the inner one.
        var error = Assert.IsType<InvalidDataException>(load.Exception?.InnerException);
        Assert.StartsWith(ComponentsFile.Replace('\\', '/') + ": ", error.Message.Replace('\\', '/'));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(error.Message, char.IsControl);
        Assert.Contains(error.Message, Assert.Single(k.Lines(LogLevel.Error)), StringComparison.Ordinal);
        Assert.Equal(7, scene.Ladder.VictoryPoint);
        Assert.True(crate.Alive, forgery);
        // The crate, the box and the lid: none was destroyed and no copy was added.
        Assert.Equal(3, k.Host.Scenes.FindObjectsOfType<PersistentObject>().Count);
        // The values SaveStore has when no group is open. Left otherwise, they would carry the
        // failed load's state into the next call.
        Assert.Equal((-1, 0), (SaveStore.CurrentGroupID, SaveStore.idMap.Count));
        Assert.DoesNotContain(k.Host.Scenes.FindObjectsOfType<IPersistable>(true), p => p.IsLoading);
    }

    [Fact]
    public void A_level_record_cannot_reach_a_component_outside_the_level()
    {
        var parent = k.Make("Arena");
        var ladder = k.Make("Ladder", parent, typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        (ladder.KUID, ladder.GOKUID) = ("ArenaLadder", "ArenaLadderObject");
        var outside = k.Make("Outside", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        (outside.KUID, outside.GOKUID) = ("Outside", "OutsideObject");
        ladder.VictoryPoint = 40;
        Assert.True(SaveStore.SaveLevel("Arena", parent, 0).IsCompletedSuccessfully);
        var file = Path.Combine(k.DataDirectory, "SaveFile-0", "no-group", "Test", "levels", "Arena", "Main", "Arena.ksave");
        // The KUID now names a real LadderSystem of the scene, but one that is not below Arena.
        // The GOKUID stays that of the level's own object, so the KUID alone makes the record
        // wrong.
        Forge.Replace(file, "\"KUID\":\"ArenaLadder\",\"GOKUID\":\"ArenaLadderObject\",\"victoryPoint\":40", "\"KUID\":\"Outside\",\"GOKUID\":\"ArenaLadderObject\",\"victoryPoint\":99");
        (ladder.VictoryPoint, outside.VictoryPoint) = (1, 2);

        var load = SaveStore.LoadLevel("Arena", parent, destroyChildren: false, groupID: 0);
        // A level load needs frames to end, also when it fails, so the host is pumped before the
        // error is read.
        Assert.True(k.PumpUntil(() => load.IsCompleted));

        var error = Assert.IsType<InvalidDataException>(load.Exception?.InnerException);
        Assert.Contains("Arena.ksave: line 2: Outside: it names no LadderSystem of the scene", error.Message, StringComparison.Ordinal);
        Assert.Equal((1, 2), (ladder.VictoryPoint, outside.VictoryPoint));
        // The record's GOKUID names the ladder's object, so this makes sure no second LadderSystem
        // was added there for the KUID that was not found.
        Assert.Single(ladder.SceneObject.GetComponents<LadderSystem>());
    }

    /// <summary>
    /// The counterpart to the forgeries: the same objects and values load when nothing is edited,
    /// so the refusals above are due to the edits and not to the scene.
    /// </summary>
    [Fact]
    public void The_unforged_save_of_the_same_scene_loads()
    {
        var scene = new SmallScene(k);
        scene.Crew.TeamValueDic[Crew.Wolves] = new Crewmate { strength = 80.25f };
        var box = k.Make("Box");
        box.AddComponent<PersistentObject>();
        k.Make("Lid", box).AddComponent<PersistentObject>();
        scene.Ladder.VictoryPoint = 1234;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        scene.Ladder.VictoryPoint = 7;

        var load = SaveStore.LoadScene(-1);

        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        Assert.Equal(1234, scene.Ladder.VictoryPoint);
        // Found by name, because the load recreates run-time objects and the references from
        // before it no longer apply.
        var lid = k.Host.Scenes.FindObjectsOfType<PersistentObject>().Single(p => p.SceneObject.Name == "Lid");
        // The parent of a recreated object is itself recreated in the same load, so the link has
        // to lead to the new box.
        Assert.Equal("Box", lid.Transform.Parent!.SceneObject.Name);
    }
}
