using Engine;

namespace AboutButtonPanel.Subsystem;

/// <summary>Marker base of every menu group, whatever the class of its buttons.</summary>
public abstract class BaseSubsystem : ScriptComponent;
