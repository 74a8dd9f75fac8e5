/*
 * Tests what SaveStore does when it refuses to load a save that is damaged, too large or stored
 * under another encryption setting. The pattern is to save a scene, spoil a file or a setting,
 * load and expect a faulted task, then look at LastLoadRefusal and at the sets listed by KeptSets.
 * A kept set is a directory beside the save with the same inner layout and a record file of its
 * own. The data directory belongs to the test and outlives the host opened on it.
 */
using Engine;

namespace Keepsake.Tests;

/// <summary>A refused load loses nothing: every file of it is kept aside together, and the originals stay.</summary>
public sealed class RefusedLoadTests : IDisposable
{
    private readonly string dir = KeepsakeHost.NewDataDirectory();

    /// <summary>
    /// The hosts are declared with using inside the tests, so they are closed before this deletes
    /// their directory.
    /// </summary>
    public void Dispose() => KeepsakeHost.DeleteDirectory(dir);

    private string GroupFile(string group, string file) => Path.Combine(dir, "SaveFile-0", "no-group", "Test", "data", group, file);

    [Fact]
    public void One_damaged_file_keeps_the_intact_ones_of_its_save_aside_before_the_next_save_writes()
    {
        using var k = new KeepsakeHost(null, dir);
        var scene = new SmallScene(k, withCrate: false);
        scene.Ladder.VictoryPoint = 1234;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // Read before anything is damaged, to compare later with the copy in the kept set.
        var progress = File.ReadAllBytes(GroupFile("Main", "components.ksave"));
        var modules = GroupFile("Main", "assemblies.ksave");
        var bytes = File.ReadAllBytes(modules);
        // Flips a single bit in the middle, so the file keeps its length and only its content
        // gives the damage away.
        bytes[bytes.Length / 2] ^= 0x04;
        File.WriteAllBytes(modules, bytes);
        var heard = new List<LoadRefusal>();
        SaveStore.LoadRefused += heard.Add;
        // Differs from the saved 1234. The later save stores this 7, which the last load must then
        // return.
        scene.Ladder.VictoryPoint = 7;

        try
        {
            Assert.True(SaveStore.LoadScene(-1).IsFaulted);
            Assert.True(SaveStore.LoadScene(-1).IsFaulted);
        }
        finally
        {
            // The event is static and would hold on to this list after the test, so the handler is
            // removed even when an assertion throws.
            SaveStore.LoadRefused -= heard.Add;
        }
        // Writes over both the damaged and the intact files, after which the old progress exists
        // only in the kept set.
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);

        // Refused twice, kept once: the same files make no second copy.
        var kept = Assert.Single(SaveStore.KeptSets(dir, "SaveFile-0"));
        Assert.Equal(2, heard.Count);
        // Separators are made equal before comparing, since the reported path and the built one
        // may mix the two kinds.
        Assert.All(heard, r => Assert.Equal((modules.Replace('\\', '/'), kept), (r.File.Replace('\\', '/'), r.KeptAsideIn)));
        Assert.Equal(progress, File.ReadAllBytes(Path.Combine(kept, "no-group", "Test", "data", "Main", "components.ksave")));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(kept, "no-group", "Test", "data", "Main", "assemblies.ksave")));
        Assert.True(File.Exists(Path.Combine(kept, "no-group", "Test", "data", "Settings", "components.ksave")));
        Assert.True(File.Exists(Path.Combine(kept, "no-group", "lastScenePath.ksave")));
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        // A load that succeeds clears the last refusal, so a value there means that the latest
        // load was refused.
        Assert.Null(SaveStore.LastLoadRefusal);
        Assert.Equal(7, scene.Ladder.VictoryPoint);
    }

    [Fact]
    public void A_file_above_the_size_limit_refused_again_and_again_is_kept_aside_once()
    {
        using var k = new KeepsakeHost(null, dir);
        var scene = new SmallScene(k, withCrate: false);
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        var components = GroupFile("Main", "components.ksave");
        // One byte below the file's real size, so the undamaged file is refused for its size
        // alone.
        k.Settings.maxFileBytes = new FileInfo(components).Length - 1;

        // Each refused load (a 读取 tapped again and again) must not copy the large file once more.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(SaveStore.LoadScene(-1).IsFaulted);
        }

        // Named in the set's record with its size, not copied: a sparse file of gigabytes must not fill the disk.
        var kept = Assert.Single(SaveStore.KeptSets(dir, "SaveFile-0"));
        Assert.False(File.Exists(Path.Combine(kept, "no-group", "Test", "data", "Main", "components.ksave")));
        // The record line has three fields parted by tabs: the note, the path inside the save with
        // forward slashes, and the size in bytes.
        Assert.Contains($"not copied\tno-group/Test/data/Main/components.ksave\t{new FileInfo(components).Length}\n", File.ReadAllText(Path.Combine(kept, SaveStore.KeptSetRecordName)));
        Assert.Equal(File.ReadAllBytes(GroupFile("Main", "assemblies.ksave")), File.ReadAllBytes(Path.Combine(kept, "no-group", "Test", "data", "Main", "assemblies.ksave")));
        Assert.Equal(kept, SaveStore.LastLoadRefusal?.KeptAsideIn);
    }

    [Fact]
    public void At_most_the_set_number_of_copies_are_kept_the_oldest_go_first_and_a_copy_cut_short_is_removed_at_start()
    {
        // The unfinished set must be on disk before the host is made, because its removal is
        // checked straight after the start.
        var partial = Path.Combine(dir, "SaveFile-0" + SaveStore.RefusedSetInfix + "20261224-000000.999999" + SaveStore.PartialSetSuffix);
        Directory.CreateDirectory(Path.Combine(partial, "no-group"));
        File.WriteAllText(Path.Combine(partial, "no-group", "lastScenePath.ksave"), "half");
        using var k = new KeepsakeHost(s => s.maxKeptSets = 2, dir);
        Assert.False(Directory.Exists(partial));
        var scene = new SmallScene(k, withCrate: false);
        var made = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            scene.Ladder.VictoryPoint = i;
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
            var modules = GroupFile("Main", "assemblies.ksave");
            // The text differs in each round. Refusing the same files again makes no new set, so
            // equal damage could leave fewer than three sets to choose from.
            File.WriteAllText(modules, "damaged " + i);
            Assert.True(SaveStore.LoadScene(-1).IsFaulted);
            made.Add(SaveStore.LastLoadRefusal!.KeptAsideIn!);
        }

        // Three sets were made and two may stay, so the first is gone. The comparison also fixes
        // the order of KeptSets: oldest first.
        Assert.Equal(made[1..], SaveStore.KeptSets(dir, "SaveFile-0"));
        Assert.All(made[1..], set => Assert.True(File.Exists(Path.Combine(set, SaveStore.KeptSetRecordName))));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_or_cut_off_file_is_not_taken_for_a_wrong_setting(bool encrypted)
    {
        using var k = new KeepsakeHost(s => s.encryptData = encrypted, dir);
        _ = new SmallScene(k, withCrate: false);
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        var components = GroupFile("Main", "components.ksave");
        var bytes = File.ReadAllBytes(components);
        // Cuts five bytes off the end. In the plain file they belong to the check line, so the
        // record lines themselves are still whole.
        File.WriteAllBytes(components, bytes[..(bytes.Length - 5)]);

        Assert.True(SaveStore.LoadScene(-1).IsFaulted);

        // Falls back to true, so a missing refusal fails the test instead of passing as a refusal
        // not blamed on the settings.
        Assert.False(SaveStore.LastLoadRefusal?.BySettings ?? true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_save_refused_for_its_encryption_setting_loads_once_the_setting_is_right(bool savedEncrypted)
    {
        using var k = new KeepsakeHost(s => s.encryptData = savedEncrypted, dir);
        var scene = new SmallScene(k, withCrate: false);
        scene.Ladder.VictoryPoint = 1234;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        scene.Ladder.VictoryPoint = 7;

        // Only the setting changes, in both directions over the two cases; the files stay as they
        // were written.
        k.Settings.encryptData = !savedEncrypted;
        Assert.True(SaveStore.LoadScene(-1).IsFaulted);
        Assert.Single(k.Lines(LogLevel.Error));
        Assert.True(SaveStore.LastLoadRefusal?.BySettings, "the refusal names the setting as a likely cause");
        k.Settings.encryptData = savedEncrypted;
        var again = SaveStore.LoadScene(-1);

        Assert.True(again.IsCompletedSuccessfully, again.Exception?.ToString());
        // The live value was set to 7 after the save, so 1234 shows that the load really restored
        // it and that the refusal left the files usable.
        Assert.Equal(1234, scene.Ladder.VictoryPoint);
    }
}
