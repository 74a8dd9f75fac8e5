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
/// After a load the lit place is the loaded one, and a choice whose group the load closed goes out.
/// </summary>
public sealed class MenuHighlight : ScriptComponent
{
    /// <summary>The tiers' objects, first to fourth.</summary>
    public List<SceneObject> tiers = [];

    protected override void OnEnable()
    {
        When(PlayerAttributeUISystem.Current?.Tapped, OnTapped);
        When(ButtonSystem<FourthSubsystem>.Current?.GroupHidden, OnFourthHidden);
        When(Host.Scenes.Restored, OnLoaded);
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

    private void OnLoaded(bool _)
    {
        if (tiers.Count < 2 || !PlaceSystem.HasInstance)
        {
            return;
        }
        var place = PlaceSystem.Instance.playerPlace;
        foreach (var move in tiers[1].GetComponentsInChildren<SecondButton>(includeInactive: true))
        {
            if (move.GetComponent<Button>() is { } widget)
            {
                widget.Selected = move.moveEffect is { } effect && effect.TargetPlace == place && widget.SceneObject.ActiveInHierarchy;
            }
        }
        for (var i = 2; i < tiers.Count; i++)
        {
            foreach (var button in tiers[i].GetComponentsInChildren<Button>(includeInactive: true))
            {
                if (!button.SceneObject.ActiveInHierarchy)
                {
                    button.Selected = false;
                }
            }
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
