/*
 * Runs the content check on the assets beside the test binaries, which must have no faults, and on
 * scratch copies broken on purpose. One copy takes the whole table of text edits, a deleted font
 * and some byte-order marks before a single check, so the check has to collect faults rather than
 * stop at the first. A table entry holds both its edit and the fragments its faults must show; the
 * edits run in table order, each on the text the earlier ones left. The last test starts the
 * program itself and looks at exit codes, output and the data directory.
 */
using EsportsLife.Desktop;
using EsportsLife.Desktop.Tools;

namespace EsportsLife.Tests.Tools;

/// <summary>The content check on the shipped content and on a copy with many mistakes in it.</summary>
public sealed class ContentCheckTests
{
    /// <summary>
    /// The tests read from here and write to copies; CopyAssets links the fonts back to this
    /// folder, so a write through such a link would change the shipped font.
    /// </summary>
    private static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "Assets");

    // The line of the shipped scene where a text first stands, so edits above it do not move the expectation.
    private static int SceneLine(string text) =>
        Array.FindIndex(File.ReadAllLines(Path.Combine(ShippedAssets, "Scenes", "Main.scene")), l => l.Contains(text, StringComparison.Ordinal)) + 1;

    /// <summary>One mistake: the text replaced in a file of the copy, and the faults it must cause (each a set of fragments of one line).</summary>
    private sealed record Damage(string File, string Find, string Replace, params string[][] Faults);

    /// <summary>
    /// Find is looked up in a file that earlier entries have already edited, so an entry must not
    /// remove text that a later one looks for. Finds and replacements stay within one line:
    /// SceneLine takes its number from the undamaged scene, and an added or removed line break
    /// above that place would shift it. SceneLine counts from 1 and gives 0 for a text it does not
    /// find. An entry lists one fragment set per fault, so an edit that breaks two places, such as
    /// the removed Mood record, has two.
    /// </summary>
    private static readonly Damage[] Damages =
    [
        new("Scenes/Main.scene", "\"Mood\": { \"Value\": 80, \"maxValue\": 100, \"maxValueMultiplier\": 0, \"GrowthRate\": 1, \"MitigationRate\": 1, \"Type\": \"Mood\" },", "",
            [$"line {SceneLine("\"playerAttributes\"")}: object 'Systems/Player', component Player, field playerAttributes", "no record for Mood", "add \"Mood\""],
            ["field playerAttributes", "Mood is named by", "Assets/Data/Actions/Sleep.asset (addDict)"]),
        new("Scenes/Main.scene", "\"MitigationRate\": 1, \"Type\": \"Energy\" }", "\"MitigationRate\": 1, \"Type\": \"Money\" }",
            ["field playerAttributes", "record under Energy has \"Type\": \"Money\"", "write \"Type\": \"Energy\""]),
        new("Scenes/Main.scene", " \"ProofOfStrength\": false,", "",
            ["field playerOutCondition", "no entry for ProofOfStrength"]),
        new("Scenes/Main.scene", "\"TeamJitu\": { \"teamValue\": 140, \"isPlayerIn\": false },", "",
            ["object 'Systems/TeamSystem', component TeamSystem, field teamValueDic", "no record for TeamJitu"]),
        new("Scenes/Main.scene", "\"Master\": 212, \"Grandmaster\": 265, \"King\": 320,", "",
            ["component RankSystem, field rankStrengthDic", "24 of the 27 levels", "add Master, Grandmaster, King"]),
        new("Scenes/Main.scene", "\"Icons/Rank/Grandmaster\", \"Icons/Rank/King\",", "\"Icons/Rank/Grandmaster\",",
            ["field iconList", "8 rank icons", "need 9"]),
        new("Scenes/Main.scene", "\"UI/RacePanel/Bracket/Semi1/Team1\", \"UI/RacePanel/Bracket/Semi1/Team2\",", "",
            ["component RacePanelSystem, field secondRoundTeam", "2 labels", "needs 4"]),
        new("Scenes/Main.scene", "\"Data/Actions/Nap\"", "\"Data/Actions/NoSuchNap\"",
            ["object 'UI/Menu/Tier4/ApartmentRest/午睡', component FourthActionButton, field modifyEffect", "NoSuchNap.asset"]),
        new("Scenes/Main.scene", "\"awakeSubsystem\": \"UI/Menu/Tier4/SpaJobs\"", "\"awakeSubsystem\": null",
            ["object 'UI/Menu/Tier3/FootSpa/打工', component ThirdButton, field awakeSubsystem", "opens no group"],
            ["object 'UI/Menu/Tier4/SpaJobs', component FourthSubsystem", "no button opens this group"]),
        new("Scenes/Main.scene", "\"_kuid\": \"K_TeamSystem\"", "\"_kuid\": \"K_Player\"",
            ["object 'Systems/TeamSystem', component TeamSystem, field _kuid", "'K_Player' is already used"]),
        new("Scenes/Main.scene", "\"_gokuid\": \"G_AttributePanel\"", "\"_gokuid\": \"G-Panel\"",
            ["object 'UI/AttributePanel', component PlayerAttributeUISystem, field _gokuid", "not a valid editor identifier"]),
        new("Scenes/Main.scene", "\"picture\": \"Icons/Rank/Iron\", \"blocksTaps\": false", "\"picture\": \"Icons/Rank/Irn\", \"blocksTaps\": false",
            ["object 'UI/Ladders/National/Icon', component Image, field picture", "Assets/Icons/Rank/Irn.png: picture file not found"]),
        // In the template of the one tournament entry, so its one user is named.
        new("Scenes/Main.scene", "{ \"type\": \"Button\", \"onClick\": [ { \"target\": \".:StartRaceButton\", \"method\": \"OnClick\" } ] }", "{ \"type\": \"Button\" }",
            ["object 'UI/Menu/Tier4/EsportsTournament/参加比赛', component StartRaceButton", "a tap never reaches it"]),
        // A text the game fills: only the placeholders its field fills, and no stray brace.
        new("Scenes/Main.scene", "\"shortFormat\": \"{0}不足：需要{1}，现有{2}\"", "\"shortFormat\": \"{0}不足：需要{1}，现有{3}\"",
            ["component MessageLine, field shortFormat", "uses {3}, which this text never gets", "{2} the amount held"]),
        new("Scenes/Main.scene", "\"timeFormat\": \"耗时：{0}\"", "\"timeFormat\": \"耗时：{时长}\"",
            ["component PreviewDetails, field timeFormat", "\"{时长}\" is not a placeholder"]),
        // A column that holds more entries than it has room for draws the last over the panel below it.
        new("Scenes/Main.scene", "{ \"type\": \"FourthSubsystem\" }, { \"type\": \"LayoutGroup\", \"spacing\": 2,", "{ \"type\": \"FourthSubsystem\" }, { \"type\": \"LayoutGroup\", \"spacing\": 5,",
            ["object 'UI/Menu/Tier4/ApartmentTraining', component LayoutGroup", "its 11 entries need 472 px but it is 464 px high", "lower its spacing"]),
        new("Data/Actions/Sleep.asset", "\"requiredTime\"", "\"requiredTme\"",
            ["Assets/Data/Actions/Sleep.asset", "no stored field 'requiredTme'"]),
        new("Data/Purchases/Dumbbell.asset", "\"neededMoney\": 120,", "\"neededMoney\": -120,",
            ["Assets/Data/Purchases/Dumbbell.asset: field neededMoney: -120 is not a price", "write 0 or more"]),
        new("Resources/KeepsakeSettings.asset", "\"Settings\"", "\"MAIN\"",
            ["Assets/Resources/KeepsakeSettings.asset: field saveGroups: 'Main' and 'MAIN' differ only in case"]),
        // Found on a disk that ignores case, not on Linux: refused on every system.
        new("Scenes/Main.scene", "\"modifyEffect\": \"Data/Actions/Sleep\"", "\"modifyEffect\": \"Data/actions/Sleep\"",
            ["object 'UI/Menu/Tier4/ApartmentRest/睡觉', component FourthActionButton, field modifyEffect", "Assets/Data/actions/Sleep.asset: the file on disk is Assets/Data/Actions/Sleep.asset"]),
        new("Scenes/Main.scene", "\"Icons/Rank/Silver\", \"Icons/Rank/Gold\"", "\"Icons/Rank/Silver\", \"Icons/Rank/gold\"",
            ["field iconList", "Assets/Icons/Rank/gold.png: the file on disk is Assets/Icons/Rank/Gold.png"]),
    ];

    /// <summary>
    /// Guards the content itself: an asset edit that breaks a rule of the check fails here, with
    /// the faults as the failure message.
    /// </summary>
    [Fact]
    public void The_shipped_content_has_no_faults()
    {
        var report = ContentCheck.Check(ShippedAssets, CommandLine.DefaultScene);

        Assert.True(report.Faults.Count == 0, string.Join("\n", report.Faults));
        Assert.StartsWith("No faults in ", report.Summary);
    }

    /// <summary>
    /// The 21 table entries expect 23 faults, and the deleted font makes 24, all from one call of
    /// the check. A new entry needs no change here, since the totals are computed from the table.
    /// </summary>
    [Fact]
    public void Every_mistake_of_a_damaged_copy_is_reported_at_once_with_its_place_and_its_fix()
    {
        using var dir = new ScratchFolder();
        var copy = CopyAssets(dir.File("assets"));
        foreach (var damage in Damages)
        {
            var file = Path.Combine(copy, damage.File);
            // The file is read afresh for each entry, so the many edits of Main.scene add up
            // instead of overwriting one another.
            var text = File.ReadAllText(file);
            // ReplaceFirst cannot work with a text that is absent; this stops first and names the
            // entry that the content has outgrown.
            Assert.True(text.Contains(damage.Find, StringComparison.Ordinal), $"the fixture no longer finds {damage.Find} in {damage.File}");
            File.WriteAllText(file, ReplaceFirst(text, damage.Find, damage.Replace));
        }
        // In the copy this is a link, so deleting it leaves the shipped font in place. It stands
        // outside the table because the table can only replace text.
        File.Delete(Path.Combine(copy, "Fonts", "NotoSansSC-Bold.ttf"));
        // Editors on Windows start a file with a byte-order mark: that is no mistake.
        foreach (var marked in new[] { "Scenes/Main.scene", "Data/Actions/Nap.asset", "Resources/KeepsakeSettings.asset" })
        {
            var file = Path.Combine(copy, marked);
            // The mark goes in after the text edits: ReadAllText drops a byte-order mark and
            // WriteAllText adds none, so an earlier one would be lost.
            File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(file)]);
        }

        var report = ContentCheck.Check(copy, CommandLine.DefaultScene);

        var expected = Damages.SelectMany(d => d.Faults).Append(["Assets/Fonts/NotoSansSC-Bold.ttf: font file not found"]).ToArray();
        var all = string.Join("\n", report.Faults);
        foreach (var fragments in expected)
        {
            // All fragments must stand in the same fault line, and in exactly one: zero means the
            // mistake was missed, two that it was reported twice or that the fragments are too
            // vague.
            Assert.True(report.Faults.Count(f => fragments.All(p => f.Contains(p, StringComparison.Ordinal))) == 1,
                $"expected one fault with {string.Join(" + ", fragments)} in:\n{all}");
        }
        // Catches faults nobody expected, such as a follow-on fault of one edit, which the loop
        // above would not notice.
        Assert.True(expected.Length == report.Faults.Count, $"expected {expected.Length} faults, found:\n{all}");
        // Paths are reported under Assets/ although the checked folder is a scratch copy
        // elsewhere.
        Assert.All(report.Faults, f => Assert.StartsWith("Assets/", f));
        Assert.StartsWith($"{expected.Length} faults in ", report.Summary);
    }

    [Fact]
    public async Task The_command_lists_the_faults_exits_with_2_and_leaves_the_data_directory_alone()
    {
        using var dir = new ScratchFolder();
        var copy = CopyAssets(dir.File("assets"));
        var scene = Path.Combine(copy, "Scenes", "Main.scene");
        // Breaks a single reference, so the output must use the singular "1 fault in" where the
        // larger test gets "faults in".
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"Data/Actions/Nap\"", "\"Data/Actions/NoSuchNap\"", StringComparison.Ordinal));
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // Stands for whatever a player keeps there; the listing at the end must show this entry
        // and nothing new.
        File.WriteAllText(Path.Combine(data, "keep.txt"), "player's file");

        var broken = await ProgramRun.Start(dir.Path, virtualDisplay: false, ["--check-content", copy, "--data-dir", data]);
        // Without a folder after the switch the shipped content is checked, hence exit code 0
        // against 2 for the broken copy.
        var shipped = await ProgramRun.Start(dir.Path, virtualDisplay: false, ["--check-content", "--data-dir", data]);

        Assert.True(broken.ExitCode == 2, broken.ToString());
        Assert.Contains("field modifyEffect: Assets/Data/Actions/NoSuchNap.asset", broken.Output);
        Assert.Contains("1 fault in ", broken.Output);
        Assert.True(shipped.ExitCode == 0, shipped.ToString());
        Assert.Equal("", broken.Errors + shipped.Errors);
        // Both runs were given this directory, so a log, key or save written by either would show
        // up here.
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    /// <summary>
    /// Needs find to occur in text, as IndexOf would otherwise give -1 and the slice would throw.
    /// For "abcb" with "b" replaced by "X", at is 1 and the result is "aXcb"; later occurrences
    /// stay.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        var at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }

    /// <summary>A copy of the shipped content; the large fonts are linked, not copied.</summary>
    private static string CopyAssets(string target)
    {
        foreach (var file in Directory.EnumerateFiles(ShippedAssets, "*", SearchOption.AllDirectories))
        {
            // The path relative to the assets is kept, because references in the content are
            // resolved by folder and name.
            var copy = Path.Combine(target, Path.GetRelativePath(ShippedAssets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            if (file.EndsWith(".ttf", StringComparison.Ordinal))
            {
                File.CreateSymbolicLink(copy, file);
            }
            else
            {
                File.Copy(file, copy);
            }
        }
        return target;
    }
}
