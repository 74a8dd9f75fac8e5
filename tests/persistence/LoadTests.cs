/*
 * Saves and loads small scenes through SaveStore in a real directory, then checks the restored
 * objects, the files, the log and the static state left behind. A test opens a KeepsakeHost on
 * dir, builds a SmallScene, saves, changes the values or harms the files, and loads to see which
 * values come back. A second run of the game is played by disposing one host and opening another
 * on the same dir, so only the files pass between them. Where a mode may spread work over frames,
 * PumpUntil has to run before the task's result is read.
 */
using System.Numerics;
using Engine;

namespace Keepsake.Tests;

public sealed class LoadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, each row of a theory included, so this runs once
    /// per case and Dispose deletes the directory after it.
    /// </summary>
    private readonly string dir = KeepsakeHost.NewDataDirectory();

    /// <summary>
    /// Hosts held by a using in a test are disposed when the test method returns, before xUnit
    /// calls this, so the directory goes last.
    /// </summary>
    public void Dispose() => KeepsakeHost.DeleteDirectory(dir);

    /// <summary>
    /// The group is given by its folder name, not its ID: "Main" and "components.ksave" give
    /// SaveFile-0/no-group/Test/data/Main/components.ksave under the data directory. A group
    /// without a name has no folder, so its path is built by hand where it is needed.
    /// </summary>
    private static string GroupFile(KeepsakeHost k, string group, string file) =>
        Path.Combine(k.DataDirectory, "SaveFile-0", "no-group", "Test", "data", group, file);

    /// <summary>
    /// Plays a complete earlier run. The host is disposed on return, which lets the caller open its
    /// own on the same directory, and the values set here are the ones the callers expect back.
    /// </summary>
    private void SaveFirstRun(Action<KeepsakeSettings>? configure = null)
    {
        using var k = new KeepsakeHost(configure, dir);
        var scene = new SmallScene(k);
        scene.Ladder.VictoryPoint = 1234;
        scene.Ladder.RankLevel = Ladder.GoldIV;
        scene.Crew.CurTeam = Crew.Wolves;
        // 80.25 is exact in binary (80 + 1/4), so the later comparison needs no tolerance after
        // the trip through the file.
        scene.Crew.TeamValueDic[Crew.Wolves] = new Crewmate { strength = 80.25f, isPlayerIn = true };
        scene.Crew.Standard = [Crew.Tigers, Crew.Wolves];
        scene.Crate!.Transform.LocalPosition = new Vector3(4, 5, 6);
        // Minus one asks for every group, while 0 and up pick a single one. The caller may have
        // chosen a mode that works across frames, so the task is pumped to its end before the host
        // closes.
        var save = SaveStore.SaveScene(-1);
        Assert.True(k.PumpUntil(() => save.IsCompleted));
        Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
    }

    [Theory]
    [InlineData(SerializationType.Sync)]
    [InlineData(SerializationType.Async)]
    public void A_load_of_every_group_restores_the_persistables_of_each_group(SerializationType mode)
    {
        using var k = new KeepsakeHost(s => s.serializationType = mode, dir);
        var scene = new SmallScene(k, withCrate: false);
        // Ladder stays in group 0, so the two objects belong to different groups and the load has
        // to go through both.
        scene.Crew.GroupID = 1;
        // Without this reference Crew's data holds no link into the other group, and each group
        // can be restored on its own.
        scene.Crew.Ladder = null;
        (scene.Ladder.VictoryPoint, scene.Crew.CurTeam) = (7, Crew.Wolves);
        var save = SaveStore.SaveScene(-1);
        Assert.True(k.PumpUntil(() => save.IsCompleted));
        (scene.Ladder.VictoryPoint, scene.Crew.CurTeam) = (0, Crew.Tigers);

        // Both values were overwritten after the save, with 0 and Tigers, so 7 and Wolves can only
        // come from the files.
        var load = SaveStore.LoadScene(-1);

        Assert.True(k.PumpUntil(() => load.IsCompleted));
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        Assert.Equal((7, Crew.Wolves), (scene.Ladder.VictoryPoint, scene.Crew.CurTeam));
        // Going through the groups in turn must not leave an object with the ID of another group.
        Assert.Equal((0, 1), (scene.Ladder.GroupID, scene.Crew.GroupID));
    }

    [Theory]
    [InlineData(SerializationType.Sync)]
    [InlineData(SerializationType.Async)]
    [InlineData(SerializationType.Background)]
    public void A_scene_saved_in_one_run_loads_in_the_next_with_references_and_recreated_objects(SerializationType mode)
    {
        SaveFirstRun(s => s.serializationType = mode);
        using var k = new KeepsakeHost(s => s.serializationType = mode, dir);
        // One more object made first gives this run other run-time identifiers than the saving run
        // had. A load that matched objects by those instead of by KUID would link the wrong ones.
        k.Make("Shifts every identifier made at run time");
        // The crate exists only in the save, so the load has to create it rather than update one
        // already there.
        var scene = new SmallScene(k, withCrate: false);
        scene.Crew.Ladder = null;

        var load = SaveStore.LoadScene(-1);

        // Read before any pumping: Sync must be finished when the call returns, while Async and
        // Background must still be under way.
        Assert.Equal(mode == SerializationType.Sync, load.IsCompleted);
        Assert.True(k.PumpUntil(() => load.IsCompleted));
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        Assert.Equal((1234, Ladder.GoldIV), (scene.Ladder.VictoryPoint, scene.Ladder.RankLevel));
        Assert.Equal(Crew.Wolves, scene.Crew.CurTeam);
        Assert.Equal(80.25f, scene.Crew.TeamValueDic[Crew.Wolves].strength);
        Assert.Equal([Crew.Tigers, Crew.Wolves], scene.Crew.Standard);
        // The reference was cleared before the load, so this shows that it is resolved to the
        // Ladder living in this scene and not to a second copy.
        Assert.Same(scene.Ladder, scene.Crew.Ladder);
        Assert.Equal(("Ladder", "SystemsObject"), (scene.Ladder.KUID, scene.Ladder.GOKUID));
        Assert.True(scene.Ladder.IsOn);

        var crate = Assert.Single(k.Host.Scenes.FindObjectsOfType<PersistentObject>());
        Assert.Equal(("R0PO", "R1SO", "Crate"), (crate.KUID, crate.GOKUID, crate.SceneObject.Name));
        Assert.Equal(new Vector3(4, 5, 6), crate.Transform.LocalPosition);
        Assert.Equal("fragile", crate.SceneObject.GetComponent<Label>()!.Text);
        // Sequences are compared in order, so this fixes the order of the list too: the object's
        // own KUID, then its GOKUID, then the remaining two.
        Assert.Equal(["R0PO", "R1SO", "R2T", "R3L"], crate.GetKUIDList());
        // The entry has to point at the Transform of the recreated crate, as nothing of the saving
        // run's objects is left.
        Assert.Same(crate.Transform, crate.serializedComponents[0].component);
        // Both are static and outlive the load, so a leftover group or identifier would leak into
        // the next operation.
        Assert.Equal((-1, 0), (SaveStore.CurrentGroupID, SaveStore.idMap.Count));
        Assert.False(scene.Ladder.IsLoading);
    }

    [Fact]
    public void A_run_time_object_present_at_load_is_destroyed_and_recreated_under_its_kuids()
    {
        using var k = new KeepsakeHost(null, dir);
        var scene = new SmallScene(k);
        // With the default settings the task is already complete on return, so the result is read
        // without pumping.
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // Kept so that the old object can be told from its replacement, which carries the same
        // identifiers.
        var before = scene.Crate!;
        // Changed after the save, so finding "fragile" again shows that the text came from the
        // file and not from the old crate.
        before.SceneObject.GetComponent<Label>()!.Text = "changed";

        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);

        Assert.False(before.Alive);
        var after = Assert.Single(k.Host.Scenes.FindObjectsOfType<PersistentObject>());
        Assert.Equal(("R0PO", "R1SO"), (after.KUID, after.GOKUID));
        Assert.Equal("fragile", after.SceneObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void An_authored_object_destroyed_before_the_save_is_destroyed_again_by_the_load()
    {
        // Both runs make the chest through this function, so it has the same KUID and GOKUID each
        // time. That lets the load recognise the second run's chest as the one destroyed in the
        // first.
        SceneObject Chest(KeepsakeHost k)
        {
            var o = k.Make("Chest");
            var po = o.AddComponent<PersistentObject>();
            (po.KUID, po.GOKUID) = ("Chest", "ChestObject");
            return o;
        }
        // The block closes the first host before the second one opens on the same directory.
        using (var first = new KeepsakeHost(null, dir))
        {
            _ = new SmallScene(first, withCrate: false);
            // The chest is made and destroyed while the host runs, so the save has to record that
            // it is gone. Merely leaving it out of the saved objects would not remove it in the
            // next run.
            SceneObject.Destroy(Chest(first));
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        }
        using var k = new KeepsakeHost(null, dir);
        // Without the crate the chest is the only PersistentObject made in this scene, which is
        // what lets the final search expect none at all.
        _ = new SmallScene(k, withCrate: false);
        var chest = Chest(k);

        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);

        Assert.False(chest.Alive);
        Assert.Empty(k.Host.Scenes.FindObjectsOfType<PersistentObject>());
    }

    /// <summary>
    /// Each row spoils one file in place. The two Replace rows need the text "victoryPoint":1234,
    /// so the test must save that very number; with another value nothing would change and the load
    /// would succeed. 1235 is still valid JSON of the right type, so only the check line can tell
    /// it from the saved 1234. That line is the last one and has no line break after it, which is
    /// why cutting behind the last '\n' removes exactly it.
    /// </summary>
    public static TheoryData<string, Action<string>> Damages() => new()
    {
        { "truncated", f => File.WriteAllText(f, File.ReadAllText(f)[..40]) },
        { "empty", f => File.WriteAllBytes(f, []) },
        { "not a record type", f => File.WriteAllText(f, "{System.Diagnostics.Process, System.Diagnostics.Process}{\"Items\":[]}\n" + File.ReadAllText(f)) },
        { "bad json", f => File.WriteAllText(f, File.ReadAllText(f).Replace("\"victoryPoint\":1234", "\"victoryPoint\":\"many\"", StringComparison.Ordinal)) },
        { "random bytes", f => File.WriteAllBytes(f, [0xff, 0xfe, 0x00, 0x41, 0x0a]) },
        { "cut after its first line", f => File.WriteAllText(f, File.ReadAllText(f)[..(File.ReadAllText(f).IndexOf('\n') + 1)]) },
        { "cut before its check line", f => File.WriteAllText(f, File.ReadAllText(f)[..(File.ReadAllText(f).LastIndexOf('\n') + 1)]) },
        { "a digit changed", f => File.WriteAllText(f, File.ReadAllText(f).Replace("\"victoryPoint\":1234", "\"victoryPoint\":1235", StringComparison.Ordinal)) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_ends_the_load_with_one_error_and_changes_nothing(string damage, Action<string> spoil)
    {
        using var k = new KeepsakeHost(null, dir);
        var scene = new SmallScene(k);
        // Damages searches the file for this number, so the two must agree.
        scene.Ladder.VictoryPoint = 1234;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // Differs from the saved 1234, so a load that applied anything before it found the damage
        // would show here.
        scene.Ladder.VictoryPoint = 7;
        var crate = scene.Crate!;
        var file = GroupFile(k, "Main", "components.ksave");
        spoil(file);
        // Drops what the start and the save logged, so the single error counted below belongs to
        // the load.
        k.Host.Log.ClearCaptured();

        var load = SaveStore.LoadScene(-1);

        // The task wraps its failure in an AggregateException, so the real cause is the inner one.
        var error = Assert.IsType<InvalidDataException>(load.Exception?.InnerException);
        // The message must open with the path of the damaged file. Separators are made alike on
        // both sides because Windows joins paths with backslashes.
        Assert.StartsWith(file.Replace('\\', '/'), error.Message.Replace('\\', '/'));
        Assert.Single(k.Lines(LogLevel.Error));
        Assert.Equal(7, scene.Ladder.VictoryPoint);
        Assert.True(crate.Alive, damage);
        Assert.Equal((-1, 0), (SaveStore.CurrentGroupID, SaveStore.idMap.Count));
        // A refused load must also clear the marks on the objects, or they would stay in the
        // middle of an operation that has ended.
        Assert.DoesNotContain(k.Host.Scenes.FindObjectsOfType<IPersistable>(true), p => p.IsLoading || p.IsSaving);

        // Every file of the load is kept aside together, the log says where, and the next save leaves the copy alone.
        var slot = Path.Combine(k.DataDirectory, "SaveFile-0");
        var kept = Assert.Single(Directory.GetDirectories(k.DataDirectory, "SaveFile-0.refused-*"));
        Assert.Matches(@"\.refused-\d{8}-\d{6}$", kept);
        Assert.Equal(kept.Replace('\\', '/'), SaveStore.LastLoadRefusal?.KeptAsideIn);
        Assert.Contains(k.Lines(LogLevel.Warning), l => l.Contains(kept.Replace('\\', '/'), StringComparison.Ordinal));
        // Keyed by path relative to the slot, so each file can be looked up in the copy. The bytes
        // are read now, damage included, because the save below overwrites the slot and the copy
        // must still match afterwards.
        var originals = Directory.GetFiles(slot, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(slot, f), File.ReadAllBytes);
        // Assert.All passes on an empty collection, so the count makes sure that there is
        // something to compare.
        Assert.Equal(5, originals.Count);
        Assert.All(originals, o => Assert.Equal(o.Value, File.ReadAllBytes(Path.Combine(kept, o.Key))));
        // A refused load does not block saving: the 7 still in memory is written over the damaged
        // files, and the load after it succeeds.
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        Assert.All(originals, o => Assert.Equal(o.Value, File.ReadAllBytes(Path.Combine(kept, o.Key))));
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        Assert.Equal(7, scene.Ladder.VictoryPoint);
    }

    [Fact]
    public void Files_written_before_check_lines_existed_still_load()
    {
        SaveFirstRun();
        // The check line goes from all of these files, not from one. A save in which a single file
        // lacks its line is refused, as the row "cut before its check line" shows, whereas a save
        // with none of them is accepted.
        foreach (var f in Directory.GetFiles(dir, "*.ksave", SearchOption.AllDirectories).Where(f => !f.EndsWith("lastScenePath.ksave", StringComparison.Ordinal)))
        {
            var text = File.ReadAllText(f);
            // Keeps everything up to and including the last line break: "a\nb\ncheck" becomes
            // "a\nb\n".
            File.WriteAllText(f, text[..(text.LastIndexOf('\n') + 1)]);
        }
        using var k = new KeepsakeHost(null, dir);
        var scene = new SmallScene(k, withCrate: false);

        var load = SaveStore.LoadScene(-1);

        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        Assert.Equal(1234, scene.Ladder.VictoryPoint);
    }

    [Fact]
    public void A_failed_save_keeps_the_old_files_and_the_next_save_works()
    {
        using var k = new KeepsakeHost(null, dir);
        var scene = new SmallScene(k);
        scene.Ladder.VictoryPoint = 1;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // Old is not a group of the settings. A save of all groups removes such a file when it
        // succeeds, so its survival tells whether a failed save had begun to clean up.
        var stale = GroupFile(k, "Old", "components.ksave");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "from an earlier version of the game\n");
        var settingsFile = GroupFile(k, "Settings", "components.ksave");
        File.Delete(settingsFile);
        // A directory standing where the file belongs makes the write of this one path fail,
        // without any need for file permissions.
        Directory.CreateDirectory(settingsFile);

        scene.Ladder.VictoryPoint = 2;
        var failed = SaveStore.SaveScene(-1);

        Assert.True(failed.IsFaulted);
        Assert.Contains(k.Lines(LogLevel.Error), l => l.Contains("Save of the scene was interrupted: " + settingsFile.Replace('\\', '/') + " could not be written", StringComparison.Ordinal));
        // Removal of stale files has to wait until the new ones are in place; otherwise a failed
        // save would already have cost the player data.
        Assert.True(File.Exists(stale));
        Assert.Equal((-1, 0), (SaveStore.CurrentGroupID, SaveStore.idMap.Count));
        Assert.DoesNotContain(k.Host.Scenes.FindObjectsOfType<IPersistable>(true), p => p.IsSaving);
        // New files are first written under temporary names, and a failure must take those away
        // again.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(settingsFile)!, "*.tmp"));

        // A directory under a save file's name is refused by the load; without it, the earlier save loads
        // whole: nothing of the failed save was put in place.
        scene.Ladder.VictoryPoint = 3;
        Assert.True(SaveStore.LoadScene(-1).IsFaulted);
        Directory.Delete(settingsFile);
        // Settings/components.ksave was deleted above and is still missing, which does not stop a
        // load of all groups.
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        // The three values tell the sources apart: 3 was in memory, 2 belonged to the failed save,
        // and 1 is the save before it.
        Assert.Equal(1, scene.Ladder.VictoryPoint);

        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(settingsFile));
    }

    [Fact]
    public void Temporary_files_of_an_interrupted_write_are_removed_at_the_next_start()
    {
        var folder = Path.Combine(dir, "SaveFile-0", "no-group", "Test", "data", "Main");
        Directory.CreateDirectory(folder);
        // The name has the shape of a save's temporary file: the target's name, a dot, 32 hex
        // digits and .tmp. Cleaning goes by that shape, so notes.tmp in the same folder stays.
        var leftover = Path.Combine(folder, "components.ksave." + Guid.NewGuid().ToString("N") + ".tmp");
        var unrelated = Path.Combine(folder, "notes.tmp");
        var keyLeftover = Path.Combine(dir, EncryptionKeyFile.FileName + "." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(leftover, "half a save");
        File.WriteAllText(unrelated, "not ours");
        File.WriteAllText(keyLeftover, "");

        // Opening the host is enough to remove the leftovers and, with encryption on, to create
        // the key file; no save is made.
        using var k = new KeepsakeHost(s => s.encryptData = true, dir);

        Assert.False(File.Exists(leftover));
        Assert.False(File.Exists(keyLeftover));
        Assert.True(File.Exists(unrelated));
        // The key is made whole or not at all: no temporary file of it stays.
        Assert.Equal(EncryptionKeyFile.KeyLength, Convert.FromBase64String(File.ReadAllText(Path.Combine(dir, EncryptionKeyFile.FileName))).Length);
        // Looks only at the top directory, where the key file lies, so notes.tmp further down does
        // not count.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_journal_left_by_a_crash_is_finished_at_start_and_names_only_the_slots_own_files()
    {
        string earlier, outside, newText;
        {
            // Saves 2 and then 1, keeping the text of the first. The slot then holds 1, and
            // newText can stand for a newer file that was never put in place.
            using var k = new KeepsakeHost(null, dir);
            var scene = new SmallScene(k, withCrate: false);
            scene.Ladder.VictoryPoint = 2;
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
            newText = File.ReadAllText(GroupFile(k, "Main", "components.ksave"));
            scene.Ladder.VictoryPoint = 1;
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
            earlier = File.ReadAllText(GroupFile(k, "Settings", "components.ksave"));
        }
        var slot = Path.Combine(dir, "SaveFile-0");
        var main = Path.Combine(slot, "no-group", "Test", "data", "Main", "components.ksave");
        var settings = Path.Combine(slot, "no-group", "Test", "data", "Settings", "components.ksave");
        // A made save whose new main file was not yet renamed into place when the game stopped.
        var temp = main + ".999999.0123456789abcdef0123456789abcdef.tmp";
        File.WriteAllText(temp, newText);
        // Forged entries: a file outside the slot, a name that is not a temporary file of its target, a wrong hash.
        outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "not a save");
        // Both the name and the place of this one are right, so the wrong hash is the only reason
        // to pass it over.
        var forgedTemp = settings + ".999999.0123456789abcdef0123456789abcdef.tmp";
        File.WriteAllText(forgedTemp, "forged");
        string Hash(string f) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)));
        // Paths in the journal are relative to the slot and use forward slashes. In this raw
        // string single braces are JSON and doubled ones insert a value. Only the first entry may
        // be carried out: the second and the remove list climb out of the slot with "..", and the
        // third has a hash that does not fit its file.
        File.WriteAllText(Path.Combine(slot, SaveStore.PublishJournalName), $$"""
            {"files":[
              {"temp":"no-group/Test/data/Main/{{Path.GetFileName(temp)}}","file":"no-group/Test/data/Main/components.ksave","sha256":"{{Hash(temp)}}"},
              {"temp":"../outside.txt","file":"../victim.ksave","sha256":"{{Hash(outside)}}"},
              {"temp":"no-group/Test/data/Settings/{{Path.GetFileName(forgedTemp)}}","file":"no-group/Test/data/Settings/components.ksave","sha256":"{{new string('0', 64)}}"}],
             "remove":["../outside.txt"]}
            """);

        using var again = new KeepsakeHost(null, dir);
        var loaded = new SmallScene(again, withCrate: false);

        // The journal must be gone once handled, or the next start would work through it again.
        Assert.False(File.Exists(Path.Combine(slot, SaveStore.PublishJournalName)));
        Assert.False(File.Exists(temp));
        // Survives both attempts on it: being moved as an entry's temporary file and being deleted
        // through the remove list.
        Assert.True(File.Exists(outside));
        Assert.False(File.Exists(Path.Combine(dir, "victim.ksave")));
        Assert.Equal(earlier, File.ReadAllText(settings));
        Assert.Contains(again.Lines(LogLevel.Warning), l => l.Contains("1 file(s) put in place; passed over:", StringComparison.Ordinal));
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        // The slot held 1 before the start, so 2 shows that the rename was finished and that the
        // file passes its check on loading.
        Assert.Equal(2, loaded.Ladder.VictoryPoint);
    }

    [Fact]
    public void A_journal_naming_a_file_above_the_size_limit_passes_it_over_and_the_earlier_save_stays()
    {
        string earlier;
        {
            // 64 * 1024 is 65,536 bytes, enough for this small save to be written and loaded under
            // the limit.
            using var k = new KeepsakeHost(s => s.maxFileBytes = 64 * 1024, dir);
            var scene = new SmallScene(k, withCrate: false);
            scene.Ladder.VictoryPoint = 3;
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
            earlier = File.ReadAllText(GroupFile(k, "Main", "components.ksave"));
        }
        var slot = Path.Combine(dir, "SaveFile-0");
        var main = Path.Combine(slot, "no-group", "Test", "data", "Main", "components.ksave");
        // Hashing it would read it whole (a sparse file of many gigabytes stalls the start); no save file may be this large.
        var temp = main + ".999999.0123456789abcdef0123456789abcdef.tmp";
        using (var file = File.Create(temp))
        {
            // 1 << 20 is 1,048,576 bytes, sixteen times the limit. SetLength sizes the file
            // without writing its content.
            file.SetLength(1 << 20);
        }
        // The hash is the true one, so size alone is left as the reason to refuse the entry.
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(temp)));
        var entry = $$"""{"temp":"no-group/Test/data/Main/{{Path.GetFileName(temp)}}","file":"no-group/Test/data/Main/components.ksave","sha256":"{{hash}}"}""";
        // The same entry stands twice, so passing over the first must not let the second through;
        // the log still has to count 0 files.
        File.WriteAllText(Path.Combine(slot, SaveStore.PublishJournalName), $$"""{"files":[{{entry}},{{entry}}],"remove":[]}""");

        using var again = new KeepsakeHost(s => s.maxFileBytes = 64 * 1024, dir);
        var loaded = new SmallScene(again, withCrate: false);

        Assert.Equal(earlier, File.ReadAllText(main));
        Assert.Contains(again.Lines(LogLevel.Warning), l => l.Contains("0 file(s) put in place; passed over:", StringComparison.Ordinal));
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        Assert.Equal(3, loaded.Ladder.VictoryPoint);
    }

    [Fact]
    public void A_save_of_one_group_leaves_the_others_and_an_unnamed_group_is_saved_only_when_asked_for()
    {
        using var k = new KeepsakeHost(null, dir);
        var scene = new SmallScene(k, withCrate: false);
        var loose = k.Make("Loose", typeof(OtherSystem)).GetComponent<OtherSystem>()!;
        (loose.KUID, loose.GOKUID) = ("Loose", "LooseObject");
        loose.AutoSync = false;
        // No group of that number has a name in the settings, so a save of all groups passes this
        // object by.
        loose.GroupID = 2;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        var main = File.ReadAllText(GroupFile(k, "Main", "components.ksave"));
        Assert.DoesNotContain("Loose", main);
        // An unnamed group has no folder of its own: its files lie directly in data, beside the
        // folders of the named groups.
        var unnamed = Path.Combine(k.DataDirectory, "SaveFile-0", "no-group", "Test", "data", "components.ksave");
        Assert.False(File.Exists(unnamed));

        // Changed in memory but not asked to be saved, so a save of group 2 that also wrote Main
        // would alter the file compared below.
        scene.Ladder.VictoryPoint = 9;
        Assert.True(SaveStore.SaveScene(2).IsCompletedSuccessfully);
        Assert.Contains("\"KUID\":\"Loose\"", File.ReadAllText(unnamed));
        Assert.Equal(main, File.ReadAllText(GroupFile(k, "Main", "components.ksave")));
        // Saving another group must not take the unnamed group's file for a stale one and remove
        // it.
        Assert.True(SaveStore.SaveScene(1).IsCompletedSuccessfully);
        Assert.True(File.Exists(unnamed));
    }

    [Fact]
    public void Loading_before_any_save_does_nothing_and_a_missing_group_file_is_reported()
    {
        using var k = new KeepsakeHost(null, dir);
        var scene = new SmallScene(k);
        k.Host.Log.ClearCaptured();

        // With no save at all, a load of every group counts as a success: it logs nothing and
        // leaves the crate alone. Asking for one group by its ID, as below, fails instead when its
        // files are missing.
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        Assert.Empty(k.Host.Log.Captured);
        Assert.True(scene.Crate!.Alive);

        var one = SaveStore.LoadScene(0);
        Assert.True(one.IsFaulted);
        var path = Path.Combine(k.DataDirectory, "SaveFile-0", "no-group", "Test", "data", "Main", "assemblies.ksave").Replace('\\', '/');
        // Compares whole log lines, so the wording and the forward slashes of the path are both
        // fixed here.
        Assert.Contains("You attempted to load a file that didn't exist (" + path + "), this may be caused by trying to load a save file without having it saved first", k.Lines(LogLevel.Warning));
        Assert.Equal((-1, 0), (SaveStore.CurrentGroupID, SaveStore.idMap.Count));
    }

    [Fact]
    public void Async_mode_gives_frames_back_and_writes_the_same_files_as_sync()
    {
        using var k = new KeepsakeHost(null, dir);
        var scene = new SmallScene(k);
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // Sorted, so that the texts read before and after can be compared pair by pair.
        var files = Directory.GetFiles(dir, "*.ksave", SearchOption.AllDirectories).Order().ToArray();
        var sync = files.Select(File.ReadAllText).ToArray();
        k.Settings.serializationType = SerializationType.Async;
        // The smallest batch makes even this little scene take more than the five frames checked
        // below.
        k.Settings.maxBatchCount = 1;

        var save = SaveStore.SaveScene(-1);
        // Asked for while the save is still unfinished, so it has to wait its turn instead of
        // reading files that are being written.
        var load = SaveStore.LoadScene(-1);

        Assert.False(save.IsCompleted);
        Assert.True(SaveStore.IsBusy);
        var frames = 0;
        // The counter rises each time PumpUntil tests the condition, which measures how often the
        // save gave control back.
        Assert.True(k.PumpUntil(() => { frames++; return save.IsCompleted; }));
        Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
        Assert.True(frames > 5);
        Assert.Equal(files, Directory.GetFiles(dir, "*.ksave", SearchOption.AllDirectories).Order());
        Assert.Equal(sync, files.Select(File.ReadAllText));

        // The load asked for meanwhile runs only after the save, and then on its own.
        Assert.True(k.PumpUntil(() => load.IsCompleted));
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        Assert.False(SaveStore.IsBusy);
        // The load replaces the crate, so one object and not two shows that the old one was
        // removed.
        Assert.Single(k.Host.Scenes.FindObjectsOfType<PersistentObject>());
        Assert.Equal((-1, 0), (SaveStore.CurrentGroupID, SaveStore.idMap.Count));
    }

    [Fact]
    public void Encrypted_saves_load_with_the_same_key_and_not_without_it()
    {
        SaveFirstRun(s => s.encryptData = true);
        Assert.True(File.Exists(Path.Combine(dir, EncryptionKeyFile.FileName)));
        // The key file made by the first run lies in dir, so this host reads it rather than making
        // a new key.
        using var k = new KeepsakeHost(s => s.encryptData = true, dir);
        var scene = new SmallScene(k, withCrate: false);
        var file = GroupFile(k, "Main", "components.ksave");
        Assert.True(SaveCipher.IsWhole(File.ReadAllBytes(file)));
        // Object names are plain text in an unencrypted file, so the absence of this one shows
        // that the content is hidden.
        Assert.DoesNotContain("Ladder", File.ReadAllText(file));

        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        Assert.Equal(1234, scene.Ladder.VictoryPoint);

        // Switched on the running host, so the files stay encrypted while the load expects plain
        // ones. It has to refuse them, and the 5 set next must stay.
        k.Settings.encryptData = false;
        scene.Ladder.VictoryPoint = 5;
        Assert.IsType<InvalidDataException>(SaveStore.LoadScene(-1).Exception?.InnerException);
        Assert.Equal(5, scene.Ladder.VictoryPoint);
    }
}
