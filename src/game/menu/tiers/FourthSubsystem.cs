using AboutButton;

namespace AboutButtonPanel.Subsystem;

/// <summary>A fourth-tier group: actions, purchases and the career buttons of one category.</summary>
public class FourthSubsystem : BaseSubsystem<FourthButton>
{
    /// <summary>Refreshes every button of the group without showing or hiding anything.</summary>
    public void DisableAll()
    {
        foreach (var button in buttons)
        {
            button.Enable();
        }
    }
}
