using AboutButtonPanel.Subsystem;
using Engine;

namespace AboutButtonPanel;

/// <summary>The fourth tier, the actions of a category.</summary>
public sealed class FourthButtonSystem : ButtonSystem<FourthSubsystem>
{
    /// <summary>The group of this tier shown last; not owned.</summary>
    public FourthSubsystem? curSubsystem;

    public override void UpdateCurSubsystem(FourthSubsystem passInSubsystem)
    {
        DisableCurSubsystem();
        curSubsystem = passInSubsystem;
        passInSubsystem.Enable();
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
