using Character;
using Engine;
using SomeSystem;

namespace AboutButton.SpecialButtons;

/// <summary>
/// Opens the tournament panel. Usable while the player holds the pro-player certificate and has
/// not yet played a tournament through, and while no tournament is in progress (a loaded game
/// can be in the middle of one, with its panel open already).
/// </summary>
public sealed class StartRaceButton : FourthButton
{
    /// <summary>The tournament panel.</summary>
    public SceneObject? race;

    /// <summary>What the first tap shows in the information panel; authored, may be empty.</summary>
    public string description = "";

    /// <summary>Closed without the certificate, once this month's tournament is played, and while one is in progress.</summary>
    public override Refusal? WhyNot() =>
        base.WhyNot() ?? (Player.Instance.CanJoinRace && !(RacePanelSystem.HasInstance && RacePanelSystem.Instance.InProgress) ? null : new Refusal(RefusalKind.NoTournament));

    /// <summary>A closed start button says why: no team yet, or this season's tournament is played.</summary>
    public override void OnLockedTap()
    {
        InformationPanelSystem.Instance.ClearText();
        base.OnLockedTap();
    }

    public override void OnClick()
    {
        base.OnClick();
        if (ClickTimes < MaxClickTimes)
        {
            InformationPanelSystem.Instance.ClearText();
            if (description.Length > 0)
            {
                // Without it the first tap seemed to do nothing.
                InformationPanelSystem.Instance.UpdateDescription(description);
            }
            return;
        }
        if (description.Length > 0)
        {
            // The invitation is answered; the panel stays free for the tournament.
            InformationPanelSystem.Instance.ClearText();
        }
        if (WhyNot() is { } why)
        {
            Player.Instance.Refuse(why);
            return;
        }
        Required(race, nameof(race)).SetActive(true);
        SetInteractable(false);
    }
}
