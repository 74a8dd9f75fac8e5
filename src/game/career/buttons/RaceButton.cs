using Character;
using Engine;
using SomeSystem;

namespace AboutButton.SpecialButtons;

/// <summary>
/// The tournament panel's one button: every tap plays the next stage at once and moves the
/// calendar seven days on (which pays the wage and lets strengths drift on a Sunday, and saves).
/// Draw, quarter-finals, semi-finals, final, then a closing tap that clears the bracket, marks
/// the tournament as played and closes the panel. Its caption is its own, not its object's name.
/// The stage is not saved: a freshly started scene begins again at the draw.
/// </summary>
public sealed class RaceButton : FourthButton
{
    public Label? buttonText;

    /// <summary>The stage the next tap plays.</summary>
    public Rounds round;

    /// <summary>The caption is set by the stages, so the object's name never replaces it.</summary>
    public override void OnBeforeSerialize() { }

    public override void OnClick()
    {
        var race = RacePanelSystem.Instance;
        switch (round)
        {
            case Rounds.Draw:
                race.InitializeStart();
                round = Rounds.RoundOne;
                NextWeek();
                SetCaption("开始8进4");
                break;
            case Rounds.RoundOne:
                race.RaceOne();
                round = Rounds.RoundTwo;
                NextWeek();
                SetCaption("开始4进2");
                break;
            case Rounds.RoundTwo:
                race.RaceTwo();
                round = Rounds.RoundThree;
                NextWeek();
                SetCaption("决赛!");
                break;
            case Rounds.RoundThree:
                race.RaceThree();
                round = Rounds.Finished;
                SetCaption("结束！");
                NextWeek();
                break;
            case Rounds.Finished:
                race.InitializeText();
                round = Rounds.Draw;
                SetCaption("开始小组抽签");
                NextWeek();
                Player.Instance.isJoinRace = true;
                Transform.Parent?.SceneObject.SetActive(false);
                break;
            default:
                // A number outside the stages (damaged data) starts the cycle again.
                round = Rounds.Draw;
                break;
        }
    }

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
