using AboutButton;

namespace AboutButtonPanel.Subsystem;

/// <summary>A third-tier group: the categories of one place.</summary>
public class ThirdSubsystem : BaseSubsystem<ThirdButton>;
