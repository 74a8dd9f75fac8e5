using Character;
using Engine;
using SomeSystem;

namespace Feedback;

/// <summary>The state at a glance: the gear the player owns, and the team with its weekly wage.</summary>
public sealed class StatusPanel : ScriptComponent
{
    public Label? gearLabel;

    public Label? teamLabel;

    /// <summary>{0} the owned gear (the last <see cref="maxListed"/> of them), {1} how many there are.</summary>
    [Placeholders("the owned gear", "how many there are")]
    public string gearFormat = "";

    /// <summary>How many pieces of gear the line names; the rest are counted.</summary>
    public int maxListed = 4;

    /// <summary>Put after the names when some are left out.</summary>
    public string moreText = "";

    public string noGearText = "";

    /// <summary>{0} the team, {1} the weekly wage.</summary>
    [Placeholders("the team", "the weekly wage")]
    public string teamFormat = "";

    public string noTeamText = "";

    /// <summary>No team yet, but the proof is held: joining is open.</summary>
    public string canJoinText = "";

    public string listSeparator = "、";

    protected override void OnEnable() => Bind(Refresh, Player.Current?.ObjectGained, TeamSystem.Current?.Joined);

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
            var listed = string.Join(listSeparator, gear.Skip(Math.Max(0, gear.Count - Math.Max(1, maxListed))));
            if (gear.Count > maxListed)
            {
                listed += moreText;
            }
            gearLabel.Text = gear.Count == 0 ? noGearText : Texts.Fill(gearFormat, listed, gear.Count);
        }
        if (teamLabel is not null && TeamSystem.HasInstance)
        {
            var team = TeamSystem.Instance.curTeam;
            teamLabel.Text = team != TeamType.NotJoined ? Texts.Fill(teamFormat, team.DisplayName(), Numbers.F0(TeamSystem.Instance.Wage))
                : player.HasTargetSpecialObject(SpecialObject.ProofOfStrength) && canJoinText.Length > 0 ? canJoinText
                : noTeamText;
        }
    }
}
