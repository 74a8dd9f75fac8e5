using AboutButtonPanel.Subsystem;
using Character;
using SomeSystem;

namespace AboutButton.SpecialButtons;

/// <summary>
/// Joins one team, once, with the proof of strength. The first taps show the team's description;
/// the confirming tap joins, grants the pro-player certificate and turns every join button of the
/// tier off. Without the proof the confirming tap does nothing. No time passes either way.
/// </summary>
public sealed class JoinButton : FourthActionButton
{
    /// <summary>Shown in the information panel when the button is selected.</summary>
    public string teamDescription = "";

    /// <summary>The team this button joins.</summary>
    public TeamType joinTeam;

    /// <summary>A team already joined (which closes the button), or no proof of strength yet.</summary>
    public override Refusal? WhyNot() =>
        TeamSystem.Instance.curTeam != TeamType.NotJoined ? new Refusal(RefusalKind.InTeam)
        : !Player.Instance.HasTargetSpecialObject(SpecialObject.ProofOfStrength) ? new Refusal(RefusalKind.NoProof) { Object = SpecialObject.ProofOfStrength }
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
        TeamSystem.Instance.JoinTeam(joinTeam);
        player.Grant(SpecialObject.ProPlayerCertificate);
        Required(Transform.Parent?.SceneObject.GetComponent<FourthSubsystem>(), "fourth-tier group on its parent object").DisableAll();
    }

    private void ShowPreview()
    {
        var panel = InformationPanelSystem.Instance;
        panel.ClearText();
        panel.UpdateDescription(teamDescription);
        panel.Previewed(new Preview(joinTeam) { Reason = WhyNot() });
    }
}
