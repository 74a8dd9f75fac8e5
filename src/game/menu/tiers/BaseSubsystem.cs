using Engine;

namespace AboutButtonPanel.Subsystem;

/// <summary>Base of every menu group, whatever the class of its buttons.</summary>
public abstract class BaseSubsystem : ScriptComponent
{
    /// <summary>Refreshes whether each of the group's buttons is usable, without showing or hiding anything.</summary>
    public abstract void RefreshButtons();
}
