/*
 * Checks when a button may react: its own flag, its active state and the groups on and above it
 * must all allow it. The first half reads IsInteractable after each change, the second sends taps
 * through the host's input and counts what arrives in ClickCounter.
 */
namespace Engine.Tests.Widgets;

public sealed class InteractableTests
{
    [Fact]
    public void A_button_reacts_only_when_every_group_above_it_is_interactable_and_it_is_active()
    {
        using var host = Hosts.New();
        var canvas = new SceneObject("Canvas");
        var outer = canvas.AddComponent<InteractableGroup>();
        var panel = new SceneObject("Panel", canvas.Transform);
        var inner = panel.AddComponent<InteractableGroup>();
        var obj = new SceneObject("Button", panel.Transform);
        var button = obj.AddComponent<Button>();
        var own = obj.AddComponent<InteractableGroup>();
        var target = obj.AddComponent<RoutineOwner>();
        var clicks = 0;
        button.OnClick.Add(button, nameof(Button.Click));
        Assert.True(button.IsInteractable);

        // Each group is switched off alone and back on, so every one of them, including the one on
        // the button's own object, is shown to block by itself.
        foreach (var group in new[] { outer, inner, own })
        {
            group.Interactable = false;
            Assert.False(button.IsInteractable);
            group.Interactable = true;
            Assert.True(button.IsInteractable);
        }
        button.Interactable = false;
        Assert.False(button.IsInteractable);
        button.Interactable = true;
        // Only the parent is switched off; the button must follow although its own object was not
        // touched.
        panel.SetActive(false);
        Assert.False(button.IsInteractable);
        panel.SetActive(true);

        // Removes the entry that calls the button's own Click, leaving the counter as the sole
        // listener for the taps.
        button.OnClick.Clear();
        var counter = obj.AddComponent<ClickCounter>();
        button.OnClick.Add(counter, nameof(ClickCounter.Count));
        outer.Interactable = false;
        host.Input.Tap(button);
        // The step runs while the group is still off, so the first tap is dealt with before the
        // state changes and only the second one counts.
        host.Step(0.02f);
        outer.Interactable = true;
        host.Input.Tap(button);
        host.Step(0.02f);
        clicks = counter.Clicks;
        Assert.Equal(1, clicks);
        Assert.NotNull(target);
    }
}

public class ClickCounter : ScriptComponent
{
    public int Clicks { get; private set; }

    public void Count() => Clicks++;
}
