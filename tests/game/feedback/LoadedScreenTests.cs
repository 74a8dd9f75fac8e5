using Character;
using Engine;
using EsportsLife.Game.Tests.Commands;
using EsportsLife.Game.Tests.Fixtures;
using SomeSystem;

namespace EsportsLife.Game.Tests.Feedback;

/// <summary>After 读取 the screen shows the loaded game, as a start from that save would.</summary>
[UseCulture("zh-CN")]
public sealed class LoadedScreenTests : IDisposable
{
    private readonly string data = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(data);

    // What tells of the moment rather than of the game: the messages and their history, the notes and banners, the changes beside the rows.
    private static bool OfTheMoment(string path) =>
        path.StartsWith("UI/Messages", StringComparison.Ordinal) || path.StartsWith("UI/MessageHistory", StringComparison.Ordinal) || path.Contains("Notice", StringComparison.Ordinal)
        || path.Contains("Banner", StringComparison.Ordinal) || path.EndsWith("/Change", StringComparison.Ordinal);

    private static SortedDictionary<string, string> Screen(GameRun run) =>
        new(run.Scene.FindAll<Label>(includeInactive: true)
            .Where(l => !OfTheMoment(l.Path))
            .GroupBy(l => l.Path)
            .ToDictionary(g => g.Key, g => string.Join("|", g.Select(l => l.Text))), StringComparer.Ordinal);

    [Fact]
    public void Every_label_after_a_load_shows_what_a_start_from_that_save_shows()
    {
        SortedDictionary<string, string> changed, loaded;
        using (var run = new GameRun(data, continueSave: false))
        {
            run.Tap(GameRun.CommandsPath + "/Save");
            run.WaitUntilIdle();
            var saved = Screen(run);
            // Change what every presenter shows: gear, the proof, a team, the ladders, the money.
            var player = Player.Instance;
            player.AddSpecialObject(SpecialObject.JumpRope, 0f);
            player.Grant(SpecialObject.ProofOfStrength);
            TeamSystem.Instance.JoinTeam(TeamType.TeamPhoenix);
            for (var i = 0; i < 5; i++)
            {
                RankSystem.Instance.GekRank();
            }
            changed = Screen(run);
            Assert.NotEqual(saved, changed);
            run.Tap(GameRun.CommandsPath + "/Load");
            run.WaitUntilIdle();
            loaded = Screen(run);
        }
        using var again = new GameRun(data);
        var started = Screen(again);
        Assert.Empty(started.Where(e => loaded[e.Key] != e.Value).Select(e => $"{e.Key}: {loaded[e.Key]}, started {e.Value}"));
    }
}
