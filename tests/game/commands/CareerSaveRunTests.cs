using System.Text.RegularExpressions;
using Character;
using Engine;
using EsportsLife.Balance;
using EsportsLife.Game.Tests.Fixtures;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Commands;

/// <summary>
/// A whole career played through the authored scene by the balance simulation's player, with the
/// autosaves of the ladder phase and of the tournament checked on disk, then the last autosave
/// loaded in a fresh scene.
/// </summary>
public sealed partial class CareerSaveRunTests : IDisposable
{
    private readonly string dir = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(dir);

    [GeneratedRegex("\"KUID\":\"K_TimeSystem\".*?\"day\":\\{\"Value\":(-?\\d+).*?\"month\":\\{\"Value\":(-?\\d+)")]
    private static partial Regex SavedDate();

    [Theory]
    [InlineData(3, false)]
    [InlineData(11, false)]
    [InlineData(4, true)]
    public void The_last_autosave_of_a_whole_career_loads_back_unchanged(int seed, bool korea)
    {
        string finalState, autosave;
        var componentsFile = Path.Combine(dir, "SaveFile-0", "no-group", "Main", "data", "Main", "components.ksave");
        using (var session = new Session(seed, Repository.AssetRoot, dir, exact: false))
        {
            var policy = new Policy(session, korea, seed);
            var rounds = 0;
            var lastSave = "";
            var ladderSaves = 0;
            while (session.Actions < Play.ActionLimit)
            {
                // The player answers a waiting weekly event before it plays the next round.
                var round = session.Menu.Round is { } r && r.Transform.Parent!.SceneObject.ActiveSelf && WeeklyEventSystem.Instance.Pending is null;
                if (!policy.Step())
                {
                    break;
                }
                Assert.Empty(session.Errors);
                if (!round && rounds == 0 && File.Exists(componentsFile) && File.ReadAllText(componentsFile) != lastSave)
                {
                    ladderSaves++;
                    lastSave = File.ReadAllText(componentsFile);
                }
                if (round)
                {
                    rounds++;
                    // Every round moves the calendar a week on, and the day change saves at once.
                    var saved = File.ReadAllText(componentsFile);
                    Assert.NotEqual(lastSave, saved);
                    var date = SavedDate().Match(saved);
                    Assert.True(date.Success, "the autosave holds no calendar record");
                    Assert.Equal((TimeSystem.Instance.Day, TimeSystem.Instance.Month), (int.Parse(date.Groups[1].Value), int.Parse(date.Groups[2].Value)));
                    lastSave = saved;
                }
            }

            var player = session.Player;
            // The month may have turned since, opening the next tournament; the season counts it.
            Assert.True(SeasonSystem.Instance.tournamentsPlayed == 1, "the play did not reach the end of the tournament");
            Assert.True(player.HasTargetSpecialObject(SpecialObject.ProofOfStrength));
            Assert.True(player.HasTargetSpecialObject(SpecialObject.ProPlayerCertificate));
            Assert.NotEqual(TeamType.NotJoined, TeamSystem.Instance.curTeam);
            Assert.True((korea ? RankSystem.Instance.KoreaLevel : RankSystem.Instance.NationalLevel) >= RankLevel.DiamondII);
            Assert.Equal(5, rounds);
            Assert.True(ladderSaves > 0, "the days that pass during the ladder phase autosave too");
            finalState = GameRun.PersistedState(EngineHost.Current.Scenes.ActiveScene!);
            autosave = File.ReadAllText(componentsFile);
        }

        using var fresh = new GameRun(dir, seed);
        fresh.Tap(GameRun.CommandsPath + "/Load");

        Assert.Empty(fresh.Lines(LogLevel.Error));
        fresh.AssertScreenShowsState();
        // The closing round marks the tournament as played (and closes its season) before its week saves.
        Assert.Equal(1, SeasonSystem.Instance.tournamentsPlayed);
        Assert.Equal(2, SeasonSystem.Instance.season);
        Assert.Equal(finalState, fresh.PersistedState());
        // Saved again, the loaded game gives the same file: nothing was lost on the way.
        fresh.Tap(GameRun.CommandsPath + "/Save");
        Assert.Equal(autosave, File.ReadAllText(fresh.ComponentsFile));
    }
}
