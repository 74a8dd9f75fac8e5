using Character;

namespace SomeSystem;

/// <summary>
/// One match of the tournament as its listeners hear of it: the stage (the round just played),
/// the two teams, the winner, and the money the player earned by it (0 when the player's team
/// was not the winner).
/// </summary>
public sealed record TournamentMatch(Rounds Stage, TeamType Team1, TeamType Team2, TeamType Winner, float Reward)
{
    public bool Involves(TeamType passInTeam) => Team1 == passInTeam || Team2 == passInTeam;
}
