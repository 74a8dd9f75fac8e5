/*
 * Checks what actions and moves do to the player when their effect is applied directly, without a
 * timed run. GameFixture supplies a player whose attributes start at 50, with money at 1000, and a
 * test builds its asset by field name or loads an authored one. Effects write straight into the
 * player's attributes, and changes made before a failure stay. The failure tests remove one
 * dictionary entry and check that the error names the owner, the field and the missing key.
 */
using Character;
using Engine;
using EsportsLife.Game.Tests.Fixtures;
using SO.Scripts;
using static EsportsLife.Game.Tests.Fixtures.Authored;

namespace EsportsLife.Game.Tests.Simulation;

public class ActionTests
{
    /// <summary>
    /// Fills the success, failure, maximum and percentage maps together, mostly on different
    /// attributes, so a map applied by mistake shows up in a value of its own.
    /// </summary>
    private static ModifyEffect ChanceAction(int probability) => Asset<ModifyEffect>(
        ("myName", "碰运气"),
        ("isProbability", true),
        ("probability", probability),
        ("minusDict", Map((AttributeType.Energy, 10f))),
        ("addDict", Map((AttributeType.Mood, 20f))),
        ("modifyMaxValue", Map((AttributeType.Mood, 1f))),
        ("percentAddDict", Map((AttributeType.Reaction, 0.1f))),
        ("failAddDict", Map((AttributeType.Awareness, 5f))),
        ("failMinusDict", Map((AttributeType.Composure, 5f))));

    /// <summary>
    /// The action succeeds when the draw is not above the probability: with 50, a draw of 50
    /// succeeds and 51 fails.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(50, 50, true)]
    [InlineData(50, 51, false)]
    [InlineData(99, 99, true)]
    [InlineData(100, 99, true)]
    public void A_chance_action_takes_its_costs_and_on_success_applies_only_its_gains(int probability, int draw, bool succeeds)
    {
        using var game = new GameFixture();
        // The draw is queued before the effect asks for it, which makes the outcome fixed.
        game.Random.Queue(draw);

        ChanceAction(probability).Effect();

        Assert.Equal([(1, 100)], game.Random.IntRanges);
        // The cost is taken whether or not the action succeeds: 50 - 10 = 40.
        Assert.Equal(40f, game[AttributeType.Energy].Value);
        Assert.Equal(succeeds ? 70f : 50f, game[AttributeType.Mood].Value);
        // Maximum raises, percentage gains and the failure maps never apply here.
        Assert.Equal(0f, game[AttributeType.Mood].maxValueMultiplier);
        Assert.Equal(50f, game[AttributeType.Reaction].Value);
        Assert.Equal(50f, game[AttributeType.Awareness].Value);
        Assert.Equal(50f, game[AttributeType.Composure].Value);
    }

    [Fact]
    public void A_sure_action_caps_gains_by_the_old_maxima_then_raises_them_for_percentage_gains()
    {
        using var game = new GameFixture();
        // Starting at 90 makes the cap visible, since the grown gain of 30 would otherwise reach
        // 120.
        game[AttributeType.Mechanics].Value = 90f;
        game[AttributeType.Mechanics].GrowthRate = 1.5f;
        var train = Asset<ModifyEffect>(
            ("minusDict", Map((AttributeType.Energy, 20f), (AttributeType.Satiety, 60f))),
            ("addDict", Map((AttributeType.Mechanics, 20f))),
            ("modifyMaxValue", Map((AttributeType.Mechanics, 1f))),
            ("percentAddDict", Map((AttributeType.Mechanics, 0.1f))));

        train.Effect();

        // 90 + 1.5 x 20 caps at the old maximum 100; then 0.1 x (2 x 100) x 1.5 on top.
        Assert.Equal(130f, game[AttributeType.Mechanics].Value);
        // A raise of 1 adds one whole base maximum: 100 x (1 + 1) = 200.
        Assert.Equal(200f, game[AttributeType.Mechanics].MaxValue);
        Assert.Equal(30f, game[AttributeType.Energy].Value);
        // A cost above the stock stops at zero: 50 - 60 gives 0, not -10, and the action still
        // runs.
        Assert.Equal(0f, game[AttributeType.Satiety].Value);
        // isProbability is not set, so no random number may be drawn.
        Assert.Empty(game.Random.IntRanges);
    }

    [Fact]
    public void An_action_with_empty_maps_changes_nothing()
    {
        using var game = new GameFixture();
        new ModifyEffect().Effect();
        Assert.All(game.Player.playerAttributes, e => Assert.Equal(e.Key == AttributeType.Money ? 1000f : 50f, e.Value.Value));
    }

    [Fact]
    public void A_key_the_player_lacks_stops_the_action_there_with_one_log_line_naming_asset_object_and_key()
    {
        // The entry is removed altogether, which is different from an attribute at zero.
        using var game = new GameFixture(p => p.playerAttributes.Remove(AttributeType.Energy));
        // The order of the entries matters: Mood is charged before the missing Energy is reached,
        // and Satiety comes after it.
        var action = Asset<ModifyEffect>(
            ("myName", "夜跑"),
            ("minusDict", Map((AttributeType.Mood, 5f), (AttributeType.Energy, 10f), (AttributeType.Satiety, 5f))));
        var trigger = new SceneObject("Run").AddComponent<ActionTrigger>();
        trigger.Action = action;
        var button = trigger.SceneObject.AddComponent<Button>();
        button.OnClick.Add(trigger, nameof(ActionTrigger.Run));

        // The click does not throw; the failure ends up in the log, unlike a direct call to
        // Effect.
        button.Click();

        var error = Assert.Single(game.LogLines(LogLevel.Error));
        Assert.Contains("ModifyEffect '夜跑'", error);
        Assert.Contains("Character.Player 'Systems/Player' field playerAttributes", error);
        Assert.Contains("Energy", error);
        // Rules out a stack trace in the logged line.
        Assert.DoesNotContain(" at ", error);
        // Nothing is rolled back: Mood has already gone from 50 to 45, while Satiety was never
        // reached.
        Assert.Equal(45f, game[AttributeType.Mood].Value);
        Assert.Equal(50f, game[AttributeType.Satiety].Value);
    }

    [Fact]
    public void An_authored_asset_that_names_a_missing_attribute_is_named_in_the_error()
    {
        using var game = new GameFixture(p => p.playerAttributes.Remove(AttributeType.Energy), Repository.AssetRoot);
        var sleep = game.Host.Assets.Load<ModifyEffect>("Data/Actions/Sleep");
        // Guards the premise: if the authored asset stopped using Energy, the expected exception
        // could not occur.
        Assert.Contains(AttributeType.Energy, sleep.PercentAddDict.Keys);

        // Effect is called without a button in between, so the exception itself reaches the test.
        var e = Assert.Throws<MissingEntryException>(sleep.Effect);

        Assert.StartsWith("Data/Actions/Sleep.asset: Character.Player 'Systems/Player' field playerAttributes has no entry for Energy", e.Message);
    }

    [Fact]
    public void A_panel_without_a_label_for_an_attribute_fails_the_display_after_the_change()
    {
        using var game = new GameFixture();
        game.Panel.textDict.Remove(AttributeType.Mood);

        var e = Assert.Throws<MissingEntryException>(() => game[AttributeType.Mood].AddValue(5f));

        Assert.Contains("SomeSystem.PlayerAttributeUISystem 'Systems/AttributePanel' field textDict", e.Message);
        // The value is stored before the label is looked up, so the failed display leaves the gain
        // in place.
        Assert.Equal(55f, game[AttributeType.Mood].Value);
    }

    [Fact]
    public void A_move_sets_the_place_and_its_label()
    {
        using var game = new GameFixture();
        var toPark = Asset<MoveEffect>(("requiredTime", 30), ("targetPlace", Place.Park));

        toPark.Effect();

        // The cast pins the number behind Park as well as the place, so reordering the enum would
        // fail here.
        Assert.Equal(1, (int)game.Place.playerPlace);
        Assert.Equal("位置\uFF1A公园", game.PlaceLabel.Text);
        Assert.Equal(30, toPark.RequiredTime);
    }

    [Fact]
    public void The_place_label_can_be_redrawn_from_the_stored_place()
    {
        using var game = new GameFixture();
        // Unrelated text is put in first, so the final comparison can only pass if the label was
        // redrawn.
        game.PlaceLabel.Text = "authored";
        game.Place.playerPlace = Place.SnackStreet;

        game.Place.UpdatePlaceText();

        Assert.Equal("位置：小吃街", game.PlaceLabel.Text);
    }

    /// <summary>Stands in for a menu button: a tap runs the action.</summary>
    public sealed class ActionTrigger : ScriptComponent
    {
        /// <summary>
        /// Must be assigned before Run is called; the null-forgiving operator there checks nothing
        /// at run time.
        /// </summary>
        public ModifyEffect? Action;

        public void Run() => Action!.Effect();
    }
}
