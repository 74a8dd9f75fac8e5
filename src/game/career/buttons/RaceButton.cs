using Character;
using Engine;
using SomeSystem;

namespace AboutButton.SpecialButtons;

/// <summary>
/// The tournament panel's one button: every tap plays the next stage at once and moves the
/// calendar seven days on (a week of day changes: the wage and the drift on its Sunday, then a
/// save). Draw, quarter-finals, semi-finals, final, then a closing tap that clears the bracket,
/// marks the tournament as played and closes the panel. Its caption is its own, not its object's
/// name. The stage is kept by the bracket and saved with it, so a loaded game goes on from there.
/// </summary>
public sealed class RaceButton : FourthButton
{
    public Label? buttonText;

    // The captions of the stages, authored with the panel.
    public string drawCaption = "开始小组抽签";
    public string quarterFinalCaption = "开始8进4";
    public string semiFinalCaption = "开始4进2";
    public string finalCaption = "决赛!";
    public string closeCaption = "结束！";

    /// <summary>The stage the next tap plays.</summary>
    public Rounds round
    {
        get => RacePanelSystem.Instance.round;
        set => RacePanelSystem.Instance.SetRound(value);
    }

    /// <summary>The caption that names a stage still to play.</summary>
    public string CaptionOf(Rounds passInRound) => passInRound switch
    {
        Rounds.RoundOne => quarterFinalCaption,
        Rounds.RoundTwo => semiFinalCaption,
        Rounds.RoundThree => finalCaption,
        Rounds.Finished => closeCaption,
        _ => drawCaption,
    };

    /// <summary>The caption is set by the stages, so the object's name never replaces it.</summary>
    public override void OnBeforeSerialize() { }

    public override void OnClick()
    {
        var race = RacePanelSystem.Instance;
        switch (round)
        {
            case Rounds.Draw:
                race.InitializeStart();
                if (SeasonSystem.HasInstance)
                {
                    SeasonSystem.Instance.TournamentDrawn();
                }
                round = Rounds.RoundOne;
                NextWeek();
                SetCaption(CaptionOf(round));
                break;
            case Rounds.RoundOne:
                race.RaceOne();
                round = Rounds.RoundTwo;
                NextWeek();
                SetCaption(CaptionOf(round));
                break;
            case Rounds.RoundTwo:
                race.RaceTwo();
                round = Rounds.RoundThree;
                NextWeek();
                SetCaption(CaptionOf(round));
                break;
            case Rounds.RoundThree:
                race.RaceThree();
                round = Rounds.Finished;
                SetCaption(CaptionOf(round));
                NextWeek();
                break;
            case Rounds.Finished:
                race.InitializeText();
                round = Rounds.Draw;
                SetCaption(CaptionOf(round));
                // Played through before the week moves: the week's autosave must already say so,
                // or a load would offer the same tournament (and its prizes) again. A tournament
                // that ran over a first of the month was that month's predecessor's: the new
                // month's stays open. The season closes with the week, before its save, so the
                // week's wage is the closing season's income.
                Player.Instance.isJoinRace = !SeasonSystem.HasInstance || SeasonSystem.Instance.TournamentPlayedThrough();
                NextWeek();
                if (SeasonSystem.HasInstance)
                {
                    SeasonSystem.Instance.CloseIfDue();
                    SeasonSystem.RefreshShownButtons();
                }
                Transform.Parent?.SceneObject.SetActive(false);
                break;
            default:
                // A number outside the stages (damaged data) starts the cycle again.
                round = Rounds.Draw;
                SetCaption(CaptionOf(round));
                break;
        }
    }

    /// <summary>Shown (the panel opens) or restored from a save: the caption names the saved stage.</summary>
    protected override void OnEnable()
    {
        if (RacePanelSystem.Current is { } race)
        {
            When(race.Restored, _ => ShowStage());
            ShowStage();
        }
    }

    private void ShowStage() => SetCaption(CaptionOf(round));

    private static void NextWeek()
    {
        var time = TimeSystem.Instance;
        time.Day = time.Day + 7;
    }

    private void SetCaption(string text)
    {
        if (buttonText is not null)
        {
            buttonText.Text = text;
        }
    }
}
