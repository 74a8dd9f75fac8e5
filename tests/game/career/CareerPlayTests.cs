using EsportsLife.Balance;
using EsportsLife.Game.Tests.Fixtures;

namespace EsportsLife.Game.Tests.Career;

/// <summary>The whole career, played through the authored scene's buttons by the balance simulation's player.</summary>
public class CareerPlayTests
{
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void A_sensible_player_climbs_to_the_proof_joins_and_plays_the_tournament_through(int seed, bool korea)
    {
        var data = Path.Combine(Path.GetTempPath(), "esportslife-tests", "career-play");

        var result = Play.Run(seed, Repository.AssetRoot, data, exact: false, korea, Play.ActionLimit, trace: false);

        Assert.False(result.Stuck, result.Ending);
        Assert.Equal("tournament played", result.Ending);
        var m = result.Milestones;
        Assert.True(m[Milestone.FirstPurchase].Actions <= m[Milestone.Gold].Actions);
        Assert.True(m[Milestone.Gold].Actions < m[Milestone.Proof].Actions);
        Assert.True(m[Milestone.Proof].Actions < m[Milestone.Joined].Actions);
        // Start button, then five taps of the round button, and an answer to the event of each
        // week the rounds pass that had none waiting.
        Assert.InRange(m[Milestone.TournamentEnd].Actions - m[Milestone.Joined].Actions, 6, 6 + 4);
    }
}
