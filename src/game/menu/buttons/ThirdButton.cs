using AboutButtonPanel;
using AboutButtonPanel.Subsystem;

namespace AboutButton;

/// <summary>A third-tier button, a category of a place: opens a fourth-tier group.</summary>
public class ThirdButton : BaseButton<FourthSubsystem>
{
    public override void OnClick()
    {
        base.OnClick();
        ButtonSystem<FourthSubsystem>.Instance.UpdateCurSubsystem(AwakeSubsystem);
    }
}
