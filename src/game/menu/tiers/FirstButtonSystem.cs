using AboutButtonPanel.Subsystem;
using Engine;

namespace AboutButtonPanel;

/// <summary>
/// The first tier. Opening a group here shows again the group recorded before (or the given one
/// when none was), records the given one for next time and closes tiers two to four. No button
/// calls it; it is there for scene events.
/// </summary>
public sealed class FirstButtonSystem : ButtonSystem<FirstSubsystem>
{
    /// <summary>The group of this tier shown last; not owned.</summary>
    public FirstSubsystem? curSubsystem;

    public override void UpdateCurSubsystem(FirstSubsystem passInSubsystem)
    {
        ButtonSystem<SecondSubsystem>.Instance.DisableCurSubsystem();
        DisableCurSubsystem();
        if (!EngineObject.IsAlive(curSubsystem))
        {
            curSubsystem = passInSubsystem;
        }
        curSubsystem.Enable();
        curSubsystem = passInSubsystem;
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
