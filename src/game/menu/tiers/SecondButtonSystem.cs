using AboutButtonPanel.Subsystem;
using Engine;

namespace AboutButtonPanel;

/// <summary>The second tier, the moves: opening a group here closes tiers three and four.</summary>
public sealed class SecondButtonSystem : ButtonSystem<SecondSubsystem>
{
    /// <summary>The group of this tier shown last; not owned.</summary>
    public SecondSubsystem? curSubsystem;

    public override void UpdateCurSubsystem(SecondSubsystem passInSubsystem)
    {
        DisableCurSubsystem();
        curSubsystem = passInSubsystem;
        passInSubsystem.Enable();
        ButtonSystem<ThirdSubsystem>.Instance.DisableCurSubsystem();
        ButtonSystem<FourthSubsystem>.Instance.DisableCurSubsystem();
    }

    public override void DisableCurSubsystem()
    {
        if (EngineObject.IsAlive(curSubsystem))
        {
            curSubsystem.Disable();
            Hidden(curSubsystem);
        }
    }
}
