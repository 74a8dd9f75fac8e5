namespace Character;

/// <summary>The eight teams of the league, and the state of belonging to none (a full member, not -1).</summary>
public enum TeamType
{
    TeamEdward,
    TeamPhoenix,
    TeamQilin,
    TeamMaigaode,
    TeamRoyal,
    TeamBarbecue,
    TeamJitu,
    TeamBigTurtle,
    NotJoined,
}
