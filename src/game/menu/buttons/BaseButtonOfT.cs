using AboutButtonPanel.Subsystem;

namespace AboutButton;

/// <summary>A menu button that opens a group of the next tier.</summary>
public abstract class BaseButton<T> : BaseButton where T : BaseSubsystem
{
    /// <summary>The group of the next tier that this button opens; a scene reference.</summary>
    public T? awakeSubsystem;

    protected T AwakeSubsystem => Required(awakeSubsystem, nameof(awakeSubsystem));
}
