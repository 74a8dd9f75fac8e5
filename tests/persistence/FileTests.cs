/*
 * Covers the parts of SaveStore around the records themselves: text encryption, path building, the
 * remembered scene of a group, saves of one level, deletion, and global objects with a file of
 * their own. xUnit creates the class anew for each test, so k gives each one its own host. Several
 * tests set static fields of SaveStore or settings of the host directly to reach a state, and then
 * read the resulting path, file or log line.
 */
using Engine;

namespace Keepsake.Tests;

public sealed class FileTests : IDisposable
{
    private readonly KeepsakeHost k = new();

    public void Dispose() => k.Dispose();

    private static readonly byte[] Key16 = [.. Enumerable.Range(1, 16).Select(i => (byte)i)];

    /// <summary>
    /// PKCS7 always adds at least one byte: 15 characters fill up to 16, while 16 need a whole
    /// extra block and give 32. The four Chinese characters take 12 bytes in UTF-8 and still fit
    /// one block.
    /// </summary>
    [Theory]
    [InlineData("a", 16)]
    [InlineData("0123456789abcde", 16)]
    [InlineData("0123456789abcdef", 32)]
    [InlineData("电竞人生", 16)]
    public void Encryption_pads_to_whole_blocks_and_decrypts_back(string text, int size)
    {
        var cipher = SaveStore.EncryptStringToBytes(text, Key16, Key16);
        Assert.Equal(size, cipher.Length);
        Assert.Equal(text, SaveStore.DecryptStringFromBytes(cipher, Key16, Key16));
    }

    [Fact]
    public void Encryption_names_the_missing_argument()
    {
        // Arguments are checked in the order text, key, IV. The first call has all three empty and
        // must name the text, the second has a good text and must name the key.
        Assert.Equal("plainText", Assert.ThrowsAny<ArgumentException>(() => SaveStore.EncryptStringToBytes("", [], [])).ParamName);
        Assert.Equal("Key", Assert.ThrowsAny<ArgumentException>(() => SaveStore.EncryptStringToBytes("x", [], [])).ParamName);
        // ThrowsAny also accepts derived types such as ArgumentNullException, so null and empty
        // arguments can be tested alike by ParamName.
        Assert.Equal("IV", Assert.ThrowsAny<ArgumentException>(() => SaveStore.EncryptStringToBytes("x", Key16, null!)).ParamName);
        Assert.Equal("cipherText", Assert.ThrowsAny<ArgumentException>(() => SaveStore.DecryptStringFromBytes([], Key16, Key16)).ParamName);
        Assert.Equal("Key", Assert.ThrowsAny<ArgumentException>(() => SaveStore.DecryptStringFromBytes([1], null!, Key16)).ParamName);
        Assert.Equal("IV", Assert.ThrowsAny<ArgumentException>(() => SaveStore.DecryptStringFromBytes([1], Key16, [])).ParamName);
    }

    [Fact]
    public void Paths_follow_the_slot_group_scene_and_level()
    {
        var p = k.DataDirectory;
        // Group 1 is named Settings, which is the directory the paths below end in.
        k.OpenGroup(1);
        Assert.Equal(p + "/SaveFile-0/no-group/Test/data/Settings/components.ksave", SaveStore.GetFilePath("components.ksave"));
        // With a level name set, the group's directory moves from data to levels/Arena; setting it
        // back to null below returns to the scene's own data.
        SaveStore._currentLevelName = "Arena";
        Assert.Equal(p + "/SaveFile-0/no-group/Test/levels/Arena/Settings/x.ksave", SaveStore.GetFilePath("x.ksave"));
        // The level is listed although this test has written no file for it; asking for its path
        // was enough.
        Assert.Equal(["Arena"], SaveStore.GetLevelNames());
        SaveStore._currentLevelName = null;
        // In SaveFile--1 the first hyphen is the separator and the second the minus sign.
        k.Settings.selectedSaveFile = -1;
        Assert.Equal(p + "/SaveFile--1", SaveStore.GetSaveFileDataPath(-1));
        Assert.Equal(p + "/SaveFile--1/GlobalData/T.ksave", SaveStore.GetGlobalDataPath(GlobalDataType.PerSaveFile, "T.ksave"));
        Assert.Equal(p + "/GlobalData/T.ksave", SaveStore.GetGlobalDataPath(GlobalDataType.Globally, "T.ksave"));

        k.Settings.sceneGroups = [new SceneGroup { name = "City", scenePaths = ["Scenes/Test"] }];
        // Init runs again after the scene groups change, and the path then has City where no-group
        // stood.
        SaveStore.Init();
        Assert.Equal(p + "/SaveFile--1/City/Test", SaveStore.GetGlobalFilePath());

        // Names from settings or callers never lead out of the save directory.
        k.Settings.saveGroups[1] = "../../outside";
        // Assigning the bad name is accepted; it is refused when a path is built from it.
        Assert.Throws<ArgumentException>(() => SaveStore.GetFilePath("components.ksave"));
        Assert.Throws<ArgumentException>(() => SaveStore.GetGlobalDataPath(GlobalDataType.Globally, "../x.ksave"));
    }

    [Fact]
    public void The_last_scene_of_a_group_is_read_back_or_the_first_scene_with_a_warning()
    {
        // The running scene, Test, is second in the group, so a fallback to the first scene cannot
        // be mistaken for the saved one.
        k.Settings.sceneGroups = [new SceneGroup { name = "City", scenePaths = ["Scenes/Start", "Scenes/Test"] }];
        SaveStore.Init();
        var path = k.DataDirectory + "/SaveFile-0/City/lastScenePath.ksave";

        Assert.Equal("Scenes/Start", SaveStore.GetLastSavedScenePath("City"));
        Assert.Contains("You attempted to load a file that didn't exist (" + path + "), Loading first scene in City instead", k.Lines(LogLevel.Warning));

        Assert.True(SaveStore.SerializeCurrentScenePath().IsCompletedSuccessfully);
        Assert.Equal("Scenes/Test", SaveStore.GetLastSavedScenePath("City"));

        // The file decides which scene opens, so a scene outside the group is not followed.
        File.WriteAllText(path, "../../Elsewhere");
        Assert.Equal("Scenes/Start", SaveStore.GetLastSavedScenePath("City"));
        // Opening the group goes by the same rule, so it picks Start as well. The operation is not
        // done yet, because no frame has been stepped.
        var op = SaveStore.LoadSceneGroup("City", out var assetPath);
        Assert.Equal("Assets/Scenes/Start.scene", assetPath);
        Assert.False(op.IsDone);

        // Nor does a damaged or wrongly encrypted one stop a scene from opening.
        File.WriteAllBytes(path, [0xff, 0xfe, 0x80]);
        Assert.Equal("Scenes/Start", SaveStore.GetLastSavedScenePath("City"));
        // Turning encryption on makes a plain file unreadable, even though it names a valid scene
        // of the group.
        k.Settings.encryptData = true;
        File.WriteAllText(path, "Scenes/Test");
        Assert.Equal("Scenes/Start", SaveStore.GetLastSavedScenePath("City"));
        // One warning is for the broken bytes and one for the plain file under encryption. The
        // absent file has its own wording, so it does not count here.
        Assert.Equal(2, k.Lines(LogLevel.Warning).Count(l => l.StartsWith(path + " cannot be read", StringComparison.Ordinal)));
        k.Settings.encryptData = false;
    }

    [Fact]
    public void A_level_is_saved_and_loaded_below_its_parent()
    {
        var parent = k.Make("Arena");
        var ladder = k.Make("Ladder", parent, typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        (ladder.KUID, ladder.GOKUID) = ("ArenaLadder", "ArenaLadderObject");
        // Same type but no parent, so only its position in the hierarchy keeps it out of the
        // level's save.
        var outside = k.Make("Outside", typeof(LadderSystem)).GetComponent<LadderSystem>()!;
        (outside.KUID, outside.GOKUID) = ("Outside", "OutsideObject");
        ladder.VictoryPoint = 40;
        outside.VictoryPoint = 1;

        Assert.True(SaveStore.SaveLevel("Arena", parent, 0).IsCompletedSuccessfully);
        var file = k.DataDirectory + "/SaveFile-0/no-group/Test/levels/Arena/Main/Arena.ksave";
        Assert.Contains("ArenaLadder", File.ReadAllText(file));
        Assert.DoesNotContain("Outside", File.ReadAllText(file));
        Assert.True(File.Exists(k.DataDirectory + "/SaveFile-0/no-group/Test/levels/Arena/Main/assemblies-Arena.ksave"));

        // Both values change after the save: a load that restores only the level turns 0 back into
        // 40 and leaves 2 as it is.
        ladder.VictoryPoint = 0;
        outside.VictoryPoint = 2;
        // With destroyChildren false the ladder object stays alive, so the reference held here can
        // be checked after the load.
        var load = SaveStore.LoadLevel("Arena", parent, destroyChildren: false, groupID: 0);
        // Loading a level does not end inside its call; two steps of the host complete it.
        Assert.False(load.IsCompleted);
        k.Host.Step(0.02f);
        k.Host.Step(0.02f);
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        Assert.Equal((40, 2), (ladder.VictoryPoint, outside.VictoryPoint));
    }

    [Fact]
    public void Deleting_a_slot_keeps_shared_global_data_and_deleting_all_removes_it()
    {
        k.OpenGroup();
        // Nothing has been saved here, so the slot's directory is made by hand to give the
        // deletion something to remove.
        Directory.CreateDirectory(Path.GetDirectoryName(SaveStore.GetFilePath("components.ksave"))!);
        var shared = SaveStore.GetGlobalDataPath(GlobalDataType.Globally, "Options.ksave");
        File.WriteAllText(shared, "{}");
        File.WriteAllText(Path.Combine(k.DataDirectory, "loose.txt"), "stays");

        Assert.True(SaveStore.DeleteSaveFile(0));
        Assert.False(Directory.Exists(k.DataDirectory + "/SaveFile-0"));
        Assert.True(File.Exists(shared));
        // Slot 3 was never created: deleting what is not there counts as success.
        Assert.True(SaveStore.DeleteSaveFile(3));

        Assert.True(SaveStore.DeleteAllSaveFiles());
        Assert.False(File.Exists(shared));
        // Deleting everything removes save directories and global data but not other files in the
        // data directory.
        Assert.True(File.Exists(Path.Combine(k.DataDirectory, "loose.txt")));
    }

    [Fact]
    public void A_deletion_that_fails_in_any_way_is_logged_and_reported_as_false()
    {
        // A path the file system refuses outright fails with an argument error, not an I/O error.
        SaveStore.persistentDataPath = k.DataDirectory + "/bad\0name";
        try
        {
            Assert.False(SaveStore.DeleteSaveFile(0));
            Assert.False(SaveStore.DeleteAllSaveFiles());
        }
        finally
        {
            // The path is static and outlives this test, so it must be put back even when an
            // assertion fails.
            SaveStore.persistentDataPath = k.DataDirectory;
        }
        // Two errors, one from each call: the exception is logged with its type and turned into
        // false instead of reaching the caller.
        Assert.Equal(2, k.Lines(LogLevel.Error).Count(l => l.StartsWith(SaveStore.ErrorPrefix + "System.ArgumentException", StringComparison.Ordinal)));
    }
}

/// <summary>
/// PerSaveFile places the object's file in the slot's own GlobalData directory, so it goes when the
/// slot is deleted.
/// </summary>
[SerializeGlobalData(GlobalDataType.PerSaveFile)]
public sealed class Options : GlobalObject
{
    /// <summary>
    /// The defaults 3 and zh differ from the saved 8 and en, so a load that did nothing would be
    /// noticed.
    /// </summary>
    public int volume = 3;
    public string language = "zh";
}

/// <summary>
/// Has no SerializeGlobalData attribute, so no place to save it can be determined.
/// </summary>
public sealed class Unmarked : GlobalObject;

public sealed class GlobalDataTests : IDisposable
{
    private readonly KeepsakeHost k = new();

    public void Dispose() => k.Dispose();

    [Fact]
    public async Task A_global_object_is_saved_and_loaded_in_its_own_file()
    {
        k.Settings.debugMode = DebugMode.Informational;
        var options = new Options { volume = 8, language = "en", Name = "Options" };
        await SaveStore.SaveGlobal(options);
        // Only the declared fields are in the JSON; the Name set above is not.
        Assert.Equal("{\"volume\":8,\"language\":\"en\"}", File.ReadAllText(k.DataDirectory + "/SaveFile-0/GlobalData/Options.ksave"));

        var other = new Options { Name = "Options" };
        await SaveStore.LoadGlobal(other);
        Assert.Equal((8, "en"), (other.volume, other.language));
        Assert.Contains(SaveStore.LogPrefix + "Options has been succesfully loaded! (", k.Lines(LogLevel.Info).Last());

        var unmarked = new Unmarked { Name = "Unmarked" };
        // The failure reaches the awaiting caller and is also logged, and both are checked.
        await Assert.ThrowsAsync<System.Runtime.Serialization.SerializationException>(() => SaveStore.SaveGlobal(unmarked));
        Assert.Contains(SaveStore.ErrorPrefix + "Unmarked save was interrupted by the following exception: Type Keepsake.Tests.Unmarked must implement SerializeGlobalData Attribute", k.Lines(LogLevel.Error));
    }
}
