/*
 * Plants links, pipes, directories and oversized files in a save tree, then saves, loads, deletes
 * or starts the library and checks what was refused, kept or removed. Tests share two temporary
 * folders: "dir", handed to KeepsakeHost as its data directory, and "outside", which stands for
 * files that are not the game's. Some tests save first and plant afterwards, others plant before
 * the host exists, because start-up itself is what they observe. Most finish by checking the files
 * in "outside" or the values a load brought back.
 */
using System.Diagnostics;
using Engine;

namespace Keepsake.Tests;

/// <summary>
/// Links, pipes, directories and oversized files where the save library expects its own files:
/// nothing outside its files is touched, nothing is followed, nothing hangs.
/// </summary>
public sealed class UntrustedTreeTests : IDisposable
{
    /// <summary>
    /// Only a path so far: the host creates the folder, and a test that plants files before
    /// building one must create it itself.
    /// </summary>
    private readonly string dir = KeepsakeHost.NewDataDirectory();
    private readonly string outside = KeepsakeHost.NewDataDirectory();

    public UntrustedTreeTests()
    {
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "precious.txt"), "not the game's");
        File.WriteAllText(Path.Combine(outside, "components.ksave"), "not the game's either");
    }

    public void Dispose()
    {
        // A host given a shared directory does not delete it, so the cleanup falls to this class,
        // after the test's own hosts are disposed.
        KeepsakeHost.DeleteDirectory(dir);
        KeepsakeHost.DeleteDirectory(outside);
    }

    /// <summary>
    /// Slot 0, no scene group, and the scene name "Test" that KeepsakeHost gives; renaming that
    /// scene breaks these paths.
    /// </summary>
    private string Scene => Path.Combine(dir, "SaveFile-0", "no-group", "Test");

    private string GroupFile(string group, string file) => Path.Combine(Scene, "data", group, file);

    /// <summary>
    /// GetFiles promises no order, so the names are sorted before comparing; a file added to or
    /// removed from the folder fails the check.
    /// </summary>
    private void AssertOutsideUntouched() =>
        Assert.Equal(["components.ksave", "precious.txt"], Directory.GetFiles(outside).Select(Path.GetFileName).Order(StringComparer.Ordinal));

    [Theory]
    [InlineData("data/Main/out", "OUTSIDE")]     // a link out of the tree, inside a group's folder
    [InlineData("levels", "OUTSIDE")]            // a link where the scene's level folder would be
    [InlineData("data/Alias", "Main")]           // a second name for a group's folder
    [InlineData("data/Main/loop", "..")]         // a link to its own parent
    public void Saves_never_follow_a_link_in_the_save_folder(string at, string target)
    {
        using var k = new KeepsakeHost(null, dir);
        var scene = new SmallScene(k);
        scene.Ladder.VictoryPoint = 1;
        // The first save creates the folders that the link is placed in.
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        var link = Path.Combine(Scene, at);
        // A relative target is resolved from the link's own folder, so "Main" at data/Alias names
        // data/Main.
        File.CreateSymbolicLink(link, target == "OUTSIDE" ? outside : target);

        // A new value for each save changes the components file, so both saves have something to
        // write while the link is there.
        scene.Ladder.VictoryPoint = 2;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        scene.Ladder.VictoryPoint = 3;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);

        AssertOutsideUntouched();
        Assert.True(File.Exists(GroupFile("Main", "components.ksave")));
        Assert.True(File.Exists(GroupFile("Main", "assemblies.ksave")));
        // LinkTarget is null for anything but a link, so this shows that the saves neither removed
        // nor replaced it.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        // Zeroed in memory so that the 3 can only come from the file.
        scene.Ladder.VictoryPoint = 0;
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        Assert.Equal(3, scene.Ladder.VictoryPoint);
    }

    [Fact]
    public void A_group_folder_that_is_a_link_refuses_the_save_instead_of_writing_through_it()
    {
        using var k = new KeepsakeHost(null, dir);
        new SmallScene(k);
        Directory.CreateDirectory(Path.Combine(Scene, "data"));
        // Here the group's own folder is the link, in place before any save, so writing
        // components.ksave through it would overwrite the file of that name outside.
        File.CreateSymbolicLink(Path.Combine(Scene, "data", "Main"), outside);

        var save = SaveStore.SaveScene(-1);

        Assert.True(save.IsFaulted);
        var error = Assert.Single(k.Lines(LogLevel.Error));
        // The log writes paths with forward slashes, so the expected path is converted to match on
        // Windows.
        Assert.Contains(Path.Combine(Scene, "data", "Main").Replace('\\', '/') + ": is a link", error, StringComparison.Ordinal);
        AssertOutsideUntouched();
    }

    [Fact]
    public void The_start_up_sweep_removes_only_abandoned_temporary_files_and_never_follows_a_link()
    {
        var folder = Path.Combine(Scene, "data", "Main");
        Directory.CreateDirectory(folder);
        var dead = DeadProcessId();
        // The names differ in their owner: this one carries no process id, the next the id of an
        // ended process, the third the id of this running one. Only the third may still be in use,
        // so it must survive.
        var legacy = Path.Combine(folder, "components.ksave." + Guid.NewGuid().ToString("N") + ".tmp");
        var abandoned = Path.Combine(folder, $"components.ksave.{dead}.{Guid.NewGuid():N}.tmp");
        var inFlight = Path.Combine(folder, $"components.ksave.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        // Its name marks it as abandoned, so it would be swept if the link "out" were followed.
        var beyondLink = Path.Combine(outside, $"components.ksave.{dead}.{Guid.NewGuid():N}.tmp");
        foreach (var f in new[] { legacy, abandoned, inFlight, beyondLink })
        {
            File.WriteAllText(f, "half a save");
        }
        File.CreateSymbolicLink(Path.Combine(folder, "out"), outside);
        File.CreateSymbolicLink(Path.Combine(folder, "loop"), "..");

        // Building the host is the step under test: the sweep runs inside its constructor, so the
        // files must be planted before it.
        using var k = new KeepsakeHost(null, dir);

        Assert.False(File.Exists(legacy));
        Assert.False(File.Exists(abandoned));
        Assert.True(File.Exists(inFlight));
        Assert.True(File.Exists(beyondLink));
    }

    [Fact]
    public void A_save_of_the_scene_keeps_the_level_saves_and_a_level_without_a_name_is_refused()
    {
        using var k = new KeepsakeHost(null, dir);
        var scene = new SmallScene(k, withCrate: false);
        var arena = k.Make("Arena");
        Assert.True(SaveStore.SaveLevel("Arena", arena).IsCompletedSuccessfully);
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // The level's name appears twice, as a folder and as the file inside the group's folder.
        var level = Path.Combine(Scene, "levels", "Arena", "Main", "Arena.ksave");
        var components = File.ReadAllBytes(GroupFile("Main", "components.ksave"));

        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // The refusal comes back as a faulted task, not as an exception from the call.
        var unnamed = SaveStore.SaveLevel("", arena);
        var unnamedLoad = SaveStore.LoadLevel("", arena);

        Assert.True(File.Exists(level));
        Assert.True(unnamed.IsFaulted);
        Assert.True(unnamedLoad.IsFaulted);
        // One line for the refused save and one for the refused load.
        Assert.Equal(2, k.Lines(LogLevel.Error).Count(l => l.Contains("A level needs a name", StringComparison.Ordinal)));
        Assert.Equal(components, File.ReadAllBytes(GroupFile("Main", "components.ksave")));
        Assert.Equal(["assemblies.ksave", "components.ksave"], Directory.GetFiles(Path.Combine(Scene, "data", "Main")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The saves held the default 0, so the load must replace this 9.
        scene.Ladder.VictoryPoint = 9;
        Assert.True(SaveStore.LoadScene(-1).IsCompletedSuccessfully);
        Assert.Equal(0, scene.Ladder.VictoryPoint);
    }

    [Fact]
    public void Two_names_of_one_file_compare_equal_canonically()
    {
        // x/first -> ../y/second -> target -> the outside folder, each link relative to its own folder.
        Directory.CreateDirectory(Path.Combine(dir, "x"));
        Directory.CreateDirectory(Path.Combine(dir, "y"));
        // The targets need not exist yet; a link stores only the text of its target.
        File.CreateSymbolicLink(Path.Combine(dir, "x", "first"), "../y/second");
        File.CreateSymbolicLink(Path.Combine(dir, "y", "second"), "target");
        File.CreateSymbolicLink(Path.Combine(dir, "y", "target"), outside);
        // A link to itself has no end, so the last assertion checks that Canonical still returns a
        // path for it.
        File.CreateSymbolicLink(Path.Combine(dir, "loop"), "loop");

        Assert.Equal(FileGuard.Canonical(Path.Combine(outside, "precious.txt")), FileGuard.Canonical(Path.Combine(dir, "x", "first", "precious.txt")));
        // KindOf describes the entry itself: a link, although it leads to a folder.
        Assert.Equal(FileGuard.EntryKind.Link, FileGuard.KindOf(Path.Combine(dir, "x", "first")));
        Assert.NotNull(FileGuard.Canonical(Path.Combine(dir, "loop", "x")));
    }

    [Fact]
    public void Deleting_saves_removes_links_in_the_data_directory_but_never_what_they_name()
    {
        using var k = new KeepsakeHost(null, dir);
        new SmallScene(k);
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // One link lies inside slot 0 and the next beside the slots, so both the single and the
        // full delete meet one.
        File.CreateSymbolicLink(Path.Combine(Scene, "out"), outside);
        File.CreateSymbolicLink(Path.Combine(dir, "Linked"), outside);

        Assert.True(SaveStore.DeleteSaveFile(0));
        Assert.True(SaveStore.DeleteAllSaveFiles());

        AssertOutsideUntouched();
        Assert.False(Directory.Exists(Path.Combine(dir, "SaveFile-0")));

        // A link, a file or a pipe in the slot's own place is the slot's entry: it goes, what a link names stays.
        File.CreateSymbolicLink(Path.Combine(dir, "SaveFile-1"), outside);
        File.WriteAllText(Path.Combine(dir, "SaveFile-2"), "not a folder");
        Assert.True(SaveStore.DeleteSaveFile(1));
        Assert.True(SaveStore.DeleteSaveFile(2));
        // File.Exists is false for a link to a folder even while the link stands, so the entry's
        // kind is checked instead.
        Assert.Equal(FileGuard.EntryKind.Missing, FileGuard.KindOf(Path.Combine(dir, "SaveFile-1")));
        Assert.Equal(FileGuard.EntryKind.Missing, FileGuard.KindOf(Path.Combine(dir, "SaveFile-2")));
        AssertOutsideUntouched();
        Assert.Empty(k.Lines(LogLevel.Error));
    }

    public enum Intruder
    {
        Pipe,
        Directory,
        Link,
        TooLarge,
    }

    [Theory]
    [InlineData(Intruder.Pipe, "is not a regular file")]
    [InlineData(Intruder.Directory, "is a directory where a file belongs")]
    [InlineData(Intruder.Link, "is a link")]
    [InlineData(Intruder.TooLarge, "is larger than the limit of 2,000 bytes")]
    public void Anything_but_a_small_regular_file_as_a_save_file_is_refused_before_it_is_read(Intruder intruder, string reason)
    {
        // This host is disposed before the file is replaced, so the second one starts as a new run
        // of the program on the same folder.
        using (var first = new KeepsakeHost(null, dir))
        {
            var before = new SmallScene(first);
            before.Ladder.VictoryPoint = 5;
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        }
        var file = GroupFile("Main", "components.ksave");
        // Null for all but the pipe, which "using" accepts. The pipe is disposed after the host
        // declared below it.
        using var pipe = Replace(file, intruder);
        using var k = new KeepsakeHost(s => s.maxFileBytes = 2000, dir);
        var scene = new SmallScene(k);

        var load = SaveStore.LoadScene(-1);

        Assert.True(load.IsFaulted);
        var error = Assert.Single(k.Lines(LogLevel.Error));
        Assert.Contains(file.Replace('\\', '/') + ": " + reason, error, StringComparison.Ordinal);
        // The file held 5 before it was replaced; a 0 shows that the failed load left the scene as
        // it was.
        Assert.Equal(0, scene.Ladder.VictoryPoint);
        AssertOutsideUntouched();
    }

    [Fact]
    public void A_pipe_as_the_last_scene_file_falls_back_to_the_first_scene_of_the_group()
    {
        using var k = new KeepsakeHost(s => s.sceneGroups.Add(new SceneGroup { name = "City", scenePaths = ["Scenes/Street", "Scenes/Park"] }), dir);
        var file = Path.Combine(dir, "SaveFile-0", "City", "lastScenePath.ksave");
        // Nothing has been saved here, so the folder must be made before a pipe can be placed in
        // it.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var pipe = Replace(file, Intruder.Pipe);

        Assert.Equal("Scenes/Street", SaveStore.GetLastSavedScenePath("City"));
        Assert.Contains(k.Lines(LogLevel.Warning), l => l.Contains("is not a regular file", StringComparison.Ordinal));
    }

    /// <summary>Puts the intruder where the file was; a pipe gets a writer after 5 s so that a reader stuck on it fails instead of hanging.</summary>
    private IDisposable? Replace(string file, Intruder intruder)
    {
        // Read before the delete, since the oversized case builds on the old content; a missing
        // file counts as empty.
        var bytes = File.Exists(file) ? File.ReadAllBytes(file) : [];
        File.Delete(file);
        switch (intruder)
        {
            case Intruder.Pipe:
                return new Fifo(file);
            case Intruder.Directory:
                Directory.CreateDirectory(file);
                return null;
            case Intruder.Link:
                // The target is a real file, so following the link would find something to read.
                File.CreateSymbolicLink(file, Path.Combine(outside, "components.ksave"));
                return null;
            default:
                // The 3,000 added bytes exceed the 2,000 limit whatever the file's earlier size.
                File.WriteAllBytes(file, [.. bytes, .. new byte[3000]]);
                return null;
        }
    }

    /// <summary>
    /// Starts "true", which ends at once, and waits for it, so the id returned belongs to a process
    /// that has exited.
    /// </summary>
    private static int DeadProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }
}
