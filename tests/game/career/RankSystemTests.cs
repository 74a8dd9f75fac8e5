/*
 * Checks the national and Korea ladders: the tables behind them, the level, icon and texts that
 * follow from the points, and the ranked games that move those points. Each test builds its own
 * CareerFixture, so no state passes between them. Random results are queued in the order the game
 * draws them, for a ranked game first the draw that decides it and then the points won or lost.
 * Tests that read the labels call Start first and then set points or play a game.
 */
using Character;
using Engine;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Career;

public class RankSystemTests
{
    // A player of game strength 0 loses every game: the margin is -1.
    private static void NoSkill(Player player)
    {
        foreach (var type in new[] { AttributeType.Reaction, AttributeType.Awareness, AttributeType.Composure, AttributeType.Mechanics })
        {
            player.playerAttributes[type].Value = 0f;
        }
    }

    [Fact]
    public void The_fill_commands_build_every_row_of_the_ladder_tables_in_level_order()
    {
        // Start is not called: the tables must already be filled once the fixture is built.
        using var career = new CareerFixture();
        var rank = career.Rank;

        // Sequences are compared, so a level that is missing, added or out of order fails here,
        // before any value is looked at.
        Assert.Equal(RankLadderTable.Rows.Select(r => r.Level), rank.rankLevelDic.Keys);
        Assert.Equal(RankLadderTable.Rows.Select(r => r.Level), rank.rankStrengthDic.Keys);
        Assert.Equal(RankLadderTable.Rows.Select(r => r.Level), rank.koreaRankStrengthDic.Keys);
        foreach (var (level, start, national, korea) in RankLadderTable.Rows)
        {
            Assert.Equal(start, rank.rankLevelDic[level]);
            // Exact: the rules are single-precision arithmetic that lands on these values.
            Assert.Equal(national, rank.rankStrengthDic[level]);
            Assert.Equal(korea, rank.koreaRankStrengthDic[level]);
        }
    }

    [Theory]
    [InlineData(0, RankLevel.IronIV, 0, "0点")]
    [InlineData(99, RankLevel.IronIV, 0, "99点")]
    [InlineData(100, RankLevel.IronIII, 0, "0点")]
    [InlineData(399, RankLevel.IronI, 0, "99点")]
    [InlineData(400, RankLevel.BronzeIV, 1, "0点")]
    [InlineData(800, RankLevel.SilverIV, 2, "0点")]
    [InlineData(1234, RankLevel.GoldIV, 3, "34点")]
    [InlineData(1600, RankLevel.PlatinumIV, 4, "0点")]
    [InlineData(1999, RankLevel.PlatinumI, 4, "99点")]
    [InlineData(2000, RankLevel.DiamondIV, 5, "0点")]
    [InlineData(2399, RankLevel.DiamondI, 5, "99点")]
    [InlineData(2400, RankLevel.Master, 6, "0点")]
    [InlineData(2599, RankLevel.Master, 6, "199点")]
    [InlineData(2600, RankLevel.Grandmaster, 7, "0点")]
    [InlineData(2650, RankLevel.Grandmaster, 7, "50点")]
    [InlineData(2799, RankLevel.Grandmaster, 7, "199点")]
    [InlineData(2800, RankLevel.King, 8, "0点")]
    [InlineData(9000, RankLevel.King, 8, "6200点")]
    public void Points_decide_the_level_the_icon_and_the_points_within_the_level(int points, RankLevel level, int icon, string text)
    {
        using var career = new CareerFixture();
        career.Start();
        var rank = career.Rank;

        // Both ladders get the same points, as they share the start points and the icons. For 1234
        // the level is GoldIV, which starts at 1200, so the text shows 34 and the icon is number
        // 3, one icon serving the whole tier. King is open-ended: 9000 - 2800 shows 6200.
        rank.VictoryPoint = points;
        rank.KoreaVictoryPoint = points;

        Assert.Equal(level, rank.NationalLevel);
        Assert.Equal(level, rank.KoreaLevel);
        Assert.Equal(CareerFixture.Icons[icon], rank.rankIcon!.Picture);
        Assert.Equal(CareerFixture.Icons[icon], rank.koreaRankIcon!.Picture);
        Assert.Equal(text, rank.curVictoryPoint!.Text);
        Assert.Equal(text, rank.koreaVictoryPointText!.Text);
        Assert.Equal(level.DisplayName(), rank.curRankLevel!.Text);
        Assert.Equal(level.DisplayName(), rank.koreaRankLevelText!.Text);
    }

    [Fact]
    public void Scene_start_recomputes_the_national_level_and_draws_both_ladders()
    {
        using var career = new CareerFixture();
        // Writes the stored field directly, as a load would, so the property's setter never runs.
        // The level and the labels can then only be right if Start works them out: 2650 lies in
        // Grandmaster, 50 points above its start at 2600.
        StoredFields.Find(typeof(RankSystem), "victoryPoint")!.SetValue(career.Rank, 2650);

        career.Start();

        Assert.Equal(RankLevel.Grandmaster, career.Rank.NationalLevel);
        Assert.Equal("50点", career.Rank.curVictoryPoint!.Text);
        Assert.Equal("傲然宗师", career.Rank.curRankLevel!.Text);
        Assert.Equal("Icons/Rank/Grandmaster", career.Rank.rankIcon!.Picture);
        Assert.Equal("0点", career.Rank.koreaVictoryPointText!.Text);
        Assert.Equal("Icons/Rank/Iron", career.Rank.koreaRankIcon!.Picture);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(49, true)]
    [InlineData(50, false)]
    [InlineData(99, false)]
    public void A_player_as_strong_as_the_level_wins_with_the_base_rate_alone(int draw, bool won)
    {
        using var career = new CareerFixture();
        career.Start();
        var rank = career.Rank;
        rank.VictoryPoint = 500;
        // Makes the level exactly as strong as the player, so strength / strength - 1 gives a
        // margin of 0 and only the base rate is left. That margin is the "0" looked for in the
        // log.
        rank.rankStrengthDic[RankLevel.BronzeIII] = career.Player.GetPlayerGameAttribute();
        // The first number decides the game, with 49 the last winning draw and 50 the first losing
        // one. The second is the points: the upper bound of a range is not drawn, so 29 and 24 are
        // the most a win can give and a loss can take.
        career.Random.Queue(draw, won ? 29 : 24);

        rank.GekRank();

        // 500 + 29 = 529 for a win, 500 - 24 = 476 for a loss.
        Assert.Equal(won ? 529 : 476, rank.VictoryPoint);
        Assert.Equal(won ? 55f : 42f, career[AttributeType.Mood].Value);
        Assert.Equal(won ? 50f : 51f, career[AttributeType.Awareness].Value);
        Assert.Equal([(1, 100), won ? (20, 30) : (20, 25)], career.Random.IntRanges);
        Assert.Contains("0", career.Game.LogLines(LogLevel.Debug));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ranked_game_reads_the_players_strength_before_the_levels(bool korea)
    {
        using var career = new CareerFixture();
        career.Start();
        // Both lookups are made to fail, so the error that comes out tells which is made first.
        // The message must name the player's attributes, and the empty list of ranges shows that
        // nothing was drawn before the failure.
        career.Player.playerAttributes.Remove(AttributeType.Reaction);
        (korea ? career.Rank.koreaRankStrengthDic : career.Rank.rankStrengthDic).Remove(RankLevel.IronIV);

        var error = Assert.Throws<MissingEntryException>(korea ? career.Rank.GekKoreaRank : career.Rank.GekRank);

        Assert.Contains("playerAttributes", error.Message);
        Assert.Empty(career.Random.IntRanges);
    }

    [Fact]
    public void A_loss_never_takes_the_points_below_zero()
    {
        using var career = new CareerFixture(NoSkill);
        career.Start();
        career.Rank.VictoryPoint = 15;
        career.Rank.KoreaVictoryPoint = 15;
        // One pair for each game, national first: 99 loses and 20 is the points taken. 15 - 20
        // would be -5, so each ladder must stop at 0.
        career.Random.Queue(99, 20, 99, 20);

        career.Rank.GekRank();
        career.Rank.GekKoreaRank();

        Assert.Equal(0, career.Rank.VictoryPoint);
        Assert.Equal(0, career.Rank.KoreaVictoryPoint);
        Assert.Equal("0点", career.Rank.curVictoryPoint!.Text);
        // The limit holds for a plain assignment too, not only for a lost game.
        career.Rank.VictoryPoint = -5;
        Assert.Equal(0, career.Rank.VictoryPoint);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DiamondII_on_either_ladder_grants_the_proof_which_stays_after_falling_back(bool korea)
    {
        using var career = new CareerFixture();
        career.Start();
        var rank = career.Rank;
        // Sends the same points to the ladder under test, so one test body covers both.
        void Set(int points)
        {
            if (korea)
            {
                rank.KoreaVictoryPoint = points;
            }
            else
            {
                rank.VictoryPoint = points;
            }
        }

        // One point short of DiamondII, which starts at 2200.
        Set(2199);
        Assert.False(career.Player.HasTargetSpecialObject(SpecialObject.ProofOfStrength));
        Set(2200);
        Assert.True(career.Player.HasTargetSpecialObject(SpecialObject.ProofOfStrength));
        // Back in DiamondIII. The explicit refresh gives the game a further chance to take the
        // proof away, and it must not.
        Set(2150);
        rank.UpdateUI();
        Assert.True(career.Player.HasTargetSpecialObject(SpecialObject.ProofOfStrength));
    }

    [Fact]
    public void A_Korea_game_uses_the_Korea_table_and_touches_only_the_Korea_ladder()
    {
        using var career = new CareerFixture();
        career.Start();
        var rank = career.Rank;
        rank.VictoryPoint = 1250;
        rank.KoreaVictoryPoint = 1250;
        // A snapshot of what the national ladder shows, compared again after the Korea game.
        var national = (rank.curVictoryPoint!.Text, rank.curRankLevel!.Text, rank.rankIcon!.Picture);
        // The player is worth 200: against Korea GoldIV (53) the margin is 200 / 53 - 1.
        var margin = (float)((float)(career.Player.GetPlayerGameAttribute() / 53f) - 1f);
        // 99 is the worst draw there is, yet the game is won, because a margin of about 2.77
        // outweighs it. The 29 points then make 1250 into 1279, still GoldIV and 79 above its
        // start.
        career.Random.Queue(99, 29);

        rank.GekKoreaRank();

        Assert.Equal(1279, rank.KoreaVictoryPoint);
        Assert.Equal("79点", rank.koreaVictoryPointText!.Text);
        Assert.Equal(1250, rank.VictoryPoint);
        Assert.Equal(RankLevel.GoldIV, rank.NationalLevel);
        Assert.Equal(national, (rank.curVictoryPoint.Text, rank.curRankLevel.Text, rank.rankIcon.Picture));
        // The log is matched as text, so the expected margin has to be rounded to single precision
        // at each step, as above, to print the same digits.
        Assert.Contains(Numbers.General(margin), career.Game.LogLines(LogLevel.Debug));

        // And a national game leaves the Korea ladder alone.
        career.Random.Queue(99, 24);
        // 24 lies in the range of points for a win and for a loss alike; only the Korea ladder is
        // checked afterwards.
        rank.GekRank();
        Assert.Equal(1279, rank.KoreaVictoryPoint);
        Assert.Equal(RankLevel.GoldIV, rank.KoreaLevel);
    }

    [Fact]
    public void An_icon_list_too_short_for_the_tier_is_an_authoring_fault()
    {
        using var career = new CareerFixture();
        // Leaves icon 0 alone, while 400 points is BronzeIV and needs icon 1. The setter itself
        // must throw, which shows that assigning points draws the icon at once.
        career.Rank.iconList = ["Icons/Rank/Iron"];

        var error = Assert.Throws<AuthoringException>(() => career.Rank.VictoryPoint = 400);

        Assert.Contains("iconList", error.Message);
    }
}
