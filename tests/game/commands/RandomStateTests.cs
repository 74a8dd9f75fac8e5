using AboutPanel;
using SomeSystem;

namespace EsportsLife.Game.Tests.Commands;

/// <summary>The dice are part of the saved game: 读取 after a ranked game replays the same result.</summary>
public sealed class RandomStateTests : IDisposable
{
    private const string Ranked = "UI/Menu/Tier4/EsportsRanked/国服排位";
    private readonly string data = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(data);

    private static (int Points, string Line) Play(GameRun run)
    {
        run.Tap(Ranked);
        Assert.True(run.Host.RunUntil(() => !ProgressBarPanel.Instance.IsRunning, 20_000));
        return (RankSystem.Instance.VictoryPoint, run.Text("UI/Messages/Line0"));
    }

    // To the ranked game's button and its preview tap; the walk there, if any, run to its end.
    private static void ToRanked(GameRun run)
    {
        run.Tap("UI/Menu/Tier1/Map/城市地图");
        run.Tap("UI/Menu/Tier2/Places/电竞园区");
        Assert.True(run.Host.RunUntil(() => !ProgressBarPanel.Instance.IsRunning, 20_000));
        run.Tap("UI/Menu/Tier3/EsportsPark/排位赛");
        run.Tap(Ranked);
    }

    [Fact]
    public void A_load_replays_the_rolls_that_followed_its_save_and_a_new_process_does_too()
    {
        List<(int, string)> first;
        using (var run = new GameRun(data, seed: 3, continueSave: false))
        {
            ToRanked(run);
            run.Tap(GameRun.CommandsPath + "/Save");
            run.WaitUntilIdle();
            first = Enumerable.Range(0, 6).Select(_ => Play(run)).ToList();

            run.Tap(GameRun.CommandsPath + "/Load");
            run.WaitUntilIdle();
            ToRanked(run);
            var again = Enumerable.Range(0, 6).Select(_ => Play(run)).ToList();
            Assert.Equal(first, again);
            // Six games of even odds that all went one way would show nothing.
            Assert.True(first.Select(g => g.Item1).Distinct().Count() > 1);
        }
        // Another seed, another process: the saved dice still decide.
        using (var later = new GameRun(data, seed: 99))
        {
            later.WaitUntilIdle();
            ToRanked(later);
            Assert.Equal(first, Enumerable.Range(0, 6).Select(_ => Play(later)).ToList());
        }
    }
}
