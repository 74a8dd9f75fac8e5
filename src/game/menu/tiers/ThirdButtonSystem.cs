using AboutButtonPanel.Subsystem;
using Engine;

namespace AboutButtonPanel;

/// <summary>The third tier, the categories of a place.</summary>
public sealed class ThirdButtonSystem : ButtonSystem<ThirdSubsystem>
{
    /// <summary>The group of this tier shown last; not owned.</summary>
    public ThirdSubsystem? curSubsystem;

    public override void UpdateCurSubsystem(ThirdSubsystem passInSubsystem)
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
