using AboutPanel;
using Character;
using SomeSystem;

namespace AboutButton.SpecialButtons;

/// <summary>
/// Plays a ranked game on the national or the Korea ladder. The first taps preview it; the
/// confirming tap pays the cost at once and starts a timed run whose end plays the game.
/// </summary>
public sealed class RankButton : FourthActionButton
{
    /// <summary>Authored marker of a ranked-game button; nothing reads it.</summary>
    public bool isRank;

    /// <summary>True for a button that plays on the Korea ladder.</summary>
    public bool isKorea;

    public override void OnClick()
    {
        PlayerAttributeUISystem.Instance.Click(this);
        var effect = Required(modifyEffect, nameof(modifyEffect));
        if (ClickTimes < MaxClickTimes)
        {
            var panel = InformationPanelSystem.Instance;
            panel.ClearText();
            panel.UpdateDescription(effect);
            RankSystem.Instance.UpdateInformation(isKorea);
            panel.Previewed(new Preview(effect) { Korea = isKorea, Ranked = true, Reason = WhyNot() });
            return;
        }
        if (WhyNot() is { } why)
        {
            Player.Instance.Refuse(why);
            return;
        }
        var rank = RankSystem.Instance;
        ProgressBarPanel.Instance.StartTimeCounter(effect.RequiredTime, isKorea ? rank.GekKoreaRank : rank.GekRank, Name, TimedRunKind.RankedGame);
        // Paid now, unlike other actions: the result comes when the run ends.
        effect.MinusEffect();
    }
}
