/*
 * Checks that the career data saved in the main scene is complete and consistent: ladder tables,
 * icons, teams, bracket labels and career buttons. A test loads the scene through LoadAndStart,
 * which also runs one frame and fails on any log entry above or below Info, and only then reads
 * the systems' singletons. The test framework creates a new instance of the class for each test,
 * so each gets its own host, disposed afterwards.
 */
using Character;
using Engine;
using EsportsLife.Game.Tests.Fixtures;
using SomeSystem;

namespace EsportsLife.Game.Tests.Career;

/// <summary>The career content of the authored game scene, loaded headless as the program loads it.</summary>
public sealed class CareerSceneTests : IDisposable
{
    private readonly EngineHost host = AuthoredScene.NewHost();

    public void Dispose() => host.Dispose();

    private Scene LoadAndStart() => AuthoredScene.LoadAndStart(host);

    [Fact]
    public void The_authored_ladder_tables_hold_every_row()
    {
        LoadAndStart();
        var rank = RankSystem.Instance;

        // Sequences are compared, so a missing, extra or reordered level fails before the values
        // are checked row by row.
        Assert.Equal(RankLadderTable.Rows.Select(r => r.Level), rank.rankLevelDic.Keys);
        Assert.Equal(RankLadderTable.Rows.Select(r => r.Level), rank.rankStrengthDic.Keys);
        Assert.Equal(RankLadderTable.Rows.Select(r => r.Level), rank.koreaRankStrengthDic.Keys);
        foreach (var (level, start, national, korea) in RankLadderTable.Rows)
        {
            Assert.Equal(start, rank.rankLevelDic[level]);
            Assert.Equal(national, rank.rankStrengthDic[level]);
            Assert.Equal(korea, rank.koreaRankStrengthDic[level]);
        }
        Assert.Equal(9, rank.iconList.Count);
        // The list stores paths without an extension, so it is added here; the path is also the
        // failure message and names the missing picture.
        Assert.All(rank.iconList, icon => Assert.True(File.Exists(Path.Combine(Repository.AssetRoot, icon + ".png")), icon));
        Assert.True(rank.baseVictoryRate > 0f);
        Assert.NotNull(rank.modifyEffect);
    }

    [Fact]
    public void Both_ladders_are_drawn_at_the_start()
    {
        var scene = LoadAndStart();
        var rank = RankSystem.Instance;

        // Both ladders go through the same checks, each with its own points and level but with the
        // shared level table and icon list.
        foreach (var (ladder, points, level) in new[] { ("National", rank.VictoryPoint, rank.NationalLevel), ("Korea", rank.KoreaVictoryPoint, rank.KoreaLevel) })
        {
            Assert.Equal(level, rank.LevelOf(points));
            Assert.Equal(level.DisplayName(), Label(scene, $"UI/Ladders/{ladder}/Level").Text);
            // The label shows points within the level, not the total: with 130 points in a level
            // that starts at 100 it would show the text for 30.
            Assert.Equal(RankSystem.PointsText(points - rank.rankLevelDic[level]), Label(scene, $"UI/Ladders/{ladder}/Points").Text);
            // Several levels can share a picture, so the level is first turned into an icon index.
            Assert.Equal(rank.iconList[RankSystem.IconTier(level)], scene.FindByPath($"UI/Ladders/{ladder}/Icon")!.GetComponent<Image>()!.Picture);
        }
    }

    [Fact]
    public void Eight_teams_and_a_bracket_of_eight_four_two_and_one()
    {
        var scene = LoadAndStart();
        var teams = TeamSystem.Instance;
        var race = RacePanelSystem.Instance;

        Assert.Equal(TeamType.NotJoined, teams.curTeam);
        Assert.Equal(Enum.GetValues<TeamType>().Where(t => t != TeamType.NotJoined), teams.teamValueDic.Keys);
        Assert.All(teams.teamValueDic.Values, t => Assert.True(t.teamValue > 0f && !t.isPlayerIn));
        Assert.Equal([8, 4, 2], new[] { race.firstRoundTeam.Count, race.secondRoundTeam.Count, race.thirdRoundTeam.Count });
        // 8 + 4 + 2 = 14 distinct labels: one label wired into two places would lower the count.
        Assert.Equal(14, race.firstRoundTeam.Concat(race.secondRoundTeam).Concat(race.thirdRoundTeam).Distinct().Count());
        Assert.NotNull(race.winnerTeam);
        Assert.False(scene.FindByPath("UI/RacePanel")!.ActiveSelf);
    }

    [Fact]
    public void The_ranked_games_of_both_ladders_a_join_button_per_team_and_the_tournament_are_authored()
    {
        var scene = LoadAndStart();
        var rank = RankSystem.Instance;
        // Inactive objects are included because the menu pages holding these buttons need not be
        // open at the start.
        var buttons = host.Scenes.FindObjectsOfType<AboutButton.FourthButton>(includeInactive: true);

        var ranked = buttons.OfType<AboutButton.SpecialButtons.RankButton>().ToList();
        // National games at the esports park and at home, Korea games at the esports park.
        Assert.Equal([false, false, true], ranked.Select(b => b.isKorea).Order());
        foreach (var button in ranked)
        {
            // The preview shows the ladder's cost line, so what the button takes must be the same.
            Assert.Equal(rank.modifyEffect!.MinusDict, button.modifyEffect!.MinusDict);
            Assert.True(button.modifyEffect.RequiredTime > 0 && button.MaxClickTimes >= 1);
        }
        var joins = buttons.OfType<AboutButton.SpecialButtons.JoinButton>().ToList();
        // Both sides are sorted, so the check fails on a team without a button and on one with
        // two.
        Assert.Equal(TeamSystem.Instance.teamValueDic.Keys.Order(), joins.Select(b => b.joinTeam).Order());
        Assert.All(joins, b => Assert.False(string.IsNullOrWhiteSpace(b.teamDescription)));
        Assert.Single(joins.Select(b => b.Transform.Parent).Distinct());

        var start = Assert.Single(buttons.OfType<AboutButton.SpecialButtons.StartRaceButton>());
        // Reference checks: the start button must open the very panel that holds the round button.
        Assert.Same(scene.FindByPath("UI/RacePanel"), start.race);
        var round = Assert.Single(buttons.OfType<AboutButton.SpecialButtons.RaceButton>());
        Assert.Same(start.race, round.Transform.Parent!.SceneObject);
        Assert.Equal("开始小组抽签", round.buttonText!.Text);
    }

    /// <summary>
    /// A wrong path fails with the path in the message rather than with a bare null reference.
    /// </summary>
    private static Label Label(Scene scene, string path) =>
        (scene.FindByPath(path) ?? throw new Xunit.Sdk.XunitException($"no object {path}")).GetComponent<Label>()!;
}
