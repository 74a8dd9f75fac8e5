/*
 * Checks the text report and the verdict of the save inspector on saves the game writes, on
 * altered copies of them and on files written by hand. Most tests first call SaveTheGame, which
 * fills the scratch data directory, then change files found through MainGroup and SettingsGroup,
 * and inspect last. A change meant to reach the record checks must also bring the check line up to
 * date, or the inspector would stop at a damaged file; that is what the two Forge helpers are for.
 * Several tests compare file hashes from before and after, to show that inspecting writes nothing.
 */
using System.Security.Cryptography;
using System.Text;
using Character;
using Engine;
using EsportsLife.Desktop;
using EsportsLife.Desktop.Tools;
using Keepsake;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Tests.Tools;

/// <summary>The save inspector on a save the game wrote, on damaged copies of it, and on references between records.</summary>
public sealed class SaveInspectorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so none of them
    /// sees the files of another; Dispose then ends the folder's use.
    /// </summary>
    private readonly ScratchFolder dir = new();

    public void Dispose() => dir.Dispose();

    private string Data => dir.File("data");

    /// <summary>
    /// The first "Main" in the path is the scene and the second the save group; "SaveFile-0" is
    /// slot 0 and "no-group" the scene group. The report headings checked below spell out the same
    /// four parts.
    /// </summary>
    private string MainGroup(string file) => Path.Combine(Data, "SaveFile-0", "no-group", "Main", "data", "Main", file);

    /// <summary>
    /// Same slot and scene as MainGroup, but the save group Settings, so damage here leaves the
    /// records of the player untouched.
    /// </summary>
    private string SettingsGroup(string file) => Path.Combine(Data, "SaveFile-0", "no-group", "Main", "data", "Settings", file);

    /// <summary>Plays a little headless and saves every group, as the save button does.</summary>
    private void SaveTheGame(bool encrypted = false)
    {
        // The host is disposed when the method returns, so the inspector later works from the
        // files and not from a running game.
        using var host = new EngineHost(new EngineHostOptions
        {
            AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets"),
            PersistentDataPath = Data,
            Log = new Logger { ToConsole = false },
        });
        GameStartup.Configure(host);
        host.Scenes.LoadScene(CommandLine.DefaultScene);
        GameStartup.OnFirstSceneLoaded(host);
        // With synchronous serialization the save is finished when SaveScene returns, which is why
        // the task can be asserted below without being awaited.
        KeepsakeSettings.Instance.serializationType = SerializationType.Sync;
        // The one frame runs before the values are set, so no game frame can change them between
        // here and the save.
        host.Step(1f / 60f);
        // An unusual amount that is easy to find: tests look for it in the report, and one forgery
        // replaces "Value":1234.5 in the file.
        Player.Instance.playerAttributes[AttributeType.Money].Value = 1234.5f;
        PlaceSystem.Instance.playerPlace = Place.EsportsPark;
        // Assigned in both cases, so the outcome does not hang on what the setting held before.
        KeepsakeSettings.Instance.encryptData = encrypted;
        var save = SaveStore.SaveScene(-1);
        Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
    }

    /// <summary>
    /// Maps each file path to the hash of its bytes. Two snapshots are equal only if no file was
    /// added, removed or changed; time stamps and empty directories do not count.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f, f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    /// <summary>
    /// The save is unencrypted and undamaged, so this test fixes the layout of a healthy report:
    /// file heading, record type, record, then fields with enum names in place of numbers.
    /// </summary>
    [Fact]
    public void A_save_of_the_game_is_shown_by_group_and_record_type_in_readable_form_and_left_as_it_was()
    {
        SaveTheGame();
        var before = Snapshot(Data);

        var (report, sound) = SaveInspector.Inspect(Data, CommandLine.DefaultScene);

        Assert.True(sound, report);
        Assert.Contains("SaveFile-0/no-group/Main/data/Main/components.ksave  ", report);
        Assert.Contains("records of save group Main, scene Main, scene group no-group, slot 0", report);
        // Twelve types for eleven records means that at least one type line has an empty Items
        // list. Forgeries further down fill that empty list. Both numbers change when the scene
        // gains or loses a saved component.
        Assert.Contains("complete and reads: 12 record types, 11 records, check line matches", report);
        Assert.Contains("Character.PlayerKeepsake (1 record)\n    0. K_Player (scene object G_Player)\n", report);
        Assert.Contains("Money: { Value 1234.5, maxValue", report);
        Assert.Contains("Type Money }", report);
        Assert.Contains("playerPlace: EsportsPark", report);
        Assert.Contains("curTeam: NotJoined", report);
        Assert.Contains("TeamQilin: { teamValue 190, isPlayerIn false }", report);
        // This reference leads to a component of the scene and not to a saved record, so the
        // inspector has to look into the scene to say what it points to.
        Assert.Contains("timePeriodText: → instance ", report);
        Assert.Contains("(Label on 'UI/TopBar/Calendar/Period' of Assets/Scenes/Main.scene)", report);
        Assert.Contains("modules: EsportsLife.Game", report);
        Assert.Contains("reads: Scenes/Main", report);
        Assert.Contains("Every save file is complete and reads.", report);
        // Given the slot folder instead of the data directory, the report must still name files
        // from SaveFile-0 on.
        var (slotOnly, _) = SaveInspector.Inspect(Path.Combine(Data, "SaveFile-0"), CommandLine.DefaultScene);
        Assert.Contains("SaveFile-0/no-group/Main/data/Main/components.ksave  ", slotOnly);
        Assert.Contains("playerPlace: EsportsPark", slotOnly);
        // Compared after both inspections, so it covers the slot run as well.
        Assert.Equal(before, Snapshot(Data));
    }

    /// <summary>
    /// Puts a different kind of damage into each of several files at once, to show that one bad
    /// file does not end the report and that readable parts of a bad file are still printed.
    /// </summary>
    [Fact]
    public void Damaged_files_are_named_with_what_is_wrong_and_the_rest_is_still_shown()
    {
        SaveTheGame();
        var components = MainGroup("components.ksave");
        var whole = File.ReadAllBytes(components);
        // Cuts the file in the middle of a line: of 900 bytes, 600 stay. The player's record has
        // to lie in the part that stays, as the test expects it to be shown.
        File.WriteAllBytes(components, whole[..(whole.Length * 2 / 3)]);
        var settings = SettingsGroup("components.ksave");
        // The check line is left as it was, so it no longer matches. The 1 in the list is also no
        // record, which shows that the content is printed in spite of the mismatch.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"Items\":[]", "\"Items\":[1]", StringComparison.Ordinal));
        // Random bytes are no readable text, and the data directory has no key file, so the
        // inspector can only say that the file looks encrypted.
        File.WriteAllBytes(MainGroup("assemblies.ksave"), RandomNumberGenerator.GetBytes(64));
        // An empty temporary file beside its target, named as a write leaves it before the final
        // rename; it is reported as a leftover.
        File.WriteAllText(components + ".0123456789abcdef0123456789abcdef.tmp", "");
        // Taken after the damage is done, so the comparison at the end measures the inspector
        // alone.
        var before = Snapshot(Data);

        var (report, sound) = SaveInspector.Inspect(Data, CommandLine.DefaultScene);

        Assert.False(sound);
        Assert.Contains("DAMAGED: ends inside a line; the file is truncated or damaged\n  what can still be read of it:\n", report);
        Assert.Contains("0. K_Player (scene object G_Player)", report);
        Assert.Contains("DAMAGED: does not match its check line; the file is damaged", report);
        Assert.Contains("0. not a record: 1", report);
        Assert.Contains("DAMAGED: it looks encrypted, and there is no key file to read it with", report);
        Assert.Contains("left by a write that was interrupted", report);
        Assert.EndsWith("Some save files are damaged; see DAMAGED above.\n", report);
        Assert.Equal(before, Snapshot(Data));
    }

    /// <summary>
    /// Encrypts the files of one save group by hand under a known key. The Settings group stays
    /// plain and the save must still be sound, so encryption has to be recognised file by file.
    /// </summary>
    [Fact]
    public void An_encrypted_save_is_read_with_the_key_file_and_a_wrong_key_is_reported()
    {
        SaveTheGame();
        var key = RandomNumberGenerator.GetBytes(16);
        foreach (var file in new[] { MainGroup("components.ksave"), MainGroup("assemblies.ksave") })
        {
            File.WriteAllBytes(file, SaveStore.EncryptStringToBytes(File.ReadAllText(file), key, key));
        }
        // The key file holds the key as Base64 text in the data directory itself, above the slots.
        File.WriteAllText(Path.Combine(Data, EncryptionKeyFile.FileName), Convert.ToBase64String(key));

        var (readable, sound) = SaveInspector.Inspect(Data, CommandLine.DefaultScene);

        Assert.True(sound, readable);
        Assert.Contains("complete and reads: 12 record types, 11 records, encrypted, check line matches", readable);
        Assert.Contains("playerPlace: EsportsPark", readable);
        // The report may be passed on, so the key must not stand in it.
        Assert.DoesNotContain(Convert.ToBase64String(key), readable);

        // A key of the right length with other bytes: the files are unchanged, and the fault has
        // to be put down to the key.
        File.WriteAllText(Path.Combine(Data, EncryptionKeyFile.FileName), Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)));
        var (wrong, _) = SaveInspector.Inspect(Data, CommandLine.DefaultScene);
        Assert.Contains("DAMAGED: cannot be decrypted with this key", wrong);
    }

    /// <summary>
    /// Here the game encrypts the save itself. The same bytes are then placed in a set kept aside
    /// from slot 0, where they must read, and in slot 1, where they must not, although the key file
    /// is the same for both.
    /// </summary>
    [Fact]
    public void An_encrypted_file_reads_in_its_own_place_and_in_a_set_kept_aside_but_not_in_another_slot()
    {
        SaveTheGame(encrypted: true);
        var slot = Path.Combine(Data, "SaveFile-0");
        foreach (var copy in new[] { "SaveFile-0.refused-20260101T000000Z", "SaveFile-1" })
        {
            foreach (var file in Directory.GetFiles(slot, "*.ksave", SearchOption.AllDirectories))
            {
                // The path below the slot is kept, so the copies differ from the source in nothing
                // but the name of the top folder.
                var target = Path.Combine(Data, copy, Path.GetRelativePath(slot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        var (report, sound) = SaveInspector.Inspect(Data, CommandLine.DefaultScene);

        Assert.False(sound, report);
        // The split removes "SaveFile-" from the start of the sections, leaving "0/…", "1/…" and
        // "0.refused-…". The slash after the slot number keeps the sections of slot 0 apart from
        // those of the kept set.
        var sections = report.Split("\nSaveFile-", StringSplitOptions.None);
        Assert.Contains(sections, s => s.StartsWith("0/no-group/Main/data/Main/components.ksave", StringComparison.Ordinal) && s.Contains("encrypted, check line matches", StringComparison.Ordinal));
        Assert.Contains(sections, s => s.StartsWith("1/no-group/Main/data/Main/components.ksave", StringComparison.Ordinal) && s.Contains("DAMAGED: cannot be decrypted with this key", StringComparison.Ordinal));
        Assert.Contains("playerPlace: EsportsPark", report, StringComparison.Ordinal);
        Assert.Contains(sections, s => s.StartsWith("0.refused-20260101T000000Z/no-group/Main/data/Main/components.ksave", StringComparison.Ordinal) && s.Contains("encrypted, check line matches", StringComparison.Ordinal));
        // The section check above is satisfied by one good file; this one rules out damage in any
        // section of the kept set.
        Assert.DoesNotContain(sections, s => s.StartsWith("0.refused-", StringComparison.Ordinal) && s.Contains("DAMAGED", StringComparison.Ordinal));
    }

    /// <summary>
    /// Plain save files start with '{' for a type line or '#' for the check line, so a first byte
    /// alone cannot tell plain from encrypted. The two rows force exactly those bytes onto an
    /// encrypted file.
    /// </summary>
    [Theory]
    [InlineData((byte)'{')]
    [InlineData((byte)'#')]
    public void An_encrypted_save_whose_cipher_text_begins_like_plain_text_is_still_read_as_encrypted(byte first)
    {
        SaveTheGame();
        var components = MainGroup("components.ksave");
        var text = File.ReadAllText(components);
        // About one key in 256 makes the cipher text begin with that byte.
        byte[] key;
        // Draws keys until the cipher text of the components file starts with the wanted byte. The
        // number of rounds is random and each encrypts the whole text.
        do
        {
            key = RandomNumberGenerator.GetBytes(16);
        }
        while (SaveStore.EncryptStringToBytes(text, key, key)[0] != first);
        // The components file is encrypted a second time here, so the test relies on the same text
        // and key giving the same bytes as in the loop. The first byte of the modules file is left
        // to chance.
        foreach (var file in new[] { components, MainGroup("assemblies.ksave") })
        {
            File.WriteAllBytes(file, SaveStore.EncryptStringToBytes(File.ReadAllText(file), key, key));
        }
        File.WriteAllText(Path.Combine(Data, EncryptionKeyFile.FileName), Convert.ToBase64String(key));

        var (report, sound) = SaveInspector.Inspect(Data, CommandLine.DefaultScene);

        Assert.True(sound, report);
        Assert.Contains("complete and reads: 12 record types, 11 records, encrypted, check line matches", report);
    }

    /// <summary>
    /// Written by hand without running the game, because the test needs a persistent object, a
    /// component kept on it and a reference to it, all under known KUIDs.
    /// </summary>
    [Fact]
    public void A_reference_between_records_names_the_KUID_and_what_it_is()
    {
        // A file of the older form, without a check line: a persistent object and a record that refers to it and to nothing.
        var file = MainGroup("components.ksave");
        // SaveTheGame was not called, so the folders do not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Each line is a type with its assembly in braces followed by its Items. The KUIDs inside
        // {"kuid":…} stand without quotes, which is how the format writes a reference, so the
        // lines are not strict JSON.
        var text = new StringBuilder()
            .Append("{Keepsake.PersistentObjectKeepsake, Keepsake.Runtime}")
            .Append("""{"Items":[{"KUID":"K_Crate","GOKUID":"G_Crate","groupID":0,"enabled":true,"objectData":{"name":"Crate"},"serializedComponents":[{"typeFullName":"Engine.Label, Engine","persistenceType":0,"component":{"kuid":K_Label},"kuid":"K_Label"}]}]}""")
            .Append('\n')
            .Append("{SomeSystem.PlayerAttributeUISystemKeepsake, EsportsLife.Game}")
            .Append("""{"Items":[{"KUID":"K_Panel","GOKUID":"G_Panel","selectButton":{"kuid":G_Crate},"groupID":0,"autoSync":true}]}""")
            .Append('\n')
            .Append("{SomeSystem.PlaceSystemKeepsake, EsportsLife.Game}")
            .Append("""{"Items":[{"KUID":"K_Place","GOKUID":"G_Place","playerPlace":42,"groupID":0,"autoSync":true}]}""")
            .Append('\n');
        File.WriteAllText(file, text.ToString());
        // The modules file that goes with it: one line names the assembly and one the namespace in
        // which the types of the records are found.
        File.WriteAllText(MainGroup("assemblies.ksave"), "{System.String, System.Private.CoreLib}{\"Items\":[\"EsportsLife.Game\"]}\n{System.String, System.Private.CoreLib}{\"Items\":[\"SomeSystem\"]}\n");

        var (report, sound) = SaveInspector.Inspect(Data, CommandLine.DefaultScene);

        // The load refuses the place that does not exist, and so does the inspector; the records are still shown.
        Assert.False(sound, report);
        // The place record is the third line of the file, and 42 is no value of the enum.
        Assert.Contains("DAMAGED: line 3: K_Place: playerPlace is 42, which is no Place; a load of this save group is refused", report);
        Assert.Contains("SaveFile-0/no-group/Main/data/Main/assemblies.ksave  ", report);
        // K_Label belongs to the component kept inside the crate's record and G_Crate to the crate
        // itself, so the inspector has to collect both kinds of identifier before it can describe
        // a reference.
        Assert.Contains("component: → K_Label (the Engine.Label kept on scene object 'Crate')", report);
        Assert.Contains("selectButton: → G_Crate (scene object 'Crate')", report);
        Assert.Contains("playerPlace: 42 (not a Place)", report);
    }

    /// <summary>
    /// Columns: the name shown on failure, a fragment of the expected DAMAGED line, the text to
    /// find and its replacement. A replacement strikes every occurrence, so "GrowthRate":1 changes
    /// in many attributes at once, yet a single DAMAGED line is expected and its fragment names one
    /// of them, Reaction. The values are picked at limits: 3E+38 is still a finite float, and
    /// 2147483600 lies 47 below the largest int, so a few more points would wrap.
    /// </summary>
    public static TheoryData<string, string, string, string> RefusedByTheLoad() => new()
    {
        // A line whose type the save's own modules file does not lead to.
        { "a transform line", "Could not find real type for TransformKeepsake", "\n#ksave", "\n{Keepsake.TransformKeepsake, Keepsake.Runtime}{\"Items\":[{\"KUID\":\"R9T\",\"GOKUID\":\"G_Player\"}]}\n#ksave" },
        { "a persistent object keeping the player", "keeps 'Character.Player", "{\"Items\":[]}", "{\"Items\":[{\"KUID\":\"R1PO\",\"GOKUID\":\"R2SO\",\"serializedComponents\":[{\"typeFullName\":\"Character.Player, EsportsLife.Game\",\"kuid\":\"R3P\"}]}]}" },
        { "another component's KUID", "K_RankSystem: it names a RankSystem", "\"KUID\":\"K_PlaceSystem\"", "\"KUID\":\"K_RankSystem\"" },
        { "an unknown KUID on the last line", "K_Nobody", "\"KUID\":\"K_ProgressBarPanel\"", "\"KUID\":\"K_Nobody\"" },
        { "a persistent object its own parent", "its own parent", "{\"Items\":[]}", "{\"Items\":[{\"KUID\":\"R1PO\",\"GOKUID\":\"R2SO\",\"objectData\":{\"parent\":{\"kuid\":R2SO}}}]}" },
        { "money that is not a number", "is NaN", "\"Value\":1234.5", "\"Value\":\"NaN\"" },
        // Finite values whose products and sums the game cannot keep finite.
        { "a maximum whose products overflow", "playerAttributes[Money].maxValue is 3E+38", "\"maxValue\":1E+09", "\"maxValue\":3E+38" },
        { "growth rates whose products overflow", "playerAttributes[Reaction].GrowthRate is 3E+38", "\"GrowthRate\":1,", "\"GrowthRate\":3E+38," },
        { "a team strength the drift overflows", "].teamValue is 3E+38", "\"teamValue\":150", "\"teamValue\":3E+38" },
        { "ladder points a won game wraps", "victoryPoint is 2147483600; it counts from 0 to 1000000000", "\"victoryPoint\":600", "\"victoryPoint\":2147483600" },
        { "a season below the first", "season is -3", "\"season\":1", "\"season\":-3" },
        // Texts the game shows in short labels.
        { "a unit with direction and zero-width marks", "\"Unit\" holds a control or formatting character", "\"Unit\":\"分\"", "\"Unit\":\"分\\u202E\\u200B\"" },
        { "a unit across the top bar", "\"Unit\" is a text of 500 characters; a unit is at most 4", "\"Unit\":\"分\"", "\"Unit\":\"" + string.Concat(Enumerable.Repeat("分", 500)) + "\"" },
    };

    /// <summary>
    /// The edit gets the text without its check line. "#ksave" is put on the end for the
    /// replacement and its six characters are cut off again, so a row can anchor on "\n#ksave" to
    /// append a line: "A\n" becomes "A\n#ksave", then "A\nB\n#ksave", and finally "A\nB\n". A
    /// replacement must therefore leave "#ksave" at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedByTheLoad))]
    public void A_save_the_load_refuses_is_never_called_sound(string forgery, string expected, string old, string replacement) =>
        AssertRefused(forgery, expected, body => (body + "#ksave").Replace(old, replacement, StringComparison.Ordinal)[..^"#ksave".Length]);

    /// <summary>
    /// The counts belong to the stage: at stage 1 four quarter-finals are drawn, at stage 3 there
    /// are 4, 2 and 1 pairings. Rows break either a count or one pairing. Semi-final 0 takes its
    /// teams from quarter-finals 0 and 1, so team 5 in place of team 2 did not come from (2, 3).
    /// The champion row leaves the saved winner alone and takes team 0 out of the final instead.
    /// The last row is the sound control case.
    /// </summary>
    public static TheoryData<string, string?, int, int, int, int, string, string> Brackets() => new()
    {
        // stage (the one the round button plays next), quarter-final, semi-final and final pairings, then one pairing changed
        { "the final next without a final", "roundThreeGroup holds 0 pairings; at the stage RoundThree it holds 1", 3, 4, 2, 0, "", "" },
        { "the quarter-finals next with five pairings", "roundOneGroup holds 5 pairings; at the stage RoundOne it holds 4", 1, 5, 0, 0, "", "" },
        { "a semi-finalist who played no quarter-final", "roundTwoGroup[0].team2 is TeamBarbecue, which did not play in roundOneGroup[1]", 3, 4, 2, 1, "{\"team1\":0,\"team2\":2}", "{\"team1\":0,\"team2\":5}" },
        { "a pairing of a team outside the league", "roundOneGroup[3].team2 is NotJoined, which is no team of the league", 1, 4, 0, 0, "{\"team1\":6,\"team2\":7}", "{\"team1\":6,\"team2\":8}" },
        { "a draw of one team twice", "roundOneGroup draws a team twice", 1, 4, 0, 0, "{\"team1\":6,\"team2\":7}", "{\"team1\":6,\"team2\":1}" },
        { "a champion who played no final", "finalWinTeam is TeamEdward, which did not play in the final", 4, 4, 2, 1, "\"roundThreeGroup\":[{\"team1\":0,", "\"roundThreeGroup\":[{\"team1\":2," },
        { "the final next, as the semi-finals leave it", null, 3, 4, 2, 1, "", "" },
    };

    /// <summary>A tournament under way as a save holds it; null expected: the save is sound.</summary>
    [Theory]
    [MemberData(nameof(Brackets))]
    public void A_tournament_the_round_button_cannot_play_on_from_is_never_called_sound(string forgery, string? expected, int stage, int quarterFinals, int semiFinals, int finals, string old, string replacement)
    {
        // Builds the JSON list for one round from the index of each pairing. The full bracket is
        // (0,1), (2,3), (4,5), (6,7), then (0,2), (4,6), then (0,4). A count of 0 gives "[]", and
        // the remainder by 8 turns a fifth quarter-final into (0,1), so the row with five pairings
        // still names league teams.
        static string Pairs(int count, Func<int, (int, int)> pair) =>
            "[" + string.Join(",", Enumerable.Range(0, count).Select(pair).Select(p => $"{{\"team1\":{p.Item1},\"team2\":{p.Item2}}}")) + "]";
        // Teams 0 and 1, 2 and 3, …; the first of each pairing wins.
        var bracket = $"\"roundOneGroup\":{Pairs(quarterFinals, g => ((2 * g) % 8, ((2 * g) + 1) % 8))},\"roundTwoGroup\":{Pairs(semiFinals, g => (4 * g, (4 * g) + 2))},\"roundThreeGroup\":{Pairs(finals, _ => (0, 4))}";
        string Edit(string body)
        {
            // A fresh save has three empty rounds, and they are replaced together. The length is
            // tested because string.Replace throws on an empty search text, which is what rows
            // without a changed pairing pass.
            body = body.Replace("\"roundOneGroup\":[],\"roundTwoGroup\":[],\"roundThreeGroup\":[]", old.Length > 0 ? bracket.Replace(old, replacement, StringComparison.Ordinal) : bracket, StringComparison.Ordinal);
            // The lookahead accepts 0 only as the whole value, followed by a comma or a brace, and
            // leaves that character in place.
            return System.Text.RegularExpressions.Regex.Replace(body, "\"round\":0(?=[,}])", $"\"round\":{stage}");
        }
        // A row without an expected message must come out sound, so it cannot go through
        // AssertRefused and runs the same edit below.
        if (expected is not null)
        {
            AssertRefused(forgery, expected, Edit);
            return;
        }
        SaveTheGame();
        // The full name is needed because this class has a method called Forge, which the short
        // name would find first.
        Keepsake.Tests.Forge.Edit(MainGroup("components.ksave"), Edit);
        var (report, sound) = SaveInspector.Inspect(Data, CommandLine.DefaultScene);
        Assert.True(sound, report);
        // Shows that the edit took effect: had it matched nothing, the untouched save would be
        // sound too.
        Assert.Contains("round: RoundThree", report, StringComparison.Ordinal);
    }

    /// <summary>
    /// Saves a sound game, applies one edit and requires that the inspector refuses the result for
    /// the expected reason. An edit whose text is not found leaves the save sound and fails at the
    /// first assertion, so stale forgeries do not pass unnoticed.
    /// </summary>
    private void AssertRefused(string forgery, string expected, Func<string, string> edit)
    {
        SaveTheGame();
        var components = MainGroup("components.ksave");
        Keepsake.Tests.Forge.Edit(components, edit);
        var before = Snapshot(Data);

        var (report, sound) = SaveInspector.Inspect(Data, CommandLine.DefaultScene);

        Assert.False(sound, forgery + ": " + report);
        // Exactly one such line: the forgery must not also upset the check line or the reading of
        // other files, which would hide what is being tested.
        var damaged = Assert.Single(report.Split('\n'), l => l.StartsWith("  DAMAGED: ", StringComparison.Ordinal));
        Assert.Contains(expected, damaged, StringComparison.Ordinal);
        Assert.EndsWith("a load of this save group is refused", damaged, StringComparison.Ordinal);
        Assert.Contains("checked as a load checks it, against Assets/Scenes/Main.scene", report, StringComparison.Ordinal);
        // The refused group's own report must not go on to vouch for its records.
        var lines = report.Split('\n');
        // The line right after the DAMAGED line says how far the check went, so it is the place
        // where a refused group could still be praised.
        var scope = lines[Array.FindIndex(lines, l => l.StartsWith("  DAMAGED: ", StringComparison.Ordinal)) + 1];
        Assert.DoesNotContain("every value is one the game can use", scope, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(Data));
    }

    /// <summary>
    /// Runs the program as a process to fix its exit codes: 1 when a save was read and found
    /// damaged, 2 when there was nothing to inspect. Both messages must come on the normal output,
    /// as Errors has to stay empty.
    /// </summary>
    [Fact]
    public async Task The_command_reports_damage_with_exit_code_1_and_a_missing_directory_with_2()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(MainGroup("components.ksave"))!);
        // Breaks off inside the Items list with no line end, so the file ends inside its first
        // line.
        File.WriteAllText(MainGroup("components.ksave"), "{Character.PlayerKeepsake, EsportsLife.Game}{\"Items\":[");

        var damaged = await ProgramRun.Start(dir.Path, virtualDisplay: false, ["--inspect-save", Data]);
        var missing = await ProgramRun.Start(dir.Path, virtualDisplay: false, ["--inspect-save", dir.File("nowhere")]);

        Assert.True(damaged.ExitCode == 1, damaged.ToString());
        Assert.Contains("DAMAGED: ends inside a line", damaged.Output);
        Assert.True(missing.ExitCode == 2, missing.ToString());
        Assert.Contains("There is no directory", missing.Output);
        Assert.Equal("", damaged.Errors + missing.Errors);
    }

    /// <summary>
    /// Fills a good save with things the game does not write, then reads it once through the slot
    /// folder and once through the data directory. Both paths end in a slash, which must not change
    /// the names in the report.
    /// </summary>
    [Fact]
    public void Links_odd_entries_and_control_characters_in_a_save_neither_mislead_the_inspector_nor_reach_the_terminal()
    {
        SaveTheGame();
        var scene = Path.Combine(Data, "SaveFile-0", "no-group", "Main");
        // Points to the folder above its own, so a walk that followed it would come back to the
        // same link without end.
        File.CreateSymbolicLink(Path.Combine(scene, "data", "Main", "loop"), "..");
        // Leads out of the save altogether; following it would list foreign files.
        File.CreateSymbolicLink(Path.Combine(scene, "elsewhere"), Path.GetTempPath());
        File.Delete(SettingsGroup("components.ksave"));
        // The target is a readable save file, so the refusal has to come from its being a link and
        // not from its content.
        File.CreateSymbolicLink(SettingsGroup("components.ksave"), MainGroup("components.ksave"));
        // A directory takes the name of the key file, so opening it as a file must end in a
        // message and not in an exception.
        Directory.CreateDirectory(Path.Combine(Data, EncryptionKeyFile.FileName));
        // The file holds JSON escapes, which turn into a real escape character and a real line
        // break once parsed. The check line is made to match, so the identifier gets as far as the
        // report.
        Forge(MainGroup("components.ksave"), "\"K_Player\"", "\"K_\\u001b[2J\\nEvery save file is complete\"");
        // A set kept aside with a single file and no record of what it should contain, so its
        // completeness cannot be judged.
        var kept = Path.Combine(Data, "SaveFile-0" + SaveStore.RefusedSetInfix + "20261224-031500", "no-group", "Main", "data", "Main");
        Directory.CreateDirectory(kept);
        File.Copy(MainGroup("assemblies.ksave"), Path.Combine(kept, "assemblies.ksave"));

        var slot = new StringWriter();
        var slotCode = SaveInspector.Run(Path.Combine(Data, "SaveFile-0") + "/", CommandLine.DefaultScene, slot);
        var all = new StringWriter();
        SaveInspector.Run(Data + "/", CommandLine.DefaultScene, all);

        var report = slot.ToString();
        Assert.Equal(1, slotCode);
        // Covers both outputs, since the data directory run prints the same record again.
        Assert.DoesNotContain('\u001b', report + all);
        Assert.Contains("K_\\u001B[2J\\u000AEvery save file is complete", report);
        // The identifier must not start a line of its own, where it would look like the closing
        // verdict of a sound save.
        Assert.DoesNotContain("\nEvery save file is complete", report);
        // One heading for the file means that neither link led the walk back to it.
        Assert.Single(report.Split('\n'), l => l.StartsWith("SaveFile-0/no-group/Main/data/Main/components.ksave  ", StringComparison.Ordinal));
        Assert.Contains("SaveFile-0/no-group/Main/data/Main/loop  a link to .. (never followed)", report);
        // The key file is found in the data directory even when the path given is the slot below
        // it.
        Assert.Contains($"The key file cannot be used: {Path.Combine(Data, EncryptionKeyFile.FileName)}: is a directory where a file belongs", report);
        Assert.Contains("DAMAGED: it is a link; the game never follows a link in its data directory; the game refuses it", report);
        // The kept set lies beside the slot and not in it, so it is looked for in the run on the
        // whole data directory.
        Assert.Contains("SaveFile-0.refused-20261224-031500/  a copy of the files of a load the game refused, kept aside together so the next save could not write over them, by an earlier version that kept no record of its files: it may be partial", all.ToString());
        Assert.Contains("modules of save group Main, scene Main, scene group no-group, the copy of slot 0 kept aside at 20261224-031500 (UTC)", all.ToString());
    }

    /// <summary>
    /// Two temporary files have names of the same form; what tells them apart is that the journal
    /// of the slot lists one of them.
    /// </summary>
    [Fact]
    public void A_save_made_but_not_yet_put_in_place_is_told_apart_from_an_interrupted_write()
    {
        SaveTheGame();
        var components = MainGroup("components.ksave");
        var made = components + ".4242.0123456789abcdef0123456789abcdef.tmp";
        var cut = MainGroup("assemblies.ksave") + ".4242.fedcba9876543210fedcba9876543210.tmp";
        File.Copy(components, made);
        // Not named in the journal written next, so it has to be reported as an interrupted write.
        File.WriteAllText(cut, "half");
        File.WriteAllText(Path.Combine(Data, "SaveFile-0", SaveStore.PublishJournalName),
            $$"""{"files":[{"temp":"no-group/Main/data/Main/{{Path.GetFileName(made)}}","file":"no-group/Main/data/Main/components.ksave","sha256":"00"}],"remove":[]}""");

        var all = new StringWriter();
        SaveInspector.Run(Data + "/", CommandLine.DefaultScene, all);

        var report = all.ToString();
        Assert.Contains($"SaveFile-0/{SaveStore.PublishJournalName}  ", report);
        Assert.Contains("the record of a save that was made but whose files were not all put in place", report);
        var lines = report.Split('\n');
        // Takes the line right after the heading of that file, so the words cannot come from the
        // entry of the other temporary file.
        Assert.Contains("a complete file of a save that was made but not yet put in place", lines[Array.FindIndex(lines, l => l.StartsWith("SaveFile-0/no-group/Main/data/Main/" + Path.GetFileName(made), StringComparison.Ordinal)) + 1]);
        Assert.Contains("left by a write that was interrupted", lines[Array.FindIndex(lines, l => l.StartsWith("SaveFile-0/no-group/Main/data/Main/" + Path.GetFileName(cut), StringComparison.Ordinal)) + 1]);
    }

    /// <summary>
    /// Three sets share one form of record: one agrees with it, one lacks a file that the record
    /// calls copied, and one has that file but bears the suffix of an unfinished set.
    /// </summary>
    [Fact]
    public void A_kept_set_is_told_complete_or_partial_by_its_record()
    {
        SaveTheGame();
        var modules = MainGroup("assemblies.ksave");
        // The true length goes into the record, so the copied file agrees with it.
        var size = new FileInfo(modules).Length;
        string Set(string stamp, bool withCopy, string suffix = "")
        {
            var set = Path.Combine(Data, "SaveFile-0" + SaveStore.RefusedSetInfix + stamp + suffix);
            var copy = Path.Combine(set, "no-group", "Main", "data", "Main");
            Directory.CreateDirectory(copy);
            if (withCopy)
            {
                File.Copy(modules, Path.Combine(copy, "assemblies.ksave"));
            }
            // After a header line, the record has tab-separated lines of state, path and size. It
            // says "copied" even when withCopy is false, which makes the second set contradict its
            // record. The size 4294967296 is 2 to the power 32, too large for a 32-bit number, and
            // the report must print it in full.
            File.WriteAllText(Path.Combine(set, SaveStore.KeptSetRecordName),
                $"header\ncopied\tno-group/Main/data/Main/assemblies.ksave\t{size}\nnot copied\tno-group/Main/data/Main/components.ksave\t4294967296\n");
            return set;
        }
        Set("20261224-031500", withCopy: true);
        Set("20261224-031600", withCopy: false);
        // Same files as the first set, so the PARTIAL verdict here comes from the folder name.
        Set("20261224-031700", withCopy: true, ".4242" + SaveStore.PartialSetSuffix);

        var all = new StringWriter();
        SaveInspector.Run(Data + "/", CommandLine.DefaultScene, all);

        var report = all.ToString();
        Assert.Contains("SaveFile-0.refused-20261224-031500/  complete: a copy of the files of a load the game refused, kept aside together so the next save could not write over them (1 file(s) copied); "
            + "named but not copied, being above the size limit: no-group/Main/data/Main/components.ksave (4,294,967,296 bytes); the game never loads it", report);
        // A file that is missing though recorded as copied makes the set partial, whereas one
        // recorded as not copied leaves the first set complete.
        Assert.Contains("SaveFile-0.refused-20261224-031600/  PARTIAL: a copy of the files of a load the game refused, kept aside together so the next save could not write over them; not as its record says: no-group/Main/data/Main/assemblies.ksave", report);
        Assert.Contains("SaveFile-0.refused-20261224-031700.4242.partial/  PARTIAL: a copy of the files of a load the game refused, kept aside together so the next save could not write over them, cut short while it was made; the game removes it at its next start", report);
    }

    /// <summary>Replaces text in a save file and gives it a check line that matches, as a forger would.</summary>
    private static void Forge(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        // Everything up to the last line break is kept and the check line after it dropped, so the
        // check line must be the last line and have no line break of its own.
        var body = text[..(text.LastIndexOf('\n') + 1)].Replace(from, to, StringComparison.Ordinal);
        var lines = body.Count(c => c == '\n');
        // Line count and hash are taken from the edited text: a body "a\nb\n" gets lines=2 and the
        // SHA-256 of those four bytes in lower-case hex.
        File.WriteAllText(file, body + $"#ksave lines={lines} sha256={Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)))}");
    }
}
