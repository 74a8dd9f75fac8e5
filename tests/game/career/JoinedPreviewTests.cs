/*
 * Plays one game in the authored scene to check what the panel says about another team once the
 * player is in one. The steps build on each other: points first, then the menus tier by tier, then
 * the team joined, then the other team tapped. Every step works on the same run, and the data
 * directory is deleted after the test.
 */
using AboutPanel;
using EsportsLife.Game.Tests.Commands;
using SomeSystem;

namespace EsportsLife.Game.Tests.Career;

/// <summary>Once in a team, a team's preview says what holds now, not what joining needed.</summary>
public sealed class JoinedPreviewTests : IDisposable
{
    private const string Teams = "UI/Menu/Tier4/EsportsTeams/";
    private readonly string data = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(data);

    [Fact]
    public void After_joining_a_team_preview_names_the_team_held_and_never_the_proof()
    {
        using var run = new GameRun(data, continueSave: false);
        RankSystem.Instance.VictoryPoint = 2200;
        foreach (var path in new[] { "UI/Menu/Tier1/Map/城市地图", "UI/Menu/Tier2/Places/电竞园区", "UI/Menu/Tier3/EsportsPark/战队" })
        {
            run.Tap(path);
            Assert.True(run.Host.RunUntil(() => !ProgressBarPanel.Instance.IsRunning, 20_000));
        }
        // Joining takes both taps on the same button; the team held is asserted only after the
        // second.
        run.Tap(Teams + "大乌龟战队");
        run.Tap(Teams + "大乌龟战队");
        Assert.Equal(Character.TeamType.TeamBigTurtle, TeamSystem.Instance.curTeam);

        var other = run.Object(Teams + "爱德华战队").GetComponent<Engine.Button>()!;
        Assert.False(other.IsInteractable);
        // The tap goes straight to the input although the button is not interactable, and one
        // fixed step lets the panel take it up before its texts are read.
        run.Host.Input.Tap(other);
        run.Host.Step(run.Host.Clock.FixedDeltaTime);

        var panel = string.Join("|", new[] { "Description", "Time", "Price", "Extra" }.Select(n => run.Text("UI/InformationPanel/" + n)));
        Assert.DoesNotContain("证明", panel);
        Assert.Contains("大乌龟战队", run.Text("UI/InformationPanel/Price"));
        Assert.Contains("大乌龟战队", run.Text("UI/Messages/Line0"));
        Assert.DoesNotContain("加入", run.Text("UI/GoalTrack/Next"));
    }
}
