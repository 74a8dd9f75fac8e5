using Character;
using Engine;
using Keepsake;

namespace SomeSystem;

/// <summary>Saved state of the tournament: its bracket labels, pairings, draw pool, winner and stage.</summary>
[Serializable]
public sealed class RacePanelSystemKeepsake : ComponentKeepsake<RacePanelSystem>, ICheckedKeepsake
{
    public List<Label> firstRoundTeam = [];
    public List<Label> secondRoundTeam = [];
    public List<Label> thirdRoundTeam = [];
    public Label? winnerTeam;
    public List<TeamGroup> roundOneGroup = [];
    public List<TeamGroup> roundTwoGroup = [];
    public List<TeamGroup> roundThreeGroup = [];
    public List<TeamType> standard = [];
    public TeamType finalWinTeam;
    public int groupID;
    public bool autoSync;
    // Added after the first release: a save without it reads as no tournament in progress.
    public Rounds round;

    private RacePanelSystemKeepsake() { }

    public RacePanelSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }

    public string? Fault() =>
        StateRules.TournamentFault(round, roundOneGroup, roundTwoGroup, roundThreeGroup, finalWinTeam, firstRoundTeam.Count, secondRoundTeam.Count, thirdRoundTeam.Count);
}
