using AboutPanel;
using Character;
using SO.Scripts;
using SomeSystem;

namespace AboutButton;

/// <summary>
/// Performs an authored action. While the tap count is below <see cref="BaseButton.MaxClickTimes"/>
/// a tap previews the action in the information panel; a further tap starts a timed run, if the
/// player can pay the costs. The costs are taken when the run ends.
/// </summary>
public class FourthActionButton : FourthButton
{
    public ModifyEffect? modifyEffect;

    public override void OnClick()
    {
        base.OnClick();
        var effect = Required(modifyEffect, nameof(modifyEffect));
        if (ClickTimes < MaxClickTimes)
        {
            Preview(effect);
            return;
        }
        if (WhyNot() is { } why)
        {
            Player.Instance.Refuse(why);
            return;
        }
        ProgressBarPanel.Instance.StartTimeCounter(effect.RequiredTime, effect.Effect, Name);
    }

    /// <summary>The needed objects, then the costs: the first attribute below its cost.</summary>
    public override Refusal? WhyNot() =>
        base.WhyNot() ?? (modifyEffect is null ? null : Player.Instance.Shortfall(modifyEffect.MinusDict));

    /// <summary>A tap while the needed objects are missing: the preview, and what is missing.</summary>
    public override void OnLockedTap()
    {
        if (modifyEffect is null)
        {
            return;
        }
        Preview(modifyEffect);
        base.OnLockedTap();
    }

    /// <summary>Shows the action's description, cost and results.</summary>
    protected void Preview(ModifyEffect effect)
    {
        var panel = InformationPanelSystem.Instance;
        panel.ClearText();
        panel.UpdateDescription(effect);
        panel.UpdateConsumption(effect);
        panel.UpdateResult(effect);
        panel.Previewed(new Preview(effect) { Reason = WhyNot() });
    }
}
