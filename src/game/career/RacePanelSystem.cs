using Character;
using Engine;
using Keepsake;
using SO.Scripts;
using Utility;

namespace SomeSystem;

/// <summary>
/// The tournament bracket: the group draw of the eight teams into four pairings, then
/// quarter-finals, semi-finals and the final, each shown in its labels. The player earns money
/// and small skill gains whenever the player's team wins a match. The stage is saved with the
/// pairings, so a loaded game resumes the tournament where its save left it (a save written
/// before the stage was kept reads as no tournament in progress).
/// </summary>
public sealed class RacePanelSystem : PersistentSingleton<RacePanelSystem>
{
    /// <summary>Money for a won quarter-final, semi-final and final.</summary>
    public const float RoundOneReward = 300f;
    public const float RoundTwoReward = 500f;
    public const float FinalReward = 1000f;

    /// <summary>The drawn teams: label 2g + s shows slot s of pairing g.</summary>
    public List<Label> firstRoundTeam = [];

    /// <summary>Label g shows the winner of quarter-final g.</summary>
    public List<Label> secondRoundTeam = [];

    /// <summary>Label g shows the winner of semi-final g.</summary>
    public List<Label> thirdRoundTeam = [];

    /// <summary>The champion.</summary>
    public Label? winnerTeam;

    public List<TeamGroup> roundOneGroup = [];

    public List<TeamGroup> roundTwoGroup = [];

    public List<TeamGroup> roundThreeGroup = [];

    /// <summary>The draw pool; empty once the draw is done.</summary>
    public List<TeamType> standard = [];

    /// <summary>The champion of the last final played.</summary>
    public TeamType finalWinTeam;

    /// <summary>The stage the round button plays next; Draw when no tournament is in progress.</summary>
    public Rounds round;

    /// <summary>The tournament panel, shown while a tournament is in progress; a scene reference, not saved.</summary>
    [NotPersisted]
    public SceneObject? racePanel;

    /// <summary>Raised after the bracket has been redrawn from a loaded save, for the panel's round button.</summary>
    public Signal<RacePanelSystem> Restored { get; } = new("the redraw of a loaded tournament");

    /// <summary>A match of the tournament has been played and its reward paid.</summary>
    public Signal<TournamentMatch> MatchPlayed { get; } = new("a tournament match");

    /// <summary>The draw has filled the quarter-final pairings.</summary>
    public Signal<RacePanelSystem> Drawn { get; } = new("the tournament draw");

    /// <summary>The stage to play next has changed (a tap of the round button).</summary>
    public Signal<Rounds> StageChanged { get; } = new("a tournament stage");

    /// <summary>Sets the stage to play next and tells whoever follows the tournament.</summary>
    public void SetRound(Rounds passInRound)
    {
        round = passInRound;
        StageChanged.Raise(passInRound);
    }

    /// <summary>Whether a tournament has been drawn and not yet closed.</summary>
    public bool InProgress => round != Rounds.Draw;

    /// <summary>
    /// After a load: the labels show the bracket up to the saved stage and nothing beyond it, and
    /// the panel is open exactly while a tournament is in progress, so the round button goes on
    /// with the saved stage instead of drawing again.
    /// </summary>
    public void RedrawFromSave()
    {
        InitializeText();
        if (round >= Rounds.RoundOne)
        {
            for (var g = 0; g < roundOneGroup.Count; g++)
            {
                SetText(LabelAt(firstRoundTeam, 2 * g), roundOneGroup[g].team1.DisplayName());
                SetText(LabelAt(firstRoundTeam, (2 * g) + 1), roundOneGroup[g].team2.DisplayName());
            }
        }
        if (round >= Rounds.RoundTwo)
        {
            ShowWinners(roundTwoGroup, secondRoundTeam);
        }
        if (round >= Rounds.RoundThree)
        {
            ShowWinners(roundThreeGroup, thirdRoundTeam);
        }
        if (round >= Rounds.Finished)
        {
            SetText(winnerTeam, finalWinTeam.DisplayName());
        }
        racePanel?.SetActive(InProgress);
        Restored.Raise(this);
    }

    // Label g of a round shows the winner of match g of the round before, which is slot g % 2 of pairing g / 2.
    private static void ShowWinners(List<TeamGroup> pairings, List<Label> labels)
    {
        for (var g = 0; g < 2 * pairings.Count; g++)
        {
            var pairing = pairings[g / 2];
            SetText(LabelAt(labels, g), (g % 2 == 0 ? pairing.team1 : pairing.team2).DisplayName());
        }
    }

    /// <summary>Empties every label of the bracket.</summary>
    public void InitializeText()
    {
        InitializeText(firstRoundTeam);
        InitializeText(secondRoundTeam);
        InitializeText(thirdRoundTeam);
        SetText(winnerTeam, "");
    }

    public void InitializeText(List<Label> passInlist)
    {
        foreach (var label in passInlist)
        {
            SetText(label, "");
        }
    }

    /// <summary>Refills the draw pool. TeamQilin stands last, so the draw always places it last.</summary>
    public void InitializeTeam()
    {
        standard.Clear();
        standard.AddRange(
        [
            TeamType.TeamPhoenix, TeamType.TeamBigTurtle, TeamType.TeamJitu, TeamType.TeamBarbecue,
            TeamType.TeamEdward, TeamType.TeamRoyal, TeamType.TeamMaigaode, TeamType.TeamQilin,
        ]);
    }

    public void InitializeStart()
    {
        InitializeText();
        InitializeTeam();
        InitializeRoundOne();
    }

    /// <summary>
    /// The group draw: four pairings, two slots each, every slot drawn from the pool and shown.
    /// The index is drawn below the pool's last position, which is why the last team of the pool
    /// is always drawn last.
    /// </summary>
    public void InitializeRoundOne()
    {
        roundOneGroup.Clear();
        var random = EngineHost.Current.Random;
        for (var g = 0; g < 4; g++)
        {
            var group = new TeamGroup();
            roundOneGroup.Add(group);
            for (var s = 0; s < 2; s++)
            {
                var i = random.Range(0, standard.Count - 1);
                var team = standard[i];
                if (s == 0)
                {
                    group.team1 = team;
                }
                else
                {
                    group.team2 = team;
                }
                SetText(LabelAt(firstRoundTeam, (2 * g) + s), team.DisplayName());
                standard.Remove(team);
            }
        }
        Drawn.Raise(this);
    }

    /// <summary>Quarter-finals: winners of pairings 0 and 1 meet in semi-final 0, of 2 and 3 in semi-final 1.</summary>
    public void RaceOne() => PlayRound(Rounds.RoundOne, roundOneGroup, roundTwoGroup, secondRoundTeam, RoundOneReward, labelFirst: false);

    /// <summary>Semi-finals: the two winners form the final, in order.</summary>
    public void RaceTwo() => PlayRound(Rounds.RoundTwo, roundTwoGroup, roundThreeGroup, thirdRoundTeam, RoundTwoReward, labelFirst: true);

    /// <summary>The final; it names a champion whether or not the player's team is still in.</summary>
    public void RaceThree()
    {
        var final = roundThreeGroup[0];
        var winner = TeamSystem.Instance.WhichWin(final.team1, final.team2);
        finalWinTeam = winner;
        SetText(winnerTeam, winner.DisplayName());
        var reward = RewardIfPlayers(winner, FinalReward);
        MatchPlayed.Raise(new TournamentMatch(Rounds.RoundThree, final.team1, final.team2, winner, reward));
    }

    // The quarter-finals pay the player before showing the winner, the semi-finals show it first;
    // the difference only shows when a label is missing, and then the same step is the one skipped.
    private void PlayRound(Rounds stage, List<TeamGroup> played, List<TeamGroup> next, List<Label> winnerLabels, float reward, bool labelFirst)
    {
        var teams = TeamSystem.Instance;
        next.Clear();
        for (var g = 0; g < played.Count; g++)
        {
            var winner = teams.WhichWin(played[g].team1, played[g].team2);
            if (g % 2 == 0)
            {
                next.Add(new TeamGroup { team1 = winner });
            }
            else
            {
                next[g / 2].team2 = winner;
            }
            float paid;
            if (labelFirst)
            {
                SetText(LabelAt(winnerLabels, g), winner.DisplayName());
                paid = RewardIfPlayers(winner, reward);
            }
            else
            {
                paid = RewardIfPlayers(winner, reward);
                SetText(LabelAt(winnerLabels, g), winner.DisplayName());
            }
            MatchPlayed.Raise(new TournamentMatch(stage, played[g].team1, played[g].team2, winner, paid));
        }
    }

    /// <summary>A match won by the player's team pays money and small skill gains, each through the attribute's growth rate and maximum.</summary>
    private static float RewardIfPlayers(TeamType winner, float money)
    {
        if (winner != TeamSystem.Instance.curTeam)
        {
            return 0f;
        }
        var attributes = Player.Instance.Attributes;
        attributes[AttributeType.Money].AddValue(money);
        attributes[AttributeType.Awareness].AddValue(1f);
        attributes[AttributeType.Composure].AddValue(1f);
        attributes[AttributeType.Composure].AddValue(1f);
        attributes[AttributeType.Mechanics].AddValue(1f);
        return money;
    }

    private static Label LabelAt(List<Label> labels, int index) =>
        index < labels.Count
            ? labels[index]
            : throw new AuthoringException($"the tournament panel needs label {index} in its list, but only {labels.Count} are authored");

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
