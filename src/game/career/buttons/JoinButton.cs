using AboutButtonPanel.Subsystem;
using Character;
using SomeSystem;

namespace AboutButton.SpecialButtons;

/// <summary>
/// Signs with one team for the season, with the proof of strength and the level the team asks
/// for. The first taps show the team's description and its offer; the confirming tap signs,
/// grants the pro-player certificate and turns every join button of the tier off until the
/// contract runs out with its season; then the player may renew or move to another team.
/// Without the proof the confirming tap does nothing. No time passes either way.
/// </summary>
public sealed class JoinButton : FourthActionButton
{
    /// <summary>Shown in the information panel when the button is selected.</summary>
    public string teamDescription = "";

    /// <summary>The team this button joins.</summary>
    public TeamType joinTeam;

    /// <summary>The team's weekly wage before what the player's results add (<see cref="TeamSystem.Offer"/>).</summary>
    public float weeklyWage;

    /// <summary>The level the team asks for on the player's best ladder.</summary>
    public RankLevel minimumLevel;

    /// <summary>The weekly wage this team offers the player now.</summary>
    public float Offer => TeamSystem.Instance.Offer(weeklyWage, minimumLevel);

    /// <summary>A contract that runs (which closes the button), no proof of strength yet, or a level below the team's.</summary>
    public override Refusal? WhyNot() =>
        TeamSystem.Instance.curTeam != TeamType.NotJoined && !TeamSystem.Instance.ContractEnded ? new Refusal(RefusalKind.InTeam)
        : !Player.Instance.HasTargetSpecialObject(SpecialObject.ProofOfStrength) ? new Refusal(RefusalKind.NoProof) { Object = SpecialObject.ProofOfStrength }
        : RankSystem.Instance.BestLevel < minimumLevel ? new Refusal(RefusalKind.TeamLevel) { Level = minimumLevel }
        : null;

    /// <summary>A closed join button: the team is still previewed, and the player hears that a team is already theirs.</summary>
    public override void OnLockedTap()
    {
        ShowPreview();
        if (WhyNot() is { } why)
        {
            Player.Instance.Refuse(why);
        }
    }

    public override void OnClick()
    {
        PlayerAttributeUISystem.Instance.Click(this);
        if (ClickTimes < MaxClickTimes)
        {
            ShowPreview();
            return;
        }
        var player = Player.Instance;
        if (WhyNot() is { } why)
        {
            player.Refuse(why);
            return;
        }
        TeamSystem.Instance.Sign(joinTeam, Offer);
        player.Grant(SpecialObject.ProPlayerCertificate);
        Required(Transform.Parent?.SceneObject.GetComponent<FourthSubsystem>(), "fourth-tier group on its parent object").DisableAll();
    }

    private void ShowPreview()
    {
        var panel = InformationPanelSystem.Instance;
        panel.ClearText();
        panel.UpdateDescription(teamDescription);
        panel.Previewed(new Preview(joinTeam) { Reason = WhyNot(), Contract = (Offer, minimumLevel) });
    }
}
