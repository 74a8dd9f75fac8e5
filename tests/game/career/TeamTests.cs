using Character;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Career;

public class TeamTests
{
    [Theory]
    // Equal strengths: the first team wins on draws 1 to 49, the second on 50 to 99.
    [InlineData(30f, 30f, 1, TeamType.TeamEdward)]
    [InlineData(30f, 30f, 49, TeamType.TeamEdward)]
    [InlineData(30f, 30f, 50, TeamType.TeamPhoenix)]
    [InlineData(30f, 30f, 99, TeamType.TeamPhoenix)]
    // No strength never wins; the whole share always does.
    [InlineData(0f, 30f, 1, TeamType.TeamPhoenix)]
    [InlineData(30f, 0f, 99, TeamType.TeamEdward)]
    // Both at zero: an undefined share goes to the second team.
    [InlineData(0f, 0f, 1, TeamType.TeamPhoenix)]
    // A share of 25 % against a draw of exactly 25 is a tie, which goes to the second team.
    [InlineData(10f, 30f, 24, TeamType.TeamEdward)]
    [InlineData(10f, 30f, 25, TeamType.TeamPhoenix)]
    public void A_match_is_a_draw_weighted_by_the_share_of_strength(float first, float second, int draw, TeamType winner)
    {
        using var career = new CareerFixture();
        career.Teams.teamValueDic[TeamType.TeamEdward].teamValue = first;
        career.Teams.teamValueDic[TeamType.TeamPhoenix].teamValue = second;
        career.Random.Queue(draw);

        Assert.Equal(winner, career.Teams.WhichWin(TeamType.TeamEdward, TeamType.TeamPhoenix));
        Assert.Equal((1, 100), Assert.Single(career.Random.IntRanges));
    }

    [Fact]
    public void The_exhibition_match_is_Phoenix_against_BigTurtle()
    {
        using var career = new CareerFixture();
        career.Random.Queue(19, 20);

        // Phoenix 20 against BigTurtle 80 has a 20 % share; a draw of 20 is a tie.
        Assert.Equal(TeamType.TeamPhoenix, career.Teams.WhichWin());
        Assert.Equal(TeamType.TeamBigTurtle, career.Teams.WhichWin());
    }

    [Fact]
    public void The_players_team_counts_four_fifths_of_its_base_plus_the_players_strength()
    {
        using var career = new CareerFixture();
        var player = career.Player.GetPlayerGameAttribute();
        var qilin = career.Teams.teamValueDic[TeamType.TeamQilin];
        var royal = career.Teams.teamValueDic[TeamType.TeamRoyal];

        Assert.Equal(30f, qilin.TeamValue);
        career.Teams.JoinTeam(TeamType.TeamQilin);

        Assert.Equal(TeamType.TeamQilin, career.Teams.curTeam);
        Assert.Equal((float)(30f * 0.8f) + player, qilin.TeamValue);
        Assert.Equal(30f, qilin.teamValue);
        Assert.Equal(50f, royal.TeamValue);
        Assert.False(royal.isPlayerIn);
        Assert.Equal(qilin.TeamValue + 50f, career.Teams.GetTwoTeamValueSum(TeamType.TeamQilin, TeamType.TeamRoyal));

        // The player's strength is read at every match, so training shows at once.
        career[AttributeType.Mechanics].AddValue(10f);
        Assert.True(qilin.TeamValue > (float)(30f * 0.8f) + player);
    }

    [Fact]
    public void The_weekly_drift_moves_every_base_strength_by_at_most_a_fifth_and_compounds()
    {
        using var career = new CareerFixture();
        career.Teams.JoinTeam(TeamType.TeamEdward);
        career.Random.Queue(-0.2f, 0.2f, 0f, 0.1f, -0.1f, 0.05f, -0.05f, 0.2f);

        career.Teams.UpdateTeamValue();

        var values = career.Teams.teamValueDic.Select(e => e.Value.teamValue).ToArray();
        Assert.Equal([8f, 24f, 30f, 44f, 45f, 63f, 66.5f, 96f], values, (a, b) => Math.Abs(a - b) < 1e-4f);

        // The next week starts from the drifted values.
        career.Random.Queue(0.2f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
        career.Teams.UpdateTeamValue();
        Assert.Equal(9.6f, career.Teams.teamValueDic[TeamType.TeamEdward].teamValue, 4);
    }

    [Fact]
    public void A_team_the_map_lacks_is_reported_as_an_authoring_fault_and_joins_nothing()
    {
        using var career = new CareerFixture();
        career.Teams.teamValueDic.Remove(TeamType.TeamJitu);

        var error = Assert.Throws<Engine.MissingEntryException>(() => career.Teams.JoinTeam(TeamType.TeamJitu));

        Assert.Contains("teamValueDic", error.Message);
        Assert.Equal(TeamType.NotJoined, career.Teams.curTeam);
    }
}
