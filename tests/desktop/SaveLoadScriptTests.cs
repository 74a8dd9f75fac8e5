using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Character;
using Engine;
using Keepsake;
using SomeSystem;

namespace EsportsLife.Tests;

/// <summary>
/// The save, load and quit buttons played as a player plays them: scripts run the real program
/// under a virtual display, and a later process carries on from the files an earlier one wrote.
/// </summary>
public sealed partial class SaveLoadScriptTests
{
    private const string Save = "tap UI/TopBar/Commands/Save";
    private const string Load = "tap UI/TopBar/Commands/Load";
    private const string Quit = "tap UI/TopBar/Commands/Quit";

    private static readonly string[] Redrawn =
    [
        "UI/TopBar/Calendar/Year", "UI/TopBar/Calendar/Month", "UI/TopBar/Calendar/Day", "UI/TopBar/Calendar/Hour",
        "UI/TopBar/Calendar/Minute", "UI/TopBar/Calendar/Period", "UI/TopBar/Calendar/Weekday", "UI/TopBar/Place",
        "UI/Ladders/National/Level", "UI/Ladders/National/Points", "UI/Ladders/Korea/Level", "UI/Ladders/Korea/Points",
    ];

    private static readonly string[] Attributes = ["Reaction", "Composure", "Mechanics", "Awareness", "Mood", "Satiety", "Energy", "Money"];

    [GeneratedRegex("\"KUID\":\"K_TimeSystem\".*?\"day\":\\{\"Value\":(-?\\d+).*?\"month\":\\{\"Value\":(-?\\d+)")]
    private static partial Regex SavedDate();

    /// <summary>The money attribute as saved, whatever the scene starts it at (its maximum is the one of 1E+09).</summary>
    [GeneratedRegex("\\{\"Value\":[-0-9.E+]+,\"maxValue\":1E\\+09")]
    private static partial Regex MoneyValue();

    private static string ComponentsFile(string data, string group = "Main") =>
        Path.Combine(data, "SaveFile-0", "no-group", "Main", "data", group, "components.ksave");

    // A timed run of m minutes lasts m / 20 s, one fixed step of 1/60 s a frame; the waits below
    // leave room to spare.
    private static async Task<ProgramRun> Play(ScratchFolder dir, string name, string data, params string[] lines)
    {
        File.WriteAllLines(dir.File(name), lines);
        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true, ["--script", dir.File(name), "--data-dir", data, "--seed", "5"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    private sealed record Dump(Dictionary<string, string> Labels, Dictionary<string, bool> Interactable);

    private static Dump Read(string file)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        return new Dump(
            json.RootElement.GetProperty("labels").EnumerateArray().ToDictionary(l => l.GetProperty("path").GetString()!, l => l.GetProperty("text").GetString()!),
            json.RootElement.GetProperty("buttons").EnumerateArray().ToDictionary(b => b.GetProperty("path").GetString()!, b => b.GetProperty("interactable").GetBoolean()));
    }

    /// <summary>
    /// The panel shows a changed value with one decimal and a redrawn one in the short form
    /// (3000.0 and 3000); what must match is the number.
    /// </summary>
    private static float AttributeValue(Dump dump, string attribute) =>
        float.Parse(dump.Labels[$"UI/AttributePanel/{attribute}/Value"], CultureInfo.InvariantCulture);

    private static void AssertShowsTheSame(Dump expected, Dump actual)
    {
        foreach (var path in Redrawn)
        {
            Assert.True(expected.Labels[path] == actual.Labels[path], $"{path}: '{actual.Labels[path]}' instead of '{expected.Labels[path]}'");
        }
        foreach (var attribute in Attributes)
        {
            Assert.Equal(AttributeValue(expected, attribute), AttributeValue(actual, attribute));
        }
    }

    private static string[] LogLines(string data, string level) =>
        File.ReadAllLines(Path.Combine(data, "EsportsLife.log")).Where(l => l.Contains($"[{level}]", StringComparison.Ordinal)).ToArray();

    [WindowFact]
    public async Task A_game_left_with_Escape_carries_on_in_a_new_process_without_a_tap()
    {
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        var first = await Play(dir, "play.txt", data,
            "frames 2",
            "tap UI/Menu/Tier1/Map/城市地图",
            "tap UI/Menu/Tier2/Places/商贸城",
            "wait 4",
            "tap UI/Menu/Tier3/TradeCenter/健身器材",
            "tap UI/Menu/Tier4/TradeFitness/哑铃",
            "tap UI/Menu/Tier4/TradeFitness/哑铃",
            "tap UI/Menu/Tier2/Places/电竞园区",
            "wait 5.5",
            "tap UI/Menu/Tier3/EsportsPark/排位赛",
            "tap UI/Menu/Tier4/EsportsRanked/国服排位",
            "tap UI/Menu/Tier4/EsportsRanked/国服排位",
            "wait 4",
            "dump played.json",
            "screenshot played.png",
            "key Escape",
            "screenshot never.png");
        Assert.False(File.Exists(dir.File("never.png")), "Escape did not end the program");
        var played = Read(dir.File("played.json"));
        var savedFile = File.ReadAllText(ComponentsFile(data));
        Assert.Equal("位置：电竞园区", played.Labels["UI/TopBar/Place"]);

        var second = await Play(dir, "continue.txt", data,
            "frames 2",
            "dump continued.json",
            "screenshot continued.png",
            "tap UI/Menu/Tier1/Map/城市地图",
            "tap UI/Menu/Tier2/Places/商贸城",
            "wait 4",
            "tap UI/Menu/Tier3/TradeCenter/健身器材",
            "dump shop.json",
            "quit");

        var continued = Read(dir.File("continued.json"));
        AssertShowsTheSame(played, continued);
        Assert.Equal("欢迎回来！已继续上次的进度", continued.Labels["UI/ProgressNotice/Note/Title"]);
        Assert.False(Read(dir.File("shop.json")).Interactable["UI/Menu/Tier4/TradeFitness/哑铃"], "the dumbbell is owned and no longer on sale");
        Assert.NotEqual(savedFile, File.ReadAllText(ComponentsFile(data)));
        Assert.Empty(LogLines(data, "ERROR"));

        // Nothing went wrong, so a terminal shows nothing: every line is in the log file.
        Assert.Equal(("", ""), (first.Output, first.Errors));
        Assert.Equal(("", ""), (second.Output, second.Errors));
        var log = File.ReadAllLines(Path.Combine(data, "EsportsLife.log"));
        Assert.Equal(2, log.Count(l => l.Contains("KS \u2192 Keepsake 1.0.0: save slot 0, encryption off, Background file work, log Informational; saves in ", StringComparison.Ordinal)));
        // With the shipped settings a save or load is one line with its sizes and time; the records, the rich-text
        // markup and the game's trace lines stay out of the file a player sends.
        Assert.Single(log, l => Regex.IsMatch(l, @"\[INFO\] KS → Loaded scene Main: Main \d+\.\d KB, Settings \d+\.\d KB in \d+\.\d{3} s \(\d+ frames?\)$"));
        Assert.DoesNotContain(log, l => l.Contains("Serializing", StringComparison.Ordinal) || l.Contains("<color", StringComparison.Ordinal)
            || l.EndsWith("] 马上修改", StringComparison.Ordinal) || l.EndsWith("] 付钱", StringComparison.Ordinal));
    }

    [WindowFact]
    public async Task A_game_the_system_asks_to_end_saves_first_and_carries_on_in_a_new_process()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // it sends a Unix signal, found through /proc
        }
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        // The window plays at the clock's pace here, so the long wait leaves time for the signal.
        File.WriteAllLines(dir.File("play.txt"),
            ["frames 2", "tap UI/Menu/Tier1/Map/城市地图", "tap UI/Menu/Tier2/Places/小吃街", "wait 2", "dump ready.json", "wait 170"]);
        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true,
            ["--script", dir.File("play.txt"), "--data-dir", data, "--seed", "5", "--realtime"],
            whileRunning: async started =>
            {
                while (!File.Exists(dir.File("ready.json")) && !started.HasExited)
                {
                    await Task.Delay(50);
                }
                Assert.False(started.HasExited, "the program ended before it was ready");
                var game = ProgramRun.GameProcessId(started);
                Assert.NotNull(game);
                using var kill = System.Diagnostics.Process.Start("kill", ["-TERM", game.Value.ToString(CultureInfo.InvariantCulture)]);
                await kill.WaitForExitAsync();
            });

        Assert.True(run.ExitCode == 0, run.ToString());
        await Play(dir, "continue.txt", data, "frames 2", "dump continued.json", "quit");
        Assert.Equal("位置：小吃街", Read(dir.File("continued.json")).Labels["UI/TopBar/Place"]);
    }

    [WindowFact]
    public async Task Loading_before_anything_was_saved_changes_nothing_and_logs_no_error()
    {
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        await Play(dir, "load.txt", data, "frames 2", "dump before.json", Load, "frames 1", "dump after.json", "quit");

        AssertShowsTheSame(Read(dir.File("before.json")), Read(dir.File("after.json")));
        Assert.DoesNotContain("UI/ProgressNotice/Note/Title", Read(dir.File("before.json")).Labels.Keys);
        // Only the quit saved.
        Assert.Single(LogLines(data, "INFO"), l => l.Contains("KS \u2192 Saved scene Main: Main ", StringComparison.Ordinal));
        Assert.Empty(LogLines(data, "ERROR"));
    }

    [WindowFact]
    public async Task A_damaged_save_starts_the_game_as_authored_with_a_note_and_one_clear_error()
    {
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        await Play(dir, "save.txt", data,
            "frames 2", "tap UI/Menu/Tier1/Map/城市地图", "tap UI/Menu/Tier2/Places/公园", "wait 3", "quit");
        var file = ComponentsFile(data);
        var text = File.ReadAllText(file);
        File.WriteAllText(file, text[..(text.Length * 2 / 3)]);

        await Play(dir, "start.txt", data, "frames 2", "dump start.json", "screenshot refused.png", "quit");

        var start = Read(dir.File("start.json"));
        Assert.Equal("位置：公寓", start.Labels["UI/TopBar/Place"]);
        Assert.Equal("存档读不出来，已从头开始", start.Labels["UI/ProgressNotice/Note/Title"]);
        var error = Assert.Single(LogLines(data, "ERROR"));
        Assert.Contains(file.Replace('\\', '/'), error);
        Assert.Contains("truncated", error);
        var kept = Assert.Single(Directory.GetDirectories(data, "SaveFile-0.refused-*"));
        Assert.Equal(text[..(text.Length * 2 / 3)], File.ReadAllText(Path.Combine(kept, "no-group", "Main", "data", "Main", "components.ksave")));
    }

    /// <summary>Saves the game cannot play on from: refused at the start with one error naming the field, and the game starts as authored.</summary>
    [WindowTheory]
    [InlineData("a maximum and a growth whose products overflow", "playerAttributes[Money].maxValue is 3E+38")]
    [InlineData("the final next without a final", "roundThreeGroup holds 0 pairings; at the stage RoundThree it holds 1")]
    public async Task A_save_the_game_could_not_play_on_from_is_refused_at_the_start(string forgery, string expected)
    {
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        await Play(dir, "save.txt", data, "frames 2", Save, "quit");
        Keepsake.Tests.Forge.Edit(ComponentsFile(data), body => forgery.StartsWith("a maximum", StringComparison.Ordinal)
            ? body.Replace("\"maxValue\":1E+09,\"maxValueMultiplier\":0,\"GrowthRate\":1", "\"maxValue\":3E+38,\"maxValueMultiplier\":0,\"GrowthRate\":3E+38", StringComparison.Ordinal)
            : Regex.Replace(body.Replace(
                "\"roundOneGroup\":[],\"roundTwoGroup\":[]",
                "\"roundOneGroup\":[{\"team1\":0,\"team2\":1},{\"team1\":2,\"team2\":3},{\"team1\":4,\"team2\":5},{\"team1\":6,\"team2\":7}],\"roundTwoGroup\":[{\"team1\":0,\"team2\":2},{\"team1\":4,\"team2\":6}]",
                StringComparison.Ordinal), "\"round\":0(?=[,}])", "\"round\":3"));

        await Play(dir, "start.txt", data, "frames 2", "dump start.json", "quit");

        var start = Read(dir.File("start.json"));
        Assert.Equal("存档读不出来，已从头开始", start.Labels["UI/ProgressNotice/Note/Title"]);
        Assert.False(start.Interactable.ContainsKey("UI/RacePanel/Round") && start.Interactable["UI/RacePanel/Round"], "the tournament panel is open");
        var error = Assert.Single(LogLines(data, "ERROR"));
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task A_forged_save_changes_nothing_and_cannot_make_the_load_quit()
    {
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        await Play(dir, "save.txt", data, "frames 2", Save, "quit");
        var file = ComponentsFile(data);
        // The file's money, then a record on the last line whose KUID names nothing in the scene.
        Keepsake.Tests.Forge.Edit(file, body =>
        {
            var money = MoneyValue().Match(body);
            Assert.True(money.Success, $"{file} holds no money attribute");
            return string.Concat(body.AsSpan(0, money.Index), "{\"Value\":4444,\"maxValue\":1E+09", body.AsSpan(money.Index + money.Length));
        });
        Keepsake.Tests.Forge.Replace(file, "\"KUID\":\"K_ProgressBarPanel\"", "\"KUID\":\"K_Nobody\"");

        await Play(dir, "load.txt", data, "frames 2", "dump before.json", Load, "frames 1", "dump after.json", "quit");

        AssertShowsTheSame(Read(dir.File("before.json")), Read(dir.File("after.json")));
        // The game tries the save at start and again on the tap; each time it is the one refusal.
        var errors = LogLines(data, "ERROR");
        Assert.NotEmpty(errors);
        Assert.All(errors, error =>
        {
            Assert.Contains(file.Replace('\\', '/') + ": line ", error, StringComparison.Ordinal);
            Assert.Contains("K_Nobody: it names no ProgressBarPanel of the scene", error, StringComparison.Ordinal);
        });

        // A persistent object the load would make, whose post-load hook calls the quit command.
        await Play(dir, "save2.txt", data, "frames 2", Save, "quit");
        Keepsake.Tests.Forge.Replace(file, "{\"Items\":[]}", "{\"Items\":[{\"KUID\":\"R1PO\",\"GOKUID\":\"R2SO\",\"enabled\":true,\"onPostLoad\":{\"listeners\":[{\"target\":{\"m_FileID\":" + CommandsId() + ",\"m_PathID\":0},\"method\":\"Quit\"}]}}]}");

        await Play(dir, "load2.txt", data, "frames 2", Load, "frames 2", "dump alive.json", "quit");

        Assert.True(File.Exists(dir.File("alive.json")), "the load called the quit command");
        Assert.Contains(LogLines(data, "WARNING"), l => l.Contains("SaveSystem.Quit() on 'UI/TopBar/Commands' is not one this object has outside the save; it was dropped", StringComparison.Ordinal));
    }

    /// <summary>The instance identifier of the save, load and quit commands, the same in every run of the scene.</summary>
    private static int CommandsId()
    {
        using var host = new EngineHost(new EngineHostOptions
        {
            AssetRoot = Path.Combine(Path.GetDirectoryName(ProgramRun.ProgramPath)!, "Assets"),
            PersistentDataPath = Path.GetTempPath(),
            Log = new Logger { Capture = true, ToConsole = false },
        });
        GameStartup.Configure(host);
        return host.Scenes.LoadScene("Assets/Scenes/Main.scene").FindByPath("UI/TopBar/Commands")!.GetComponent<SaveSystem>()!.InstanceId;
    }

    [WindowFact]
    public async Task Every_tournament_click_moves_the_calendar_a_week_and_saves()
    {
        using var dir = new ScratchFolder();
        string[] toTheTournament =
        [
            "frames 2",
            Load,
            "tap UI/Menu/Tier1/Map/城市地图",
            "tap UI/Menu/Tier2/Places/电竞园区",
            "wait 5.5",
            "tap UI/Menu/Tier3/EsportsPark/赛事",
            "tap UI/Menu/Tier4/EsportsTournament/参加比赛",
            "tap UI/Menu/Tier4/EsportsTournament/参加比赛",
        ];

        // One click, then the files on disk.
        var data = dir.File("one");
        SaveProPlayer(data);
        var before = File.ReadAllText(ComponentsFile(data));
        Assert.Equal(("7", "9"), Date(before));
        await Play(dir, "one.txt", data, [.. toTheTournament, "tap UI/RacePanel/Round", "quit"]);
        Assert.Equal(("14", "9"), Date(File.ReadAllText(ComponentsFile(data))));
        Assert.True(File.Exists(ComponentsFile(data, "Settings")));
        Assert.Equal("Scenes/Main", File.ReadAllText(Path.Combine(data, "SaveFile-0", "no-group", "lastScenePath.ksave")));
        // The click's save and the quit's.
        Assert.Equal(2, LogLines(data, "INFO").Count(l => l.Contains("KS \u2192 Saved scene Main: Main ", StringComparison.Ordinal)));

        // The whole tournament: five clicks, a week each, a save each.
        data = dir.File("all");
        SaveProPlayer(data);
        var lines = toTheTournament.ToList();
        for (var i = 1; i <= 5; i++)
        {
            lines.Add("tap UI/RacePanel/Round");
            lines.Add($"dump round{i}.json");
            if (i == 4)
            {
                lines.Add("screenshot final.png");
            }
        }
        lines.Add("screenshot closed.png");
        await Play(dir, "all.txt", data, [.. lines, "quit"]);

        var dates = Enumerable.Range(1, 5).Select(i => Read(dir.File($"round{i}.json")))
            .Select(d => (d.Labels["UI/TopBar/Calendar/Day"], d.Labels["UI/TopBar/Calendar/Month"])).ToArray();
        // The game starts on a Sunday, so every click lands on the next one; a week from the 28th is the 7th.
        Assert.Equal([("14日", "9月"), ("21日", "9月"), ("28日", "9月"), ("7日", "10月"), ("14日", "10月")], dates);
        Assert.NotEqual("", Read(dir.File("round4.json")).Labels["UI/RacePanel/Bracket/Champion/Team"]);
        Assert.Equal(5 + 1, LogLines(data, "INFO").Count(l => l.Contains("KS \u2192 Saved scene Main: Main ", StringComparison.Ordinal)));
        Assert.Equal(("14", "10"), Date(File.ReadAllText(ComponentsFile(data))));
        Assert.Empty(LogLines(data, "ERROR"));
    }

    [WindowFact]
    public async Task A_tap_on_a_button_under_the_tournament_panel_fails_and_names_the_panel()
    {
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        SaveProPlayer(data);
        File.WriteAllLines(dir.File("covered.txt"),
        [
            "frames 2",
            "tap UI/Menu/Tier1/Map/城市地图",
            "tap UI/Menu/Tier2/Places/电竞园区",
            "wait 5.5",
            "tap UI/Menu/Tier3/EsportsPark/赛事",
            "tap UI/Menu/Tier4/EsportsTournament/参加比赛",
            "tap UI/Menu/Tier4/EsportsTournament/参加比赛",
            "dump open.json",
            "tap UI/Menu/Tier2/Places/公园",
            "quit",
        ]);
        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true, ["--script", dir.File("covered.txt"), "--data-dir", data, "--seed", "5"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("line 9", run.Errors);
        Assert.Contains("'UI/Menu/Tier2/Places/公园' is covered", run.Errors);
        Assert.Contains("'UI/RacePanel'", run.Errors);
        // The dump still calls it active and interactable: only the hit test knows it is covered.
        Assert.True(Read(dir.File("open.json")).Interactable["UI/Menu/Tier2/Places/公园"]);
    }

    private static (string Day, string Month) Date(string components)
    {
        var match = SavedDate().Match(components);
        Assert.True(match.Success, "the save holds no calendar");
        return (match.Groups[1].Value, match.Groups[2].Value);
    }

    /// <summary>
    /// A save of a player who has climbed to the proof and joined a team, made by the game's own
    /// code headless: the window then starts from it with one tap of the load button.
    /// </summary>
    private static void SaveProPlayer(string data)
    {
        var assets = Path.Combine(Path.GetDirectoryName(ProgramRun.ProgramPath)!, "Assets");
        using (var host = new EngineHost(new EngineHostOptions
        {
            AssetRoot = assets,
            PersistentDataPath = data,
            Log = new Logger { Capture = true, ToConsole = false },
        }))
        {
            GameStartup.Configure(host);
            host.Scenes.LoadScene("Assets/Scenes/Main.scene");
            GameStartup.OnFirstSceneLoaded(host);
            KeepsakeSettings.Instance.serializationType = SerializationType.Sync;
            host.Step(host.Clock.FixedDeltaTime);
            RankSystem.Instance.VictoryPoint = 2250;
            RankSystem.Instance.UpdateUI();
            TeamSystem.Instance.JoinTeam(TeamType.TeamRoyal);
            Player.Instance.playerOutCondition[SpecialObject.ProPlayerCertificate] = true;
            var save = SaveStore.SaveScene(-1);
            Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
            Assert.True(Player.Instance.HasTargetSpecialObject(SpecialObject.ProofOfStrength));
        }
        // The library keeps its settings and data path in static state; later headless tests read their own.
        SaveStore.ResetState();
    }
}
