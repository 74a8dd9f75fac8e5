using Character;
using Engine;
using Keepsake;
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

    /// <summary>The weekly wage of the player's contract; 0 for a team joined before contracts had terms, which pays <see cref="Player.TeamWage"/>.</summary>
    public float contractWage;

    /// <summary>The season the player's contract is for; 0 for one without an end (joined before contracts had terms).</summary>
    public int contractSeason;

    /// <summary>An offer adds this much to a team's wage for every level of the player's best ladder above the level the team asks for.</summary>
    [NotPersisted]
    public float offerPerLevel;

    /// <summary>An offer adds this much to a team's wage for every tournament match the player's team won in the season before.</summary>
    [NotPersisted]
    public float offerPerWin;

    /// <summary>At the close of a season every rival's base strength moves by up to this fraction either way, so no two seasons have the same league.</summary>
    [NotPersisted]
    public float seasonShift;

    /// <summary>The weekly wage the player draws now.</summary>
    public float Wage => contractWage > 0f ? contractWage : Player.TeamWage;

    /// <summary>
    /// The player's contract has run out: it was for a season that has closed. The player still
    /// plays for the team on the old terms until it signs a new contract, with it or another team.
    /// </summary>
    public bool ContractEnded => curTeam != TeamType.NotJoined && contractSeason > 0
        && SeasonSystem.HasInstance && SeasonSystem.Instance.season > contractSeason;

    /// <summary>The player's contract ran out with the season: the season that begins.</summary>
    public Signal<int> ContractRanOut { get; } = new("the end of a contract");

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

    /// <summary>Makes the team the player's. No other team is touched.</summary>
    public void JoinTeam(TeamType passInTeam)
    {
        var team = Teams[passInTeam];
        curTeam = passInTeam;
        team.isPlayerIn = true;
        Joined.Raise(passInTeam);
    }

    /// <summary>
    /// Signs a contract for the season in progress: with the player's team it renews, with
    /// another it leaves the old team (which no longer counts the player's strength) and joins.
    /// </summary>
    public void Sign(TeamType passInTeam, float passInWage)
    {
        if (curTeam != TeamType.NotJoined && curTeam != passInTeam)
        {
            Teams[curTeam].isPlayerIn = false;
        }
        contractWage = passInWage;
        contractSeason = SeasonSystem.HasInstance ? SeasonSystem.Instance.season : 1;
        JoinTeam(passInTeam);
    }

    /// <summary>
    /// What a team offers the player for the season: its own wage, more for every level of the
    /// player's best ladder above the one it asks for and for every match won in the last tournament.
    /// </summary>
    public float Offer(float passInWage, RankLevel passInMinimum)
    {
        var above = RankSystem.HasInstance ? Math.Max(0, (int)RankSystem.Instance.BestLevel - (int)passInMinimum) : 0;
        var wins = SeasonSystem.HasInstance ? SeasonSystem.Instance.lastSeasonWins : 0;
        return (float)(passInWage + (offerPerLevel * above) + (offerPerWin * wins));
    }

    /// <summary>
    /// A season closed: the rivals' strengths move (the player's team keeps its own), and a
    /// contract for that season runs out.
    /// </summary>
    public void OnSeasonClosed()
    {
        var random = EngineHost.Current.Random;
        foreach (var (type, team) in Teams)
        {
            if (type != curTeam && seasonShift > 0f)
            {
                team.teamValue = (float)(team.teamValue * (float)(1f + random.Range(-seasonShift, seasonShift)));
            }
        }
        if (ContractEnded)
        {
            ContractRanOut.Raise(SeasonSystem.Instance.season);
        }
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

    /// <summary>The teams' strengths drifted (the weekly beat).</summary>
    public Signal<TeamSystem> Drifted { get; } = new("the teams' weekly drift");

    /// <summary>The weekly drift: every team in map order, a fresh draw each; drifts compound and are saved.</summary>
    public void UpdateTeamValue()
    {
        foreach (var (_, team) in Teams)
        {
            team.UpdateTeamValue();
        }
        Drifted.Raise(this);
    }
}
