using Character;
using Engine;
using SomeSystem;

namespace Feedback;

/// <summary>
/// The tournament panel as the player follows it: the player's team lit wherever it stands in the
/// bracket, a line with the next match and the chance of winning it, and for each match of the
/// player's team its result and reward as a message and a banner. Each played match shows its
/// winner and the prize the player's team took under its box, its loser dimmed and its lines to
/// the next stage lit; all of it is drawn from the bracket's state, so a load shows it again.
/// </summary>
public sealed class TournamentView : ScriptComponent
{
    public Label? outlookLabel;

    public MessageLine? messages;

    public MilestoneBanner? banner;

    public Rgba teamColor = new(255, 212, 121);

    public Rgba otherColor = new(235, 238, 245);

    /// <summary>A team that lost its match.</summary>
    public Rgba loserColor = new(107, 118, 145);

    /// <summary>Under each match, the quarter-finals first, then the semi-finals, then the final: its result once played.</summary>
    public List<Label> resultLabels = [];

    /// <summary>The lines out of each match, in the same order; every image under one is lit once the match is played.</summary>
    public List<SceneObject> links = [];

    public Rgba lineColor = new(58, 70, 96);

    public Rgba playedLineColor = new(255, 212, 121);

    /// <summary>A played match: {0} the winner.</summary>
    [Placeholders("the winner")]
    public string resultFormat = "";

    /// <summary>After the result when the player's team won it: {0} the prize.</summary>
    [Placeholders("the prize")]
    public string prizeFormat = "";

    /// <summary>Before the draw.</summary>
    public string drawText = "";

    /// <summary>{0} the player's team, {1} the opponent, {2} the chance in per cent, {3} the stage.</summary>
    [Placeholders("the player's team", "the opponent", "the chance in per cent", "the stage")]
    public string nextFormat = "";

    /// <summary>{0} the player's team.</summary>
    [Placeholders("the player's team")]
    public string outFormat = "";

    /// <summary>{0} the champion.</summary>
    [Placeholders("the champion")]
    public string championFormat = "";

    /// <summary>The stages' names: quarter-final, semi-final, final.</summary>
    public List<string> stageNames = [];

    /// <summary>How far a team got that lost in that stage: last eight, last four, runner-up.</summary>
    public List<string> reachedNames = [];

    /// <summary>A won match: {0} the stage, {1} the opponent, {2} the reward.</summary>
    [Placeholders("the stage", "the opponent", "the reward")]
    public string winTitleFormat = "";

    [Placeholders("the stage", "the opponent", "the reward")]
    public string winDetailFormat = "";

    /// <summary>A lost match: {0} how far the team got, {1} the opponent.</summary>
    [Placeholders("how far the team got", "the opponent")]
    public string lossTitleFormat = "";

    [Placeholders("how far the team got", "the opponent")]
    public string lossDetailFormat = "";

    protected override void OnEnable()
    {
        var race = RacePanelSystem.Current;
        When(race?.MatchPlayed, OnMatch);
        // A stage moves the week on after it is shown; the chance named is the one the next match uses, after the drift.
        Bind(Refresh, race?.Drawn, race?.StageChanged, race?.Restored, TeamSystem.Current?.Drifted);
    }

    /// <summary>Lights the player's team and names the next match.</summary>
    public void Refresh()
    {
        if (!RacePanelSystem.HasInstance || !TeamSystem.HasInstance)
        {
            return;
        }
        var race = RacePanelSystem.Instance;
        var mine = TeamSystem.Instance.curTeam;
        var name = mine.DisplayName();
        foreach (var label in race.firstRoundTeam.Concat(race.secondRoundTeam).Concat(race.thirdRoundTeam).Append(race.winnerTeam))
        {
            if (label is not null)
            {
                var isMine = label.Text == name;
                label.Color = isMine ? teamColor : otherColor;
                label.Bold = isMine;
            }
        }
        var matches = Matches(race);
        for (var i = 0; i < Math.Max(matches.Count, Math.Max(resultLabels.Count, links.Count)); i++)
        {
            var match = i < matches.Count ? matches[i] : default;
            ShowMatch(i, match, mine);
        }
        if (outlookLabel is not null)
        {
            outlookLabel.Text = Outlook(race, mine);
        }
    }

    private string Outlook(RacePanelSystem race, TeamType mine)
    {
        var pairings = race.round switch
        {
            Rounds.RoundOne => race.roundOneGroup,
            Rounds.RoundTwo => race.roundTwoGroup,
            Rounds.RoundThree => race.roundThreeGroup,
            _ => null,
        };
        if (race.round == Rounds.Finished)
        {
            return Texts.Fill(championFormat, race.finalWinTeam.DisplayName());
        }
        if (pairings is null)
        {
            return drawText;
        }
        var match = pairings.FirstOrDefault(p => p.team1 == mine || p.team2 == mine);
        if (match is null)
        {
            return Texts.Fill(outFormat, mine.DisplayName());
        }
        var opponent = match.team1 == mine ? match.team2 : match.team1;
        var chance = TeamSystem.Instance.WinChance(mine, opponent);
        return Texts.Fill(nextFormat, mine.DisplayName(), opponent.DisplayName(), Numbers.F0(chance), StageName(race.round));
    }

    private void OnMatch(TournamentMatch match)
    {
        var mine = TeamSystem.Instance.curTeam;
        if (match.Involves(mine))
        {
            var opponent = match.Team1 == mine ? match.Team2 : match.Team1;
            var stage = StageName(match.Stage);
            if (match.Winner == mine)
            {
                var reward = Numbers.F0(match.Reward);
                banner?.Show(Texts.Fill(winTitleFormat, stage, opponent.DisplayName(), reward), Texts.Fill(winDetailFormat, stage, opponent.DisplayName(), reward));
                messages?.Say(Texts.Fill(winDetailFormat, stage, opponent.DisplayName(), reward), messages.goodColor);
            }
            else
            {
                var reached = Pick(reachedNames, match.Stage);
                banner?.Show(Texts.Fill(lossTitleFormat, reached, opponent.DisplayName()), Texts.Fill(lossDetailFormat, reached, opponent.DisplayName()));
                messages?.Say(Texts.Fill(lossDetailFormat, reached, opponent.DisplayName()), messages.badColor);
            }
        }
        Refresh();
    }

    private readonly record struct Match(Rounds Stage, Label? Label1, Label? Label2, TeamType? Winner);

    // The seven matches in bracket order, each with its two labels and its winner once played.
    private static List<Match> Matches(RacePanelSystem race)
    {
        var list = new List<Match>(7);
        var round = race.round;
        for (var g = 0; g < 4; g++)
        {
            TeamType? winner = round >= Rounds.RoundTwo && g / 2 < race.roundTwoGroup.Count ? Slot(race.roundTwoGroup[g / 2], g % 2) : null;
            list.Add(new Match(Rounds.RoundOne, At(race.firstRoundTeam, 2 * g), At(race.firstRoundTeam, (2 * g) + 1), winner));
        }
        for (var g = 0; g < 2; g++)
        {
            TeamType? winner = round >= Rounds.RoundThree && race.roundThreeGroup.Count > 0 ? Slot(race.roundThreeGroup[0], g) : null;
            list.Add(new Match(Rounds.RoundTwo, At(race.secondRoundTeam, 2 * g), At(race.secondRoundTeam, (2 * g) + 1), winner));
        }
        list.Add(new Match(Rounds.RoundThree, At(race.thirdRoundTeam, 0), At(race.thirdRoundTeam, 1), round >= Rounds.Finished ? race.finalWinTeam : null));
        return list;
    }

    private static TeamType Slot(TeamGroup pair, int slot) => slot == 0 ? pair.team1 : pair.team2;

    private static Label? At(List<Label> labels, int i) => i < labels.Count ? labels[i] : null;

    private void ShowMatch(int i, Match match, TeamType mine)
    {
        var played = match.Winner is not null;
        if (played)
        {
            var winner = match.Winner!.Value.DisplayName();
            foreach (var label in new[] { match.Label1, match.Label2 })
            {
                if (label is not null && label.Text.Length > 0 && label.Text != winner && label.Text != mine.DisplayName())
                {
                    label.Color = loserColor;
                }
            }
        }
        if (i < resultLabels.Count && resultLabels[i] is { } result)
        {
            var text = "";
            if (played)
            {
                text = Texts.Fill(resultFormat, match.Winner!.Value.DisplayName());
                if (match.Winner == mine && prizeFormat.Length > 0)
                {
                    text += Texts.Fill(prizeFormat, Numbers.F0(Prize(match.Stage)));
                }
            }
            result.Text = text;
            result.Color = played && match.Winner == mine ? teamColor : otherColor;
        }
        if (i < links.Count && links[i] is { } link)
        {
            foreach (var line in link.GetComponentsInChildren<Image>(includeInactive: true))
            {
                line.Color = played ? playedLineColor : lineColor;
            }
        }
    }

    private static float Prize(Rounds stage) => stage switch
    {
        Rounds.RoundOne => RacePanelSystem.RoundOneReward,
        Rounds.RoundTwo => RacePanelSystem.RoundTwoReward,
        _ => RacePanelSystem.FinalReward,
    };

    private string StageName(Rounds stage) => Pick(stageNames, stage);

    private static string Pick(List<string> names, Rounds stage)
    {
        var i = (int)stage - (int)Rounds.RoundOne;
        return i >= 0 && i < names.Count ? names[i] : "";
    }
}
