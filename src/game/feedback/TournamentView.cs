using Character;
using Engine;
using SomeSystem;

namespace Feedback;

/// <summary>
/// The tournament panel as the player follows it: the player's team lit wherever it stands in the
/// bracket, a line with the next match and the chance of winning it, and for each match of the
/// player's team its result and reward as a message and a banner.
/// </summary>
public sealed class TournamentView : ScriptComponent
{
    public Label? outlookLabel;

    public MessageLine? messages;

    public MilestoneBanner? banner;

    public Rgba teamColor = new(255, 212, 121);

    public Rgba otherColor = new(235, 238, 245);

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
        Bind(Refresh, race?.Drawn, race?.StageChanged, race?.Restored);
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

    private string StageName(Rounds stage) => Pick(stageNames, stage);

    private static string Pick(List<string> names, Rounds stage)
    {
        var i = (int)stage - (int)Rounds.RoundOne;
        return i >= 0 && i < names.Count ? names[i] : "";
    }
}
