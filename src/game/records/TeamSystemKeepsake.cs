using Character;
using Engine;
using Keepsake;

namespace SomeSystem;

/// <summary>Saved state of the teams: the player's team and every team's record.</summary>
[Serializable]
public sealed class TeamSystemKeepsake : ComponentKeepsake<TeamSystem>, ICheckedKeepsake
{
    public TeamType curTeam;
    public InspectorMap<TeamType, Team> teamValueDic = new();
    public int groupID;
    public bool autoSync;

    private TeamSystemKeepsake() { }

    public TeamSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }

    public string? Fault() =>
        StateRules.MissingTeams(teamValueDic).Select(t => $"{nameof(teamValueDic)} has no record for {t}").FirstOrDefault()
        ?? teamValueDic.Where(e => e.Value is not null).Select(e => StateRules.StrengthFault(e.Value) is { } f ? $"{nameof(teamValueDic)}[{e.Key}].{f}" : null).FirstOrDefault(f => f is not null);
}
