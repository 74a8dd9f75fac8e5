using AboutButtonPanel;
using AboutButtonPanel.Subsystem;
using AboutPanel;
using SO.Scripts;
using SomeSystem;

namespace AboutButton;

/// <summary>
/// A second-tier button, a move: opens the place's third-tier group, closes the fourth tier and,
/// unless the player is already there, starts a timed run whose end changes the place. It acts
/// on every tap; there is no preview.
/// </summary>
public class SecondButton : BaseButton<ThirdSubsystem>
{
    public MoveEffect? moveEffect;

    public override void OnClick()
    {
        base.OnClick();
        ButtonSystem<ThirdSubsystem>.Instance.UpdateCurSubsystem(AwakeSubsystem);
        ButtonSystem<FourthSubsystem>.Instance.DisableCurSubsystem();
        var move = Required(moveEffect, nameof(moveEffect));
        if (move.TargetPlace == PlaceSystem.Instance.playerPlace)
        {
            return;
        }
        ProgressBarPanel.Instance.StartTimeCounter(move.RequiredTime, move.Effect, Name, TimedRunKind.Move);
    }
}
