using AboutButton;

namespace AboutButtonPanel.Subsystem;

/// <summary>
/// A group of menu buttons of class <typeparamref name="T"/>: a scene object shown and hidden as a
/// whole. Showing it refreshes whether each of its buttons is usable.
/// </summary>
public abstract class BaseSubsystem<T> : BaseSubsystem where T : BaseButton
{
    /// <summary>The group's buttons, collected at creation after any authored entries.</summary>
    public List<T> buttons = [];

    /// <summary>Show the group and refresh its buttons.</summary>
    public void Enable()
    {
        SceneObject.SetActive(true);
        RefreshButtons();
    }

    public override void RefreshButtons()
    {
        foreach (var button in buttons)
        {
            button.Enable();
        }
    }

    /// <summary>Hide the group; its buttons keep their state.</summary>
    public void Disable() => SceneObject.SetActive(false);

    /// <summary>
    /// Collects the buttons on the group's object and its active descendants, then hides the
    /// group. The buttons get their own creation step when the group is first shown.
    /// </summary>
    protected override void Awake()
    {
        buttons.AddRange(SceneObject.GetComponentsInChildren<T>());
        Disable();
    }
}
