/*
 * Tests SavePathRules directly with names, settings and directories, and then once through a whole
 * save and the search for save files. The rules report a fault as text and a good name as null, so
 * the theories look for a fragment of the message. IgnoreCase is static and some tests change it,
 * so each instance remembers its value and Dispose puts it back.
 */
using Engine;

namespace Keepsake.Tests;

/// <summary>
/// The names of a save's folders follow one rule on every system, and paths compare as the data
/// directory's disk compares them; a disk that ignores case is simulated by the rules' switch.
/// </summary>
public sealed class PathRuleTests : IDisposable
{
    private readonly string dir = KeepsakeHost.NewDataDirectory();
    /// <summary>
    /// Read when the instance is built, before the test body can probe a disk or set the switch.
    /// </summary>
    private readonly bool ignoreCase = SavePathRules.IgnoreCase;

    public void Dispose()
    {
        SavePathRules.IgnoreCase = ignoreCase;
        // The current settings are static as well, so they are cleared to keep one test's choices
        // out of the next.
        KeepsakeSettings.instance = null;
        KeepsakeHost.DeleteDirectory(dir);
    }

    /// <summary>
    /// A null fault means that the name is accepted. Aux and com1 show that device names are
    /// matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("Main", null)]
    [InlineData("Settings_2", null)]
    [InlineData("slot-3", null)]
    [InlineData("Main:1", "may hold only")]
    [InlineData("Slot.", "may hold only")]
    [InlineData("Main 2", "may hold only")]
    [InlineData("主存档", "may hold only")]
    [InlineData("NUL", "device name")]
    [InlineData("Aux", "device name")]
    [InlineData("com1", "device name")]
    [InlineData("", "is empty")]
    public void A_save_name_is_judged_alike_on_every_system(string name, string? fault)
    {
        var found = SavePathRules.SaveNameFault(name);

        if (fault is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(fault, found);
        }
    }

    /// <summary>
    /// Wider than the rule for save names: dots are allowed here, inside a name or at its start,
    /// but not at its end. An extension does not rescue a device name, so con.ksave is refused.
    /// </summary>
    [Theory]
    [InlineData("components.ksave", null)]
    [InlineData(".ksave", null)]
    [InlineData("Main", null)]
    [InlineData("a:b", "some systems refuse")]
    [InlineData("x?.ksave", "some systems refuse")]
    [InlineData("scene.", "ends with a dot")]
    [InlineData("con.ksave", "device name")]
    [InlineData("..", "not a file name")]
    public void A_file_name_of_a_save_is_judged_alike_on_every_system(string name, string? fault)
    {
        var found = SavePathRules.FileNameFault(name);

        if (fault is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(fault, found);
        }
    }

    [Fact]
    public void Group_names_that_differ_only_in_case_are_refused_as_one_folder()
    {
        var settings = new KeepsakeSettings();
        // Group 0 is called Main by default, so this makes a pair that differs only in case. Con
        // adds a second, separate fault, and both must be reported together.
        settings.saveGroups[1] = "MAIN";
        settings.saveGroups[2] = "Con";

        var faults = SavePathRules.SettingsFaults(settings).ToList();

        Assert.Equal(2, faults.Count);
        Assert.Contains(faults, f => f.Contains("'Main' and 'MAIN' differ only in case", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.Contains("'Con' is a device name", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row breaks one limit and keeps the other valid, so exactly one fault naming that field
    /// is expected.
    /// </summary>
    [Theory]
    [InlineData(0L, 65_536, "maxFileBytes")]
    [InlineData(-1L, 65_536, "maxFileBytes")]
    [InlineData(KeepsakeSettings.DefaultMaxFileBytes, 0, "maxStringLength")]
    [InlineData(KeepsakeSettings.DefaultMaxFileBytes, -5, "maxStringLength")]
    public void A_limit_that_no_save_can_meet_is_a_fault_of_the_settings(long maxFileBytes, int maxStringLength, string field)
    {
        // Such a limit refuses every save at every start: the player would lose each one to a typo.
        var settings = new KeepsakeSettings { maxFileBytes = maxFileBytes, maxStringLength = maxStringLength };

        var fault = Assert.Single(SavePathRules.SettingsFaults(settings));

        Assert.StartsWith($"field {field}: ", fault, StringComparison.Ordinal);
        // The default settings must pass, or the check would complain where nobody has changed
        // anything.
        Assert.Empty(SavePathRules.SettingsFaults(new KeepsakeSettings()));
    }

    [Fact]
    public void The_probe_finds_a_disk_that_ignores_case_by_the_swapped_name_and_this_one_by_its_absence()
    {
        var data = Path.Combine(dir, "GameData");
        Directory.CreateDirectory(data);

        // The probe swaps the case of each letter, GameData to gAMEdATA, and looks for that name.
        // This first answer needs a disk that tells the two apart.
        SavePathRules.Probe(data);
        Assert.False(SavePathRules.IgnoreCase);

        // What a disk that ignores case shows: the other spelling names a directory too.
        Directory.CreateDirectory(Path.Combine(dir, "gAMEdATA"));
        SavePathRules.Probe(data);
        Assert.True(SavePathRules.IgnoreCase);
    }

    [Fact]
    public void On_a_disk_that_ignores_case_a_group_renamed_in_case_keeps_its_save_and_its_folder_is_found()
    {
        using (var first = new KeepsakeHost(null, dir))
        {
            _ = new SmallScene(first, withCrate: false);
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        }
        var main = Path.Combine(dir, "SaveFile-0", "no-group", "Test", "data", "Main", "components.ksave");
        Assert.True(File.Exists(main));

        using var second = new KeepsakeHost(s => s.saveGroups[0] = "MAIN", dir);
        // Set once the host is open, so that nothing done at its start can replace it.
        SavePathRules.IgnoreCase = true;
        _ = new SmallScene(second, withCrate: false);
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);

        // There MAIN/components.ksave and Main/components.ksave are one file: the one just written.
        Assert.True(File.Exists(main), "the save removed the file it had just written, under the other spelling");
        // Clearing the list makes the next call fill it again, with the files as they are after
        // the second save.
        SaveStore.saveFiles = null;
        SaveStore.GetSaveFiles(SaveStore.SaveKind.Scene);
        var mainFolder = SaveStore.saveFiles!.FindIndex(f => f.Contains("/Main/", StringComparison.Ordinal));
        // The IDs run parallel to saveFiles, so one index serves both. The folder is spelled Main
        // and the group is now MAIN, yet with case ignored it must still map to group 0.
        Assert.Equal(0, SaveStore.GetIDList()[mainFolder]);
        Assert.DoesNotContain(second.Host.Log.Captured, e => e.Level == LogLevel.Error);
    }
}
