using Engine;
using Utility;

namespace SomeSystem;

/// <summary>
/// The switch over the whole menu: a timed run blocks it, so nothing that would change the state
/// under the run can be tapped while it goes on.
/// </summary>
public sealed class ControlPanelSystem : Singleton<ControlPanelSystem>
{
    /// <summary>The group that holds every tappable part of the menu; authored in the scene.</summary>
    public InteractableGroup? interactableGroup;

    public void DisablePanel() => SetInteractable(false);

    public void EnablePanel() => SetInteractable(true);

    private void SetInteractable(bool value)
    {
        if (interactableGroup is null)
        {
            throw new AuthoringException($"{GetType().Name} '{Path}' has no interactableGroup to switch");
        }
        interactableGroup.Interactable = value;
    }
}
