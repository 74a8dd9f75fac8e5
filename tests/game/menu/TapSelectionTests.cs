using AboutButton;
using AboutButtonPanel.Subsystem;
using Engine;

namespace EsportsLife.Game.Tests.Menu;

public class TapSelectionTests
{
    [Fact]
    public void Counts_taps_in_a_row_and_resets_the_previous_button_when_another_is_tapped()
    {
        using var m = new MenuFixture();
        var group = m.Group<FourthSubsystem>("Actions");
        var a = m.Button<FourthButton>(group, "A");
        var b = m.Button<FourthButton>(group, "B");
        m.Start();
        m.Fourth.UpdateCurSubsystem(group);
        var panel = m.Game.Panel;

        panel.Click(a);                       // the very first tap only selects
        Assert.Same(a, panel.selectButton);
        Assert.Equal(0, a.ClickTimes);
        panel.Click(a);
        panel.Click(a);
        Assert.Equal(2, a.ClickTimes);         // and keeps counting without limit

        panel.Click(b);
        Assert.Equal((0, 1), (a.ClickTimes, b.ClickTimes));
        Assert.Same(b, panel.selectButton);

        SceneObject.Destroy(b.SceneObject);   // a destroyed selection counts as none
        panel.Click(a);
        Assert.Equal(0, a.ClickTimes);
        Assert.Same(a, panel.selectButton);
    }

    [Theory]
    // MaxClickTimes, whether another button was tapped first, the tap that starts the run
    [InlineData(2, true, 2)]
    [InlineData(2, false, 3)]   // the very first tap of the game leaves the count at 0
    [InlineData(1, true, 1)]
    [InlineData(1, false, 2)]
    [InlineData(0, false, 1)]   // 0 or less: every tap acts
    [InlineData(-1, true, 1)]
    public void An_action_button_previews_until_its_count_reaches_the_maximum(int max, bool otherFirst, int actingTap)
    {
        using var m = new MenuFixture();
        var group = m.Group<FourthSubsystem>("Actions");
        var other = m.Button<FourthButton>(group, "Other");
        var act = m.Button<FourthActionButton>(group, "Act", b =>
        {
            b.modifyEffect = MenuAssets.Action();
            b.MaxClickTimes = max;
        });
        m.Start();
        m.Fourth.UpdateCurSubsystem(group);
        if (otherFirst)
        {
            m.Tap(other);
        }

        for (var tap = 1; tap < actingTap; tap++)
        {
            Assert.True(m.Tap(act));
            Assert.False(m.Blocked);
            Assert.Equal("练习", m.Panel.Description);
        }
        Assert.True(m.Tap(act));
        Assert.True(m.Blocked);

        // Once it has acted, the next tap acts again at once.
        m.RunToEnd();
        Assert.True(m.Tap(act));
        Assert.True(m.Blocked);
    }
}
