/*
 * Checks the four texts of the information panel against the maps of the effect or purchase behind
 * a button. The tests build a small menu with MenuFixture: groups and buttons first, then Start,
 * then taps on the widgets. The first test also runs the action, to show that the player's
 * attributes change by just what the preview said.
 */
using AboutButton;
using AboutButtonPanel.Subsystem;
using Character;
using EsportsLife.Game.Tests.Fixtures;
using SO.Scripts;
using static EsportsLife.Game.Tests.Fixtures.Authored;

namespace EsportsLife.Game.Tests.Menu;

/// <summary>
/// Pins the culture, since number text such as the 0.5 below can depend on it.
/// </summary>
[UseCulture("zh-CN")]
public class InformationPanelTests
{
    [Fact]
    public void Preview_shows_the_lines_built_from_the_maps_and_acting_applies_exactly_them()
    {
        using var m = new MenuFixture();
        var effect = Asset<ModifyEffect>(
            ("description", "对着镜子练表情管理。"),
            ("requiredTime", 40),
            ("minusDict", Map((AttributeType.Energy, 10f), (AttributeType.Mood, 5f))),
            ("addDict", Map((AttributeType.Mechanics, 2f))),
            ("percentAddDict", Map((AttributeType.Mood, 0.1f))),
            ("modifyMaxValue", Map((AttributeType.Energy, 0.5f))));
        var group = m.Group<FourthSubsystem>("Actions");
        var other = m.Button<FourthButton>(group, "Other");
        // The callback fills the fields before Start runs the creation steps, as in a scene load.
        var button = m.Button<FourthActionButton>(group, "Act", b => { b.modifyEffect = effect; b.MaxClickTimes = 2; });
        m.Start();
        m.Fourth.UpdateCurSubsystem(group);
        m.Tap(other);

        m.Tap(button);
        // Shares are shown in two ways: 0.1 of mood's maximum of 100 appears as the amount +10,
        // while the raise of a maximum by 0.5 appears as +50%.
        Assert.Equal(("对着镜子练表情管理。", "精力-10/心情-5/", "操作+2/心情+10/精力最大值+50%/", ""), m.Panel);
        Assert.Equal(50f, m.Game[AttributeType.Mechanics].Value);   // a preview changes nothing
        Assert.Equal("0分", m.Minutes);

        m.Tap(button);
        m.RunToEnd();
        var g = m.Game;
        // The preview's 精力-10 applied to 50 leaves 40. The raised maximum does not lift the value
        // with it.
        Assert.Equal(40f, g[AttributeType.Energy].Value);
        Assert.Equal(0.5f, g[AttributeType.Energy].maxValueMultiplier);
        Assert.Equal(150f, g[AttributeType.Energy].MaxValue);                // the +50% the panel said
        Assert.Equal(52f, g[AttributeType.Mechanics].Value);
        Assert.Equal(55f, g[AttributeType.Mood].Value);               // 50 - 5 + 0.1 × 100
        Assert.Equal("40分", m.Minutes);
        Assert.Equal("操作+2/心情+10/精力最大值+50%/", m.Panel.Success); // the panel keeps its texts
    }

    [Fact]
    public void Failure_line_lists_failure_gains_then_failure_losses_and_a_fraction_keeps_its_decimals()
    {
        using var m = new MenuFixture();
        m.Start();
        var effect = Asset<ModifyEffect>(
            ("addDict", Map((AttributeType.Reaction, 0.5f))),
            ("failAddDict", Map((AttributeType.Awareness, 1f))),
            ("failMinusDict", Map((AttributeType.Mood, 8f))));
        // Called without a button, since only the building of the text matters. The gain on
        // failure is listed before the loss, and 0.5 is not rounded.
        m.Information.UpdateResult(effect);
        Assert.Equal(("反应+0.5/", "意识+1/心情-8/"), (m.Panel.Success, m.Panel.Failure));
    }

    [Fact]
    public void Purchase_preview_shows_description_and_result_and_no_cost()
    {
        using var m = new MenuFixture();
        var group = m.Group<FourthSubsystem>("Shop");
        var buy = m.Button<FourthPurchaseButton>(group, "Buy", b =>
        {
            b.specialObjectPurchase = MenuAssets.Purchase(SpecialObject.GamingMouse, 299f);
            b.MaxClickTimes = 2;
        });
        m.Start();
        m.Fourth.UpdateCurSubsystem(group);
        // Leaves a cost from an earlier action in the panel, so the empty cost expected below
        // shows that the purchase preview cleared it.
        m.Information.consumptionText!.Text = "精力-10/";

        m.Tap(buy);
        m.Tap(buy);
        // The growth raise is told in words beside the panel, not as a gain of 0.2.
        Assert.Equal(("买点东西", "", "精力最大值+10%/", ""), m.Panel);
        // The mouse is still not owned after both taps, so the texts above appear without a
        // completed purchase.
        Assert.False(m.Game.Player.HasTargetSpecialObject(SpecialObject.GamingMouse));
    }
}
