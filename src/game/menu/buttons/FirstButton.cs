using AboutButtonPanel;
using AboutButtonPanel.Subsystem;

namespace AboutButton;

/// <summary>A first-tier button: opens a second-tier group.</summary>
public class FirstButton : BaseButton<SecondSubsystem>
{
    public override void OnClick()
    {
        base.OnClick();
        ButtonSystem<SecondSubsystem>.Instance.UpdateCurSubsystem(AwakeSubsystem);
    }
}
