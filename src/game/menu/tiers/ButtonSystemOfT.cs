using Engine;
using Utility;

namespace AboutButtonPanel;

/// <summary>
/// The controller of one menu tier, registered as the instance of its own instantiation, so each
/// tier is reached as <c>ButtonSystem&lt;FirstSubsystem&gt;.Instance</c> and so on.
/// </summary>
public abstract class ButtonSystem<T> : Singleton<ButtonSystem<T>> where T : Engine.Component
{
    /// <summary>The tier hid its current group.</summary>
    public Signal<T> GroupHidden { get; } = new("a menu tier hiding a group");

    /// <summary>Make a group the tier's current one.</summary>
    public virtual void UpdateCurSubsystem(T passInSubsystem) { }

    /// <summary>Hide the tier's current group.</summary>
    public virtual void DisableCurSubsystem() { }

    protected void Hidden(T passInSubsystem) => GroupHidden.Raise(passInSubsystem);
}
