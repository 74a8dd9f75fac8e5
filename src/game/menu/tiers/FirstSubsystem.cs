using AboutButton;

namespace AboutButtonPanel.Subsystem;

/// <summary>A first-tier group: the one that is shown from the start.</summary>
public class FirstSubsystem : BaseSubsystem<FirstButton>
{
    protected override void Awake()
    {
        base.Awake();
        Enable();
    }
}
