using Character;
using Engine;
using Utility;

namespace SomeSystem;

/// <summary>
/// The league's eight teams, the player's team and the match rule. The team map is authored with
/// one entry per team; asking for a team it lacks is an authoring fault reported in the log.
/// </summary>
public sealed class TeamSystem : PersistentSingleton<TeamSystem>
{
    /// <summary>The player's team; NotJoined until the player joins one, and never again after.</summary>
    public TeamType curTeam = TeamType.NotJoined;

    /// <summary>Every team's record, in authored order; the records are changed in place.</summary>
    public InspectorMap<TeamType, Team> teamValueDic = new();

    /// <summary>The team map, named so that a missing team reports which object lacks it.</summary>
    public InspectorMap<TeamType, Team> Teams
    {
        get
        {
            teamValueDic.Owner ??= $"{GetType().FullName} '{Path}' field {nameof(teamValueDic)}";
            return teamValueDic;
        }
    }

    /// <summary>
    /// Plays one match and returns the winner. The first team wins when its share of the two
    /// strengths, in per cent, is above a draw of 1 to 99; a tie, and two teams of no strength at
    /// all, go to the second team.
    /// </summary>
    public TeamType WhichWin(TeamType passInTeam1, TeamType passInTeam2)
    {
        var share = (float)(Teams[passInTeam1].TeamValue / GetTwoTeamValueSum(passInTeam1, passInTeam2));
        var draw = EngineHost.Current.Random.Range(1, 100);
        // 0/0 gives NaN, and every comparison with NaN is false: the second team wins.
        return (float)(share * 100f) > draw ? passInTeam1 : passInTeam2;
    }

    /// <summary>An exhibition match, TeamPhoenix against TeamBigTurtle, by the same rule.</summary>
    public TeamType WhichWin() => WhichWin(TeamType.TeamPhoenix, TeamType.TeamBigTurtle);

    public float GetTwoTeamValueSum(TeamType passInTeam1, TeamType passInTeam2) =>
        (float)(Teams[passInTeam1].TeamValue + Teams[passInTeam2].TeamValue);

    /// <summary>The player joined a team.</summary>
    public Signal<TeamType> Joined { get; } = new("joining a team");

    /// <summary>Makes the team the player's. There is no leaving a team; no other team is touched.</summary>
    public void JoinTeam(TeamType passInTeam)
    {
        var team = Teams[passInTeam];
        curTeam = passInTeam;
        team.isPlayerIn = true;
        Joined.Raise(passInTeam);
    }

    /// <summary>
    /// The chance in per cent that the first team beats the second in one match, by the match
    /// rule: the draws of 1 to 99 it wins, out of 99.
    /// </summary>
    public float WinChance(TeamType passInTeam1, TeamType passInTeam2)
    {
        var p = (float)(Teams[passInTeam1].TeamValue / GetTwoTeamValueSum(passInTeam1, passInTeam2));
        return Utility.Chances.OfDraw((float)(p * 100f));
    }

    /// <summary>The weekly drift: every team in map order, a fresh draw each; drifts compound and are saved.</summary>
    public void UpdateTeamValue()
    {
        foreach (var (_, team) in Teams)
        {
            team.UpdateTeamValue();
        }
    }
}
