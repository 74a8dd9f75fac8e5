using AboutButton;
using AboutButtonPanel;
using AboutButtonPanel.Subsystem;
using Engine;
using SomeSystem;

namespace Feedback;

/// <summary>
/// Keeps the player's choices lit in the menu: the tapped place, category and option stand out,
/// and a tap in one tier clears the choices of the tiers after it. When the fourth tier closes
/// (a move, another category) the information panel is cleared, so no stale preview stays up.
/// </summary>
public sealed class MenuHighlight : ScriptComponent
{
    /// <summary>The tiers' objects, first to fourth.</summary>
    public List<SceneObject> tiers = [];

    protected override void OnEnable()
    {
        if (PlayerAttributeUISystem.HasInstance)
        {
            PlayerAttributeUISystem.Instance.Tapped += OnTapped;
        }
        if (ButtonSystem<FourthSubsystem>.HasInstance)
        {
            ButtonSystem<FourthSubsystem>.Instance.GroupHidden += OnFourthHidden;
        }
    }

    protected override void OnDisable()
    {
        if (PlayerAttributeUISystem.HasInstance)
        {
            PlayerAttributeUISystem.Instance.Tapped -= OnTapped;
        }
        if (ButtonSystem<FourthSubsystem>.HasInstance)
        {
            ButtonSystem<FourthSubsystem>.Instance.GroupHidden -= OnFourthHidden;
        }
    }

    private void OnTapped(BaseButton tapped)
    {
        var tier = tiers.FindIndex(t => IsUnder(tapped.Transform, t.Transform));
        if (tier < 0)
        {
            return;
        }
        for (var i = tier; i < tiers.Count; i++)
        {
            foreach (var button in tiers[i].GetComponentsInChildren<Button>(includeInactive: true))
            {
                button.Selected = false;
            }
        }
        if (tapped.GetComponent<Button>() is { } widget)
        {
            widget.Selected = true;
        }
    }

    private void OnFourthHidden(FourthSubsystem _)
    {
        if (InformationPanelSystem.HasInstance)
        {
            InformationPanelSystem.Instance.ClearText();
        }
    }

    private static bool IsUnder(Transform child, Transform root)
    {
        for (var t = child; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, root))
            {
                return true;
            }
        }
        return false;
    }
}
