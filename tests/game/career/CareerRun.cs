using AboutPanel;
using EsportsLife.Game.Tests.Commands;
using SomeSystem;

namespace EsportsLife.Game.Tests.Career;

/// <summary>Steps of a career played through the real scene, shared by the tests of its seasons.</summary>
internal static class CareerRun
{
    /// <summary>Taps each button in turn and lets every run it starts (a move) end.</summary>
    public static void Open(this GameRun run, params string[] paths)
    {
        foreach (var p in paths)
        {
            run.Tap(p);
            Assert.True(run.Host.RunUntil(() => !ProgressBarPanel.Instance.IsRunning, 20_000));
        }
    }

    /// <summary>The team screen of the esports park, from the map.</summary>
    public static void OpenTeams(this GameRun run) =>
        run.Open("UI/Menu/Tier1/Map/城市地图", "UI/Menu/Tier2/Places/电竞园区", "UI/Menu/Tier3/EsportsPark/战队");

    /// <summary>Signs with a team at the proof's level (the player must stand at the team screen).</summary>
    public static void Join(this GameRun run, string team)
    {
        run.Tap("UI/Menu/Tier4/EsportsTeams/" + team);
        run.Tap("UI/Menu/Tier4/EsportsTeams/" + team);
    }

    /// <summary>Enters the season's tournament, plays it through to its closing tap and closes the season's summary.</summary>
    public static void PlayTournament(this GameRun run)
    {
        run.Open("UI/Menu/Tier3/EsportsPark/赛事");
        run.Tap("UI/Menu/Tier4/EsportsTournament/参加比赛");
        run.Tap("UI/Menu/Tier4/EsportsTournament/参加比赛");
        for (var tap = 0; tap < 5; tap++)
        {
            run.Tap("UI/RacePanel/Round");
        }
        run.Tap("UI/SeasonSummary/Panel/Row/Continue");
        Assert.False(SeasonSystem.Instance.season < 2, "the tournament did not close the season");
    }

    /// <summary>The messages on the list, newest first.</summary>
    public static IEnumerable<string> Said(this GameRun run) =>
        run.Object("UI/Messages").GetComponent<global::Feedback.MessageLine>()!.lines.Select(l => l.Text);
}
