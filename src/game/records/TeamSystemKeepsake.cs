using Character;
using Engine;
using Keepsake;

namespace SomeSystem;

/// <summary>Saved state of the teams: the player's team, every team's record and the player's contract (absent from older saves: a contract without an end at the standard wage).</summary>
[Serializable]
public sealed class TeamSystemKeepsake : ComponentKeepsake<TeamSystem>, ICheckedKeepsake
{
    public TeamType curTeam;
    public InspectorMap<TeamType, Team> teamValueDic = new();
    public int groupID;
    public bool autoSync;
    public float contractWage;
    public int contractSeason;

    private TeamSystemKeepsake() { }

    public TeamSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }

    public string? Fault() =>
        StateRules.MissingTeams(teamValueDic).Select(t => $"{nameof(teamValueDic)} has no record for {t}").FirstOrDefault()
        ?? teamValueDic.Where(e => e.Value is not null).Select(e => StateRules.StrengthFault(e.Value) is { } f ? $"{nameof(teamValueDic)}[{e.Key}].{f}" : null).FirstOrDefault(f => f is not null);
}
