/*
 * Checks the rules that involve the player as a whole: buying an object, owning objects and
 * meeting attribute demands, game strength, the team wage and entry to the tournament. Each test
 * builds its own GameFixture, sets starting figures through its callback or directly on the
 * attributes, makes a call and reads the state back. A purchase's Effect takes no player argument
 * and acts on the fixture's player, so the fixture has to exist before Effect is called.
 */
using Character;
using Engine;
using EsportsLife.Game.Tests.Fixtures;
using SO.Scripts;
using static EsportsLife.Game.Tests.Fixtures.Authored;

namespace EsportsLife.Game.Tests.Simulation;

public class PlayerTests
{
    /// <summary>
    /// Fields are set by name as strings, so renaming one in SpecialObjectPurchase has to be
    /// repeated here. The 0.25 is added to the growth rate of Mechanics (1 to 1.25), and the 0.5 to
    /// the maximum multiplier of Energy (100 to 150).
    /// </summary>
    private static SpecialObjectPurchase Dumbbell(float price) => Asset<SpecialObjectPurchase>(
        ("neededMoney", price),
        ("objectPurchase", SpecialObject.Dumbbell),
        ("modifyValue", Map((AttributeType.Mechanics, 0.25f))),
        ("modifyMaxValue", Map((AttributeType.Energy, 0.5f))));

    [Fact]
    public void A_purchase_without_enough_money_is_refused_and_changes_nothing()
    {
        using var game = new GameFixture(p => p.playerAttributes[AttributeType.Money].Value = 99.5f);

        // Half a unit short is enough to refuse. The assertions below cover payment, ownership,
        // growth and maximum, so a purchase applied only in part fails as well.
        Assert.False(Dumbbell(100f).Effect());

        Assert.Contains("钱不够", game.LogLines(LogLevel.Info));
        Assert.False(game.Player.HasTargetSpecialObject(SpecialObject.Dumbbell));
        Assert.Equal(99.5f, game[AttributeType.Money].Value);
        Assert.Equal(1f, game[AttributeType.Mechanics].GrowthRate);
        Assert.Equal(0f, game[AttributeType.Energy].maxValueMultiplier);
    }

    [Fact]
    public void Money_equal_to_the_price_buys_and_raises_growth_and_maximum()
    {
        using var game = new GameFixture(p => p.playerAttributes[AttributeType.Money].Value = 100f);

        Assert.True(Dumbbell(100f).Effect());

        Assert.True(game.Player.HasTargetSpecialObject(SpecialObject.Dumbbell));
        Assert.Equal(0f, game[AttributeType.Money].Value);
        Assert.Equal(1.25f, game[AttributeType.Mechanics].GrowthRate);
        Assert.Equal(150f, game[AttributeType.Energy].MaxValue);
        // The purchase's trace lines are for developers, not the log a player sends.
        Assert.Equal(["马上修改", "付钱"], game.LogLines(LogLevel.Debug));
        Assert.Empty(game.LogLines(LogLevel.Info));
    }

    [Fact]
    public void Owned_objects_and_attribute_checks()
    {
        using var game = new GameFixture();
        game.Player.playerOutCondition[SpecialObject.Webcam] = true;

        // An empty demand is met by anyone, and a longer list needs all of its objects: the webcam
        // alone does not satisfy webcam plus headset.
        Assert.True(game.Player.HasTargetSpecialObject([]));
        Assert.True(game.Player.HasTargetSpecialObject([SpecialObject.Webcam]));
        Assert.False(game.Player.HasTargetSpecialObject([SpecialObject.Webcam, SpecialObject.Headset]));
        Assert.True(game.Player.CheckAttribute(Map()));
        // A value equal to the demand passes, and a single attribute that falls short fails the
        // whole check.
        Assert.True(game.Player.CheckAttribute(Map((AttributeType.Energy, 50f))));
        Assert.False(game.Player.CheckAttribute(Map((AttributeType.Energy, 50f), (AttributeType.Mood, 50.5f))));
    }

    [Fact]
    public void Game_strength_is_weighted_in_single_precision()
    {
        using var game = new GameFixture();
        game[AttributeType.Reaction].Value = 49.5f;
        game[AttributeType.Composure].Value = 44.9f;
        game[AttributeType.Mechanics].Value = 65.2f;
        game[AttributeType.Awareness].Value = 78.9f;

        // Rounded to single precision at every step; in double precision the sum would be 244.38999938...
        var sum = game.Player.GetPlayerGameAttribute();
        // The weights are 1.1 for Reaction, Awareness and Mechanics and 0.7 for Composure: 54.45 +
        // 86.79 + 71.72 + 31.43 = 244.39. The literal is the float that the single-precision steps
        // arrive at.
        Assert.Equal(244.3900146484375f, sum);
        // Guards the test itself: if both ways of calculating gave the same float for these
        // inputs, the assertion above would prove nothing about precision.
        Assert.NotEqual((float)((49.5f * 1.1) + (78.9f * 1.1) + (44.9f * 0.7) + (65.2f * 1.1)), sum);

        // Mood, satiety, energy and money play no part.
        game[AttributeType.Mood].Value = 1e6f;
        game[AttributeType.Money].Value = 1e6f;
        Assert.Equal(sum, game.Player.GetPlayerGameAttribute());
    }

    /// <summary>
    /// The wage is a gain of 150 scaled by growth, so growth 2 turns 1000 into 1300. Starting about
    /// 100 below the maximum of 1e9, the same wage is cut off at that maximum.
    /// </summary>
    [Theory]
    [InlineData(true, 1000f, 1f, 1150f)]
    [InlineData(true, 1000f, 2f, 1300f)]
    [InlineData(true, 1e9f - 100f, 1f, 1e9f)]
    [InlineData(false, 1000f, 1f, 1000f)]
    public void The_team_wage_needs_the_certificate_and_respects_growth_and_maximum(bool certified, float money, float growth, float expected)
    {
        using var game = new GameFixture();
        game.Player.playerOutCondition[SpecialObject.ProPlayerCertificate] = certified;
        game[AttributeType.Money].Value = money;
        game[AttributeType.Money].GrowthRate = growth;

        game.Player.GetTeamWage();

        Assert.Equal(expected, game[AttributeType.Money].Value);
    }

    [Fact]
    public void The_tournament_needs_the_certificate_and_is_played_once()
    {
        using var game = new GameFixture();
        Assert.False(game.Player.CanJoinRace);
        game.Player.playerOutCondition[SpecialObject.ProPlayerCertificate] = true;
        Assert.True(game.Player.CanJoinRace);
        game.Player.isJoinRace = true;
        Assert.False(game.Player.CanJoinRace);
    }
}
