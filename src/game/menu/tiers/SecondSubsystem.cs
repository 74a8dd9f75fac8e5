using AboutButton;

namespace AboutButtonPanel.Subsystem;

/// <summary>A second-tier group: the moves.</summary>
public class SecondSubsystem : BaseSubsystem<SecondButton>;
