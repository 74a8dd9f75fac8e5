/*
 * Checks the tournament from the draw to the champion, calling its stages directly instead of
 * tapping through the scene. InitializeStart draws the pairings, and RaceOne, RaceTwo and
 * RaceThree must follow in that order, since each fills the groups the next one plays. The draw
 * uses eight random numbers and the matches four, two and one, all queued beforehand. With eight
 * zeros queued the pairings are known: Phoenix and BigTurtle, Jitu and Barbecue, Edward and Royal,
 * Maigaode and Qilin.
 */
using Character;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Career;

public class TournamentTests
{
    [Fact]
    public void The_draw_places_eight_distinct_teams_with_Qilin_last_and_shows_them()
    {
        using var career = new CareerFixture();
        // A leftover from an earlier tournament, which the start must blank.
        career.Race.secondRoundTeam[0].Text = "old";
        // Always the first of the pool: the pool's own order, Qilin forced to the very end.
        career.Random.Queue(0, 0, 0, 0, 0, 0, 0, 0);

        career.Race.InitializeStart();

        var race = career.Race;
        Assert.Empty(race.standard);
        Assert.Equal("", race.secondRoundTeam[0].Text);
        var slots = race.roundOneGroup.SelectMany(g => new[] { g.team1, g.team2 }).ToArray();
        Assert.Equal(
            [TeamType.TeamPhoenix, TeamType.TeamBigTurtle, TeamType.TeamJitu, TeamType.TeamBarbecue,
             TeamType.TeamEdward, TeamType.TeamRoyal, TeamType.TeamMaigaode, TeamType.TeamQilin],
            slots);
        // The labels follow the slots: two for each pairing, first team before second.
        Assert.Equal(slots.Select(t => t.DisplayName()), race.firstRoundTeam.Select(l => l.Text));
        // The index is drawn below the last position of the pool, n - 1, for n = 8 down to 1.
        Assert.Equal(Enumerable.Range(1, 8).Reverse().Select(n => (0, n - 1)), career.Random.IntRanges);
    }

    [Fact]
    public void Whatever_the_draws_Qilin_fills_the_last_slot()
    {
        // Qilin stands last in the pool, and the last position is never drawn while another team
        // remains. With eight teams the highest index is 6, which is Maigaode, and with two teams
        // only 0 is possible, so Qilin is left over for the end.
        using var career = new CareerFixture();
        // The highest index allowed each time.
        career.Random.Queue(6, 5, 4, 3, 2, 1, 0, 0);

        career.Race.InitializeStart();

        var slots = career.Race.roundOneGroup.SelectMany(g => new[] { g.team1, g.team2 }).ToArray();
        Assert.Equal(8, slots.Distinct().Count());
        Assert.Equal(TeamType.TeamQilin, career.Race.roundOneGroup[3].team2);
        Assert.Equal(TeamType.TeamMaigaode, slots[0]);
    }

    [Fact]
    public void Winners_meet_in_bracket_order_and_the_players_team_is_paid_for_every_win()
    {
        using var career = new CareerFixture();
        // At half growth two gains of 1 add up to 1, which tells a reward given twice from one
        // given once.
        career[AttributeType.Composure].GrowthRate = 0.5f;
        career.Teams.JoinTeam(TeamType.TeamPhoenix);
        career.Random.Queue(0, 0, 0, 0, 0, 0, 0, 0);
        career.Race.InitializeStart();
        // Read after the draw and before the first match, so the difference at the end is prize
        // money alone.
        var money = career[AttributeType.Money].Value;

        // Draw 1 makes every first team win: Phoenix, Jitu, Edward and Maigaode go through.
        career.Random.Queue(1, 1, 1, 1);
        // Winners keep the order of their pairings: those of 0 and 1 meet in the first semi-final,
        // those of 2 and 3 in the second.
        career.Race.RaceOne();
        Assert.Equal(
            [(TeamType.TeamPhoenix, TeamType.TeamJitu), (TeamType.TeamEdward, TeamType.TeamMaigaode)],
            career.Race.roundTwoGroup.Select(g => (g.team1, g.team2)));
        Assert.Equal(
            new[] { TeamType.TeamPhoenix, TeamType.TeamJitu, TeamType.TeamEdward, TeamType.TeamMaigaode }.Select(t => t.DisplayName()),
            career.Race.secondRoundTeam.Select(l => l.Text));

        // Draw 99 makes every second team win: Jitu and Maigaode reach the final, Phoenix is out.
        career.Random.Queue(99, 99);
        career.Race.RaceTwo();
        var final = Assert.Single(career.Race.roundThreeGroup);
        Assert.Equal((TeamType.TeamJitu, TeamType.TeamMaigaode), (final.team1, final.team2));
        Assert.Equal([TeamType.TeamJitu.DisplayName(), TeamType.TeamMaigaode.DisplayName()], career.Race.thirdRoundTeam.Select(l => l.Text));

        career.Random.Queue(1);
        // Draw 1 again favours the first team, here Jitu. Phoenix is already out, so neither this
        // match nor the second semi-final may change the player's rewards.
        career.Race.RaceThree();
        Assert.Equal(TeamType.TeamJitu, career.Race.finalWinTeam);
        Assert.Equal(TeamType.TeamJitu.DisplayName(), career.Race.winnerTeam!.Text);

        // One win, the quarter-final: 300 money, awareness and mechanics +1, composure +1 twice at half growth.
        Assert.Equal(money + 300f, career[AttributeType.Money].Value);
        Assert.Equal(51f, career[AttributeType.Awareness].Value);
        Assert.Equal(51f, career[AttributeType.Mechanics].Value);
        Assert.Equal(51f, career[AttributeType.Composure].Value);
        Assert.Equal(50f, career[AttributeType.Reaction].Value);
    }

    [Theory]
    [InlineData(1, 300f)]
    [InlineData(2, 0f)]
    public void A_missing_winner_label_stops_a_quarter_final_after_its_reward_and_a_semi_final_before_it(int round, float paid)
    {
        using var career = new CareerFixture();
        career.Teams.JoinTeam(TeamType.TeamPhoenix);
        career.Random.Queue(0, 0, 0, 0, 0, 0, 0, 0);
        career.Race.InitializeStart();
        career.Random.Queue(1, 1, 1, 1);
        if (round == 2)
        {
            // The quarter-finals are played in full here, and their 300 is paid before the money
            // is read below, so only a semi-final prize could show up in the difference.
            career.Race.RaceOne();
            career.Race.thirdRoundTeam.Clear();
        }
        else
        {
            career.Race.secondRoundTeam.Clear();
        }
        var money = career[AttributeType.Money].Value;

        // Phoenix wins pairing 0; its winner label is missing, so the step after it never runs.
        career.Random.Queue(1, 1);
        Assert.Throws<Engine.AuthoringException>(round == 1 ? career.Race.RaceOne : career.Race.RaceTwo);

        // The amounts show the order of steps: a quarter-final pays 300 and then writes the
        // winner's label, while a semi-final writes the label first and so has paid nothing when
        // it fails.
        Assert.Equal(money + paid, career[AttributeType.Money].Value);
    }

    [Fact]
    public void A_champion_player_earns_all_three_rewards_capped_at_the_maxima()
    {
        // Starts half a point under the maximum, so the very first gain of 1 would pass 100 and
        // has to be cut off there.
        using var career = new CareerFixture(p => p.playerAttributes[AttributeType.Awareness].Value = 99.5f);
        career.Teams.JoinTeam(TeamType.TeamPhoenix);
        career.Random.Queue(0, 0, 0, 0, 0, 0, 0, 0);
        career.Race.InitializeStart();
        var money = career[AttributeType.Money].Value;

        // One draw for each match, four, two and one. Phoenix holds the first slot of every
        // pairing it reaches, so a 1 each time carries it to the title.
        career.Random.Queue(1, 1, 1, 1, 1, 1, 1);
        career.Race.RaceOne();
        career.Race.RaceTwo();
        career.Race.RaceThree();

        Assert.Equal(TeamType.TeamPhoenix, career.Race.finalWinTeam);
        // 1800 for all three wins together; the quarter-final accounts for 300 of it.
        Assert.Equal(money + 1800f, career[AttributeType.Money].Value);
        Assert.Equal(100f, career[AttributeType.Awareness].Value);
        Assert.Equal(56f, career[AttributeType.Composure].Value);
        Assert.Equal(53f, career[AttributeType.Mechanics].Value);
    }

    [Fact]
    public void A_team_out_in_the_quarter_final_earns_nothing_and_the_tournament_still_ends()
    {
        using var career = new CareerFixture();
        // Qilin is certain to be the second team of the last pairing, so a draw of 1 there puts
        // the player out in the first round.
        career.Teams.JoinTeam(TeamType.TeamQilin);
        career.Random.Queue(0, 0, 0, 0, 0, 0, 0, 0);
        career.Race.InitializeStart();
        var before = career.Player.playerAttributes.Select(e => e.Value.Value).ToArray();

        // Qilin is the second team of pairing 3; the first team wins every match.
        career.Random.Queue(1, 1, 1, 1, 1, 1, 1);
        career.Race.RaceOne();
        career.Race.RaceTwo();
        career.Race.RaceThree();

        // Every attribute is compared, not just money, so a reward of any kind paid to a beaten
        // player would fail here.
        Assert.Equal(before, career.Player.playerAttributes.Select(e => e.Value.Value));
        Assert.Equal(TeamType.TeamPhoenix, career.Race.finalWinTeam);

        // Clears the bracket's labels, the champion's included, after a tournament that was played
        // to its end.
        career.Race.InitializeText();
        Assert.All(career.Race.firstRoundTeam.Concat(career.Race.secondRoundTeam).Concat(career.Race.thirdRoundTeam).Append(career.Race.winnerTeam!),
            l => Assert.Equal("", l.Text));
    }
}
