/*
 * Saves the game's Main scene in one EngineHost and loads it in another over the same data
 * directory, and checks that a warm-up leaves the following save unchanged. Run builds each host,
 * installs the SaveStore hooks, loads the scene and switches the shared settings to Sync, so that
 * SaveScene and LoadScene finish inside the call. Each host is disposed before the next one
 * starts, and the files below dir carry the state from one to the other. The tests reach the game
 * through its static Instance properties and judge the result by the text or bytes of
 * components.ksave.
 */
using System.Reflection;
using AboutButton;
using AboutPanel;
using Character;
using Engine;
using SO.Scripts;
using SomeSystem;

namespace Keepsake.Tests;

/// <summary>The game's own scene and settings: every persistent singleton saved in one run and loaded in the next.</summary>
public sealed class GameRoundTripTests : IDisposable
{
    private readonly string dir = KeepsakeHost.NewDataDirectory();

    public void Dispose()
    {
        // Run and the tests change this shared object, so it is dropped here rather than left in
        // the static field for later tests.
        KeepsakeSettings.instance = null;
        KeepsakeHost.DeleteDirectory(dir);
    }

    /// <summary>
    /// The build must stamp exactly one RepoRoot entry into the test assembly's metadata; Single
    /// throws if it is absent or given twice.
    /// </summary>
    private static string AssetRoot() =>
        Path.Combine(typeof(GameRoundTripTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepoRoot").Value!, "assets");

    private EngineHost Run()
    {
        var host = new EngineHost(new EngineHostOptions
        {
            AssetRoot = AssetRoot(),
            PersistentDataPath = dir,
            Log = new Logger { ToConsole = false, Capture = true },
            // The game's dice are saved with it; two runs compared byte for byte throw the same ones.
            Random = new SeededRandom(1),
        });
        // The hooks go in before the scene is loaded, so they are in place while it starts up. The
        // serialization type is overridden only after that, once the assert has pinned the
        // Background mode that the game's settings ask for.
        SaveStore.InstallStartupHooks(host);
        host.Scenes.LoadScene("Assets/Scenes/Main.scene");
        // The game's saves end on a later frame; these round trips take the state inside the call.
        Assert.Equal(SerializationType.Background, KeepsakeSettings.Instance.serializationType);
        KeepsakeSettings.Instance.serializationType = SerializationType.Sync;
        return host;
    }

    /// <summary>
    /// The last directory is named after the save group, here Main, so renaming that group in the
    /// settings would move the file.
    /// </summary>
    private string ComponentsFile() => Path.Combine(dir, "SaveFile-0", "no-group", "Main", "data", "Main", "components.ksave");

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Warming_up_before_play_touches_no_file_no_log_and_no_state_and_the_save_after_it_is_unchanged(bool encrypt, bool onAWorker)
    {
        // Returns the plain content of the components file as Base64, so two runs can be compared
        // as strings. The directory is wiped first: otherwise files of the previous run would make
        // the check for an untouched directory fail.
        string Save(bool warm)
        {
            KeepsakeHost.DeleteDirectory(dir);
            using var host = Run();
            KeepsakeSettings.Instance.encryptData = encrypt;
            SaveStore.key = encrypt ? new byte[16] : null;
            // Both counts are taken after the scene has loaded, so that entries made during
            // startup are not blamed on the warm-up.
            var logged = host.Log.Captured.Count;
            var maps = SaveStore.idMap.Count;
            Task? rest = null;
            if (warm && onAWorker)
            {
                var warming = SaveStore.WarmUpInBackground();
                // Not awaited: the host's context runs continuations only when it is stepped.
                Assert.True(warming.ComponentsRead.Wait(TimeSpan.FromMinutes(1)));
                // The save runs on this thread while the worker checks and reads back its own text.
                rest = warming.Completed;
            }
            else if (warm)
            {
                SaveStore.WarmUp();
            }
            if (warm)
            {
                Assert.Equal(logged, host.Log.Captured.Count);
                Assert.Equal(maps, SaveStore.idMap.Count);
                // The warm-up must leave the store as it is when idle, with no group open and no
                // text waiting to be written.
                Assert.Equal(-1, SaveStore.currentGroupID);
                Assert.True(string.IsNullOrEmpty(SaveStore.jsonToSave));
                // A missing directory and an empty one both pass; only an entry inside it counts
                // as a write.
                Assert.False(Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Any(),
                    "the warm-up wrote into the data directory");
            }
            var save = SaveStore.SaveScene(-1);
            Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
            if (rest is not null)
            {
                // Counted again because the save may log on its own account; from here only the
                // worker can add entries. Waiting for it also keeps the host alive until the
                // worker is done.
                var afterSave = host.Log.Captured.Count;
                Assert.True(rest.Wait(TimeSpan.FromMinutes(1)));
                Assert.Equal(afterSave, host.Log.Captured.Count);
            }
            // Read after the worker has finished, so a late write of its own would show up in the
            // comparison too.
            var bytes = File.ReadAllBytes(ComponentsFile());
            // Every encrypted write has a nonce of its own: what is compared is what it encrypts.
            return Convert.ToBase64String(encrypt ? SaveCipher.Decrypt(bytes, SaveStore.key!, SaveStore.Place(ComponentsFile()), out _)! : bytes);
        }

        // Arguments are evaluated from left to right, so the cold save runs before any warm-up of
        // this test and cannot profit from one.
        Assert.Equal(Save(warm: false), Save(warm: true));
    }

    [Fact]
    public void Every_persistent_singleton_survives_a_save_and_a_load_in_a_new_run()
    {
        string saved;
        using (var first = Run())
        {
            // Not every value set below has an assert after the load. For isJoinRace,
            // roundOneGroup, finalWinTeam and the career history, only the comparison of the two
            // files at the end can reveal a loss.
            Player.Instance.playerAttributes[AttributeType.Money].Value = 4321.5f;
            Player.Instance.playerOutCondition[SpecialObject.ProofOfStrength] = true;
            Player.Instance.isJoinRace = true;
            TimeSystem.Instance.day.Value = 6;
            PlaceSystem.Instance.playerPlace = Place.EsportsPark;
            TeamSystem.Instance.curTeam = TeamType.TeamQilin;
            TeamSystem.Instance.teamValueDic[TeamType.TeamQilin].teamValue = 77.75f;
            // The field is private and is set by name, so renaming it breaks this line at run
            // time, not at compile time. The result is read back through the public
            // KoreaVictoryPoint.
            typeof(RankSystem).GetField("koreaVictoryPoint", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(RankSystem.Instance, 55);
            RacePanelSystem.Instance.standard = [TeamType.TeamRoyal, TeamType.TeamJitu];
            RacePanelSystem.Instance.roundOneGroup = [new TeamGroup { team1 = TeamType.TeamRoyal, team2 = TeamType.TeamJitu }];
            RacePanelSystem.Instance.finalWinTeam = TeamType.TeamRoyal;
            ProgressBarPanel.Instance.curTime = 3.5f;
            (SeasonSystem.Instance.season, SeasonSystem.Instance.moneyEarned, SeasonSystem.Instance.titles) = (3, 1250.5f, 1);
            CareerHistory.Instance.matches.Add(new MatchRecord { kind = MatchKind.Tournament, won = true, opponent = TeamType.TeamJitu, prize = 300f });
            CareerHistory.Instance.seasons.Add(new ShownSummary { season = 2, matchesWon = 3, champion = true });
            (WeeklyEventSystem.Instance.pending, WeeklyEventSystem.Instance.seen) = (2, [0, 2]);
            // A reference to an object of the scene, which the next run must resolve to its own
            // button. Inactive buttons are included, and the scene needs at least four for this
            // index.
            var button = first.Scenes.FindObjectsOfType<BaseButton>(includeInactive: true)[3];
            PlayerAttributeUISystem.Instance.selectButton = button;

            var save = SaveStore.SaveScene(-1);

            Assert.True(save.IsCompletedSuccessfully, save.Exception?.ToString());
            saved = File.ReadAllText(ComponentsFile());
            // The check line that ends the file has no newline after it, so this counts the lines
            // before it. A scene that saves more or fewer lines needs a new number here.
            Assert.Equal(12, saved.Count(c => c == '\n'));
            Assert.DoesNotContain(first.Log.Captured, e => e.Level == LogLevel.Error);
        }

        using var second = Run();
        // Something made at run time first, so run-time identifiers differ from the first run.
        _ = new SceneObject("Elsewhere");
        var load = SaveStore.LoadScene(-1);

        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        Assert.Equal(4321.5f, Player.Instance.playerAttributes[AttributeType.Money].Value);
        Assert.True(Player.Instance.playerOutCondition[SpecialObject.ProofOfStrength]);
        Assert.Equal(6, TimeSystem.Instance.day.Value);
        Assert.Equal(Place.EsportsPark, PlaceSystem.Instance.playerPlace);
        Assert.Equal((TeamType.TeamQilin, 77.75f), (TeamSystem.Instance.curTeam, TeamSystem.Instance.teamValueDic[TeamType.TeamQilin].teamValue));
        Assert.Equal(55, RankSystem.Instance.KoreaVictoryPoint);
        Assert.Equal([TeamType.TeamRoyal, TeamType.TeamJitu], RacePanelSystem.Instance.standard);
        Assert.Equal(3.5f, ProgressBarPanel.Instance.curTime);
        Assert.Equal((3, 1250.5f, 1), (SeasonSystem.Instance.season, SeasonSystem.Instance.moneyEarned, SeasonSystem.Instance.titles));
        Assert.Equal(2, WeeklyEventSystem.Instance.pending);
        Assert.Equal([0, 2], WeeklyEventSystem.Instance.seen);
        // The first run's button is gone, so only its presence is checked here; the file
        // comparison below shows whether the same reference is written again.
        Assert.NotNull(PlayerAttributeUISystem.Instance.selectButton);
        Assert.DoesNotContain(second.Log.Captured, e => e.Level == LogLevel.Error);

        // Saving the loaded state again gives the same file: nothing was lost or changed on the way.
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // The second save overwrote the file, so it is compared with the text kept in memory from
        // the first run.
        Assert.Equal(saved, File.ReadAllText(ComponentsFile()));
    }
}
