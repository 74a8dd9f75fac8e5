/*
 * Pins down how one player attribute gains and loses value, how it behaves at the extreme figures
 * the state rules allow, and what text its label shows. Each test builds a GameFixture, fetches
 * attributes through its indexer, and compares the result with Value, with the text in
 * game.Labels, or with both. Starting figures are mostly assigned directly, and changes go through
 * the attribute's own methods. Expected texts follow the current culture, except in the test that
 * switches the culture itself.
 */
using System.Globalization;
using Character;
using EsportsLife.Game.Tests.Fixtures;
using SO.Scripts;

namespace EsportsLife.Game.Tests.Simulation;

public class PlayerAttributeTests
{
    public enum Op
    {
        Add,
        Percent,
        Minus,
    }

    /// <summary>
    /// The effective maximum is max * (1 + multiplier), so 100 with 0.5 gives 150. A Percent gain
    /// is amount * effective maximum * growth: 0.1 * 150 * 2 = 30. Starting from 140, a gain of 15
    /// would reach 155 and is cut to 150.
    /// </summary>
    [Theory]
    // value, maxValue, multiplier, growth, mitigation, operation, amount, expected
    [InlineData(95f, 100f, 0f, 1f, 1f, Op.Add, 10f, 100f)]       // capped at the maximum
    [InlineData(120f, 100f, 0f, 1f, 1f, Op.Add, 0f, 100f)]       // authored above the maximum: brought down
    [InlineData(50f, 100f, 0f, 1.5f, 1f, Op.Add, 5f, 57.5f)]     // growth scales a gain
    [InlineData(20f, 100f, 0f, 1f, 1f, Op.Add, -30f, -10f)]      // no lower bound on a gain
    [InlineData(95f, 100f, 0.5f, 1f, 1f, Op.Add, 10f, 105f)]     // the raised maximum caps
    [InlineData(50f, 100f, 0f, 1f, 0.5f, Op.Minus, 5f, 47.5f)]   // mitigation scales a loss
    [InlineData(20f, 100f, 0f, 1f, 1f, Op.Minus, 50f, 0f)]       // floored at exactly zero
    [InlineData(150f, 100f, 0f, 1f, 1f, Op.Minus, 10f, 140f)]    // no upper bound on a loss
    [InlineData(0f, 100f, 0.5f, 1f, 1f, Op.Percent, 0.1f, 15f)]  // a fraction of the raised maximum
    [InlineData(0f, 100f, 0.5f, 2f, 1f, Op.Percent, 0.1f, 30f)]  // ... scaled by growth
    [InlineData(140f, 100f, 0.5f, 1f, 1f, Op.Percent, 0.1f, 150f)] // ... and capped
    public void Gains_cap_and_losses_floor(float value, float max, float multiplier, float growth, float mitigation, Op op, float amount, float expected)
    {
        using var game = new GameFixture();
        var attribute = game[AttributeType.Energy];
        // Assignment must not clamp: if it cut the row starting at 150 to its maximum of 100, the
        // loss of 10 would leave 90 instead of 140.
        attribute.Value = value;
        attribute.maxValue = max;
        attribute.maxValueMultiplier = multiplier;
        attribute.GrowthRate = growth;
        attribute.MitigationRate = mitigation;

        switch (op)
        {
            case Op.Add:
                attribute.AddValue(amount);
                break;
            case Op.Percent:
                attribute.PercentAddValue(amount);
                break;
            // Minus runs through the default branch, so a new Op member without its own case would
            // be tested as a loss.
            default:
                attribute.MinusValue(amount);
                break;
        }

        Assert.Equal(expected, attribute.Value);
        // No panel refresh is requested here, so the change itself has to bring the label up to
        // date.
        Assert.Equal(expected.ToString("F1", CultureInfo.CurrentCulture), game.Labels[AttributeType.Energy].Text);
    }

    [Fact]
    public void Figures_at_their_bounds_stay_finite_and_within_them_whatever_is_added()
    {
        using var game = new GameFixture();
        var attribute = game[AttributeType.Money];
        (attribute.Value, attribute.maxValue, attribute.maxValueMultiplier, attribute.GrowthRate, attribute.MitigationRate) =
            (SomeSystem.StateRules.MaxAmount, SomeSystem.StateRules.MaxAmount, SomeSystem.StateRules.MaxRate, SomeSystem.StateRules.MaxRate, -SomeSystem.StateRules.MaxRate);

        // 3e38 lies just under float's largest value of about 3.4e38, so scaling it by as little
        // as 1.2 overflows to infinity unless the result is brought back into range.
        attribute.AddValue(3e38f);
        attribute.PercentAddValue(3e38f);
        // With a negative mitigation rate a loss turns into a gain, so this call also pushes
        // against the upper bound. That is why the value still equals MaxAmount below.
        attribute.MinusValue(3e38f);
        attribute.ModifyGrowthRate(3e38f);
        attribute.ModifyMitigationRate(-3e38f);
        attribute.ModifyMaxValueMultiplier(3e38f);

        Assert.Equal(SomeSystem.StateRules.MaxAmount, attribute.Value);
        Assert.Equal((SomeSystem.StateRules.MaxRate, -SomeSystem.StateRules.MaxRate, SomeSystem.StateRules.MaxRate), (attribute.GrowthRate, attribute.MitigationRate, attribute.maxValueMultiplier));
        Assert.Null(SomeSystem.StateRules.FigureFault(attribute));
    }

    [Fact]
    public void Panel_refresh_shows_the_same_one_decimal_form_as_a_change()
    {
        var previous = CultureInfo.CurrentCulture;
        // A comma culture shows that both follow the device's number format.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // The culture must be restored even when an assertion fails, or the comma format could
        // leak into tests that run afterwards.
        try
        {
            using var game = new GameFixture(p => p.playerAttributes[AttributeType.Mood].Value = 12f);
            var label = game.Labels[AttributeType.Mood];
            var mood = game[AttributeType.Mood];

            Assert.Equal("12,0", label.Text);
            mood.AddValue(0.5f);
            Assert.Equal("12,5", label.Text);
            // Float noise from many small gains never reaches the screen.
            game[AttributeType.Reaction].Value = 63.000015f;
            // These two values are assigned rather than added and are checked only after the
            // refresh, while the mood label must come through that refresh unchanged.
            game[AttributeType.Composure].Value = 3f;
            game.Panel.UpdatePanelText();
            Assert.Equal(("12,5", "63,0", "3,0"), (label.Text, game.Labels[AttributeType.Reaction].Text, game.Labels[AttributeType.Composure].Text));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Scene_start_shows_every_attribute_with_one_decimal()
    {
        using var game = new GameFixture();
        // The labels are already filled once the fixture is built; the frame stepped next must
        // leave them as they are.
        Assert.Equal(50f.ToString("F1", CultureInfo.CurrentCulture), game.Labels[AttributeType.Reaction].Text);

        game.Host.Step(0.02f);

        Assert.Equal(50f.ToString("F1", CultureInfo.CurrentCulture), game.Labels[AttributeType.Reaction].Text);
        Assert.Equal(1000f.ToString("F1", CultureInfo.CurrentCulture), game.Labels[AttributeType.Money].Text);
    }
}
