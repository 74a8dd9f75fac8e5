/*
 * Checks the settings and what SaveStore draws from them: defaults, group names, log gating, scene
 * tracking, type lists, the reading of record lines and the encryption key. Most tests start a
 * KeepsakeHost, adjusting the settings through its callback where the start must already see them,
 * and then ask the static SaveStore. AuthoredSettingsTests builds the engine host itself, because
 * there the settings have to be missing or come from the asset. Settings and SaveStore are static
 * state, so those tests clear them by hand.
 */
using Engine;

namespace Keepsake.Tests;

/// <summary>
/// Each test makes its own host, or none where a plain settings object is enough, so a setting
/// changed in one is not carried to the next by a shared field.
/// </summary>
public sealed class SettingsTests
{
    [Fact]
    public void A_new_settings_asset_has_the_documented_defaults()
    {
        var s = new KeepsakeSettings();
        Assert.Equal((DebugMode.Off, 0, false, false, SerializationType.Sync, 50), (s.debugMode, s.selectedSaveFile, s.encryptData, s.advancedSerialization, s.serializationType, s.maxBatchCount));
        // Two named groups and sixteen empty slots. The count sets the valid identifiers to 0
        // through 17, which the next test relies on.
        Assert.Equal(18, s.saveGroups.Count);
        Assert.Equal(["Main", "Settings"], s.saveGroups.Take(2));
        Assert.All(s.saveGroups.Skip(2), g => Assert.Equal("", g));
        Assert.Empty(s.sceneGroups);
        Assert.Null(s.encryptionKey);
    }

    [Fact]
    public void Group_names_and_ids()
    {
        using var k = new KeepsakeHost();
        Assert.Equal(0, SaveStore.NameToSaveGroupID("Main"));
        // The lookup gives the first match: slots 0 and 1 have names, so the empty name is found
        // at 2. A name that is not there gives -1 and no exception.
        Assert.Equal(2, SaveStore.NameToSaveGroupID(""));
        Assert.Equal(-1, SaveStore.NameToSaveGroupID("Nope"));
        Assert.Equal("Settings", SaveStore.SaveGroupIDToName(1));
        // 18 is the first identifier past the end of the 18 slots; unlike an unknown name, it
        // throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => SaveStore.SaveGroupIDToName(18));
    }

    /// <summary>
    /// A line is written when its level is not above the mode, in the order Off, Informational,
    /// Developer. So a line of level Off passes in each mode tried, while a Developer line is
    /// dropped in Informational mode.
    /// </summary>
    [Theory]
    [InlineData(DebugMode.Off, DebugMode.Off, true)]
    [InlineData(DebugMode.Off, DebugMode.Informational, false)]
    [InlineData(DebugMode.Informational, DebugMode.Informational, true)]
    [InlineData(DebugMode.Informational, DebugMode.Developer, false)]
    [InlineData(DebugMode.Developer, DebugMode.Developer, true)]
    [InlineData(DebugMode.Developer, DebugMode.Off, true)]
    public void The_log_is_gated_by_the_debug_mode_and_prefixed(DebugMode mode, DebugMode level, bool written)
    {
        using var k = new KeepsakeHost(s => s.debugMode = mode);
        // Start-up writes lines of its own in developer mode; they must go, or the exact
        // comparison below would fail.
        k.Host.Log.ClearCaptured();

        SaveStore.Log("hello", level);
        SaveStore.LogWarning("careful", level);
        // The exception was never thrown and so has no stack trace; the expected text is just its
        // type and message.
        SaveStore.LogError(new InvalidOperationException("broken"), level);

        var lines = k.Host.Log.Captured;
        if (!written)
        {
            // The gate holds for warnings and errors as well: none of the three calls may leave a
            // line.
            Assert.Empty(lines);
            return;
        }
        Assert.Equal(
            [
                // No rich-text markup: the lines go to a file and a terminal, where it would show as tags.
                (LogLevel.Info, "KS \u2192 hello"),
                (LogLevel.Warning, "KS \u2192 careful"),
                (LogLevel.Error, "KS \u2192 System.InvalidOperationException: broken"),
            ],
            lines.Select(l => (l.Level, l.Message)));
    }

    [Fact]
    public void Start_up_logs_the_save_path_in_developer_mode_and_tracks_the_active_scene()
    {
        using var k = new KeepsakeHost(s => s.debugMode = DebugMode.Developer);
        Assert.Contains(SaveStore.LogPrefix + "Save-file path: " + k.DataDirectory, k.Lines(LogLevel.Info));
        Assert.Equal(("Test", "Scenes/Test"), (SaveStore.CurrentSceneName, SaveStore.CurrentScenePath));

        // A group is opened before the switch of scene. Afterwards idMap must hold exactly one
        // entry, and the request to quit must still be granted.
        k.OpenGroup();
        var other = k.Host.Scenes.CreateScene("Other");
        k.Host.Scenes.SetActiveScene(other);
        Assert.Equal(("Other", "Scenes/Other"), (SaveStore.CurrentSceneName, SaveStore.CurrentScenePath));
        Assert.Single(SaveStore.idMap);
        Assert.True(k.Host.Application.RequestQuit());
    }

    [Fact]
    public void A_scene_path_listed_twice_stops_start_up()
    {
        using var k = new KeepsakeHost();
        // The groups are set after the host has started and Init is then called by hand, so the
        // exception comes from this call and not from the host's constructor.
        k.Settings.sceneGroups =
        [
            new SceneGroup { name = "A", scenePaths = ["Scenes/Main"] },
            new SceneGroup { name = "B", scenePaths = ["Scenes/Main"] },
        ];
        // Assert.Throws takes the exact type, so an exception derived from ArgumentException would
        // fail the test.
        Assert.Throws<ArgumentException>(SaveStore.Init);
    }

    [Fact]
    public void Per_type_data_is_added_on_first_use_and_the_black_list_keeps_its_entries_tidy()
    {
        using var k = new KeepsakeHost();
        // Reading the indexer is what adds the entry, switched on and in group 0. A second read
        // must return the same object, and the key list must hold just this one type.
        var data = k.Settings.componentDataDictionary[typeof(LadderSystem)];
        Assert.Equal((true, 0), (data.isOn, data.groupID));
        Assert.Same(data, k.Settings.componentDataDictionary[typeof(LadderSystem)]);
        Assert.Single(k.Settings.componentDataDictionary.typeDatas.keys);

        var list = new List<EngineComponentData>();
        list.SafeAdd(typeof(Label), "text");
        list.SafeAdd(typeof(Label), "text");
        // Goes into the entry Label already has. The repeated "text" above is not stored twice, so
        // the list holds one entry with one name and one custom variable.
        list.SafeAdd(typeof(Label), new CustomVariableEntry("Vector2", "offset"));
        Assert.True(list.IsInBlackList(typeof(Label), "text"));
        // The same name under another type is not listed: a match needs both type and name.
        Assert.False(list.IsInBlackList(typeof(Image), "text"));
        Assert.Equal(["text"], list.Single().componentNames);
        // Removing the name leaves the entry in place because the custom variable is still in it.
        // Once that is removed by its index 0, the empty entry goes from the list too.
        list.SafeRemove(typeof(Label), "text");
        Assert.Single(list);
        list.SafeRemove(typeof(Label), 0);
        Assert.Empty(list);
    }

    [Fact]
    public void Keepable_engine_types_are_the_engine_components_and_the_persistent_object()
    {
        using var k = new KeepsakeHost();
        var types = SaveStore.EngineSerializableTypes;
        Assert.Contains(typeof(PersistentObject), types);
        Assert.Contains(typeof(Transform), types);
        Assert.Contains(typeof(Label), types);
        // LadderSystem is a script component, so it is missing from the engine types and is found
        // through GetPersistentTypes below.
        Assert.DoesNotContain(typeof(LadderSystem), types);
        Assert.DoesNotContain(typeof(ScriptComponent), types);
        Assert.Contains(typeof(LadderSystem), SaveStore.GetPersistentTypes());
    }

    [Fact]
    public void A_line_resolves_only_to_a_record_type_of_a_loaded_module()
    {
        using var k = new KeepsakeHost();
        // The line carries another version of the module than the loaded one, and must resolve all
        // the same, so a save outlives a change of version.
        var record = typeof(LadderSystemKeepsake).AssemblyQualifiedName!.Replace("Version=1.0.0.0", "Version=9.9.9.9");
        var text =
            "{" + record + "}{\"Items\":[]}\n" +
            "{System.Diagnostics.Process, System.Diagnostics.Process}{\"Items\":[]}\n" +
            "{" + typeof(string).AssemblyQualifiedName + "}{\"Items\":[]}\n" +
            "{Keepsake.Tests.LadderSystemKeepsake, Not.Loaded.Module}{\"Items\":[]}\n" +
            "{Keepsake.Keepsake, Keepsake.Runtime}{}\n" +
            "{lost}{\"no\":\"line feed\"}";

        // Six lines go in and five pairs come out. The last has no line feed and is dropped; the
        // other refused ones stay as pairs with a null type.
        var pairs = SaveStore.GetTypesAndJsonFromString(text);

        Assert.Equal([typeof(LadderSystemKeepsake), null, null, null, null], pairs.Select(p => p.Type));
        // The JSON of a line is kept even when its type is refused, so a caller can still see what
        // the line held.
        Assert.Equal("{\"Items\":[]}", pairs[1].Json);
        Assert.Empty(SaveStore.GetTypesAndJsonFromString(""));
        // GetTextLinesFromString is less strict: of the third and fourth lines, string resolves
        // although it is no record type, while the module that is not loaded still gives null.
        Assert.Equal([typeof(string), null], SaveStore.GetTextLinesFromString(text).Skip(2).Take(2).Select(p => p.Type));
    }

    [Fact]
    public void The_key_comes_from_a_key_file_made_only_when_encryption_is_on()
    {
        using (var plain = new KeepsakeHost())
        {
            Assert.Null(SaveStore.key);
            Assert.False(File.Exists(Path.Combine(plain.DataDirectory, EncryptionKeyFile.FileName)));
        }
        using var k = new KeepsakeHost(s => { s.encryptData = true; s.debugMode = DebugMode.Developer; });
        var file = Path.Combine(k.DataDirectory, EncryptionKeyFile.FileName);
        // The key is 16 bytes long and stands in the file as Base64 text. SaveStore and the
        // settings share one array, not two copies.
        Assert.Equal(16, SaveStore.key!.Length);
        Assert.Equal(SaveStore.key, Convert.FromBase64String(File.ReadAllText(file)));
        Assert.Same(SaveStore.key, k.Settings.encryptionKey);
        // Developer mode logs the most, so it is the mode in which to check that the key's text
        // stays out of the log.
        Assert.DoesNotContain(k.Host.Log.Captured, l => l.Message.Contains(File.ReadAllText(file), StringComparison.Ordinal));

        // The same key is read back by the next start.
        var again = EncryptionKeyFile.Load(k.DataDirectory, AppContext.BaseDirectory, create: true);
        Assert.Equal(SaveStore.key, again);
        // A key of the wrong length is refused with the file's path and both lengths. With create
        // set to true, Load still must not replace the file, since older saves need the key it was
        // meant to hold.
        File.WriteAllText(file, Convert.ToBase64String(new byte[8]));
        Assert.Equal($"{file}: holds a key of 8 bytes; the save files need 16", Assert.Throws<KeyFileException>(() => EncryptionKeyFile.Load(k.DataDirectory, AppContext.BaseDirectory, create: true)).Message);
    }

    [Fact]
    public void A_key_file_that_other_users_may_read_is_named_with_its_mend_and_a_made_one_is_the_owners_only()
    {
        if (OperatingSystem.IsWindows())
        {
            // There the file is made with an access list naming its owner alone; no modes to check.
            return;
        }
        using var k = new KeepsakeHost(s => s.encryptData = true);
        var file = Path.Combine(k.DataDirectory, EncryptionKeyFile.FileName);
        // Exactly read and write for the owner, mode 600; any further bit fails the comparison.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Empty(k.Lines(LogLevel.Warning));

        // Owner read and write give 6, group read 4 and other read 4, hence the "mode 644" in the
        // expected warning.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var key = EncryptionKeyFile.Load(k.DataDirectory, AppContext.BaseDirectory, create: true);

        // Wide permissions bring a warning, not a refusal: the key is still read and used.
        Assert.Equal(SaveStore.key, key);
        Assert.Equal($"{file} can be read or changed by other users of this computer (mode 644); only its owner should: chmod 600 {file}", k.Lines(LogLevel.Warning).Single());
    }
}

/// <summary>
/// Starts the engine without KeepsakeHost, since a host that supplies settings in code would hide
/// where they come from.
/// </summary>
public sealed class AuthoredSettingsTests
{
    [Fact]
    public void Without_settings_in_code_or_an_asset_the_start_names_both_ways_to_give_them()
    {
        // Clears what an earlier test left in the static state, so that the start really finds no
        // settings. The host below is given no asset root either.
        SaveStore.ResetState();
        using var host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.GetTempPath(), Log = new Logger { ToConsole = false } });
        host.Scenes.CreateScene("Test");

        var e = Assert.Throws<AuthoringException>(() => SaveStore.InstallStartupHooks(host));

        Assert.Contains("Resources/KeepsakeSettings.asset is missing", e.Message, StringComparison.Ordinal);
        Assert.Contains("KeepsakeSettings.Use", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_authored_settings_load_as_the_named_resource()
    {
        // The tests run from a build directory, so the repository's root is read from metadata
        // built into the assembly. Single throws if the entry is missing or doubled.
        var root = typeof(AuthoredSettingsTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "RepoRoot").Value!;
        using var host = new EngineHost(new EngineHostOptions
        {
            AssetRoot = Path.Combine(root, "assets"),
            PersistentDataPath = Path.GetTempPath(),
            Log = new Logger { ToConsole = false },
        });
        // With the static instance cleared, the Instance property has to load the asset. Init
        // afterwards must keep that object and not load another.
        KeepsakeSettings.instance = null;

        var settings = KeepsakeSettings.Instance;
        KeepsakeSettings.Init();

        Assert.Same(settings, KeepsakeSettings.instance);
        // Informational and Background differ from the defaults Off and Sync, which shows that the
        // values were read from the asset.
        Assert.Equal((DebugMode.Informational, SerializationType.Background, false), (settings.debugMode, settings.serializationType, settings.encryptData));
        Assert.Equal(18, settings.saveGroups.Count);
        Assert.Null(settings.encryptionKey);
        // Clears the static instance again, so that the authored settings do not reach the next
        // test.
        KeepsakeSettings.instance = null;
    }
}
