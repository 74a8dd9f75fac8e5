using Character;
using Engine;
using SomeSystem;

namespace Feedback;

/// <summary>The state at a glance: the gear the player owns, and the team with its weekly wage.</summary>
public sealed class StatusPanel : ScriptComponent
{
    public Label? gearLabel;

    public Label? teamLabel;

    /// <summary>{0} the owned gear.</summary>
    public string gearFormat = "";

    public string noGearText = "";

    /// <summary>{0} the team, {1} the weekly wage.</summary>
    public string teamFormat = "";

    public string noTeamText = "";

    public string listSeparator = "、";

    public SaveSystem? saveSystem;

    protected override void OnEnable()
    {
        if (Player.HasInstance)
        {
            Player.Instance.ObjectGained += Refresh;
        }
        if (TeamSystem.HasInstance)
        {
            TeamSystem.Instance.Joined += Refresh;
        }
        if (saveSystem is not null)
        {
            saveSystem.LoadEnded += Refresh;
        }
    }

    protected override void OnDisable()
    {
        if (Player.HasInstance)
        {
            Player.Instance.ObjectGained -= Refresh;
        }
        if (TeamSystem.HasInstance)
        {
            TeamSystem.Instance.Joined -= Refresh;
        }
        if (saveSystem is not null)
        {
            saveSystem.LoadEnded -= Refresh;
        }
    }

    protected override void Start() => Refresh();

    public void Refresh()
    {
        var player = Player.Instance;
        // The proof and the certificate are a career's marks, shown by the track, not gear.
        var gear = player.OutCondition
            .Where(e => e.Value && e.Key is not SpecialObject.ProofOfStrength and not SpecialObject.ProPlayerCertificate)
            .Select(e => e.Key.DisplayName())
            .ToList();
        if (gearLabel is not null)
        {
            gearLabel.Text = gear.Count == 0 ? noGearText : Texts.Fill(gearFormat, string.Join(listSeparator, gear));
        }
        if (teamLabel is not null && TeamSystem.HasInstance)
        {
            var team = TeamSystem.Instance.curTeam;
            teamLabel.Text = team == TeamType.NotJoined ? noTeamText : Texts.Fill(teamFormat, team.DisplayName(), Numbers.F0(Player.TeamWage));
        }
    }

    private void Refresh<T>(T _) => Refresh();
}
