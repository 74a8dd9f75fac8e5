using Character;
using Engine;
using SomeSystem;

namespace AboutButton.SpecialButtons;

/// <summary>
/// Opens the tournament panel. Usable while the player holds the pro-player certificate and has
/// not yet played a tournament through.
/// </summary>
public sealed class StartRaceButton : FourthButton
{
    /// <summary>The tournament panel.</summary>
    public SceneObject? race;

    public override void Enable() => SetInteractable(Player.Instance.CanJoinRace);

    public override void OnClick()
    {
        base.OnClick();
        if (ClickTimes < MaxClickTimes)
        {
            InformationPanelSystem.Instance.ClearText();
            return;
        }
        Required(race, nameof(race)).SetActive(true);
        SetInteractable(false);
    }
}
