/*
 * Builds a lookup from the loaded scene, once, in the constructor. It starts at each fourth-tier
 * button and works upward, because a group knows its parent only through the button that opens it.
 * Session then follows an entry the other way, tapping first, second and third before the button
 * itself.
 */
using AboutButton;
using AboutButton.SpecialButtons;
using AboutButtonPanel.Subsystem;
using Character;
using Engine;

namespace EsportsLife.Balance;

/// <summary>
/// The menu of the loaded scene, as a player finds it: every fourth-tier button with the first-,
/// second- and third-tier buttons that lead to it and the place where it stands.
/// </summary>
internal sealed class SceneMenu
{
    public SceneMenu(EngineHost host)
    {
        // Inactive objects are included because groups not yet opened would otherwise be missing
        // from the menu.
        var buttons = host.Scenes.FindObjectsOfType<BaseButton>(includeInactive: true);
        var firsts = buttons.OfType<FirstButton>().ToList();
        var seconds = buttons.OfType<SecondButton>().ToList();
        var thirds = buttons.OfType<ThirdButton>().ToList();
        foreach (var button in buttons.OfType<FourthButton>())
        {
            if (button is RaceButton race)
            {
                // The round button gets no entry, so the path check below never sees it; Session
                // taps it directly.
                Round = race;
                continue;
            }
            var group = button.Transform.Parent?.SceneObject.GetComponent<FourthSubsystem>();
            // Matched by reference: the opener is the third-tier button whose awakeSubsystem is
            // this very group.
            var third = thirds.FirstOrDefault(t => ReferenceEquals(t.awakeSubsystem, group));
            var thirdGroup = third?.Transform.Parent?.SceneObject.GetComponent<ThirdSubsystem>();
            var second = seconds.FirstOrDefault(s => ReferenceEquals(s.awakeSubsystem, thirdGroup));
            var secondGroup = second?.Transform.Parent?.SceneObject.GetComponent<SecondSubsystem>();
            var first = firsts.FirstOrDefault(f => ReferenceEquals(f.awakeSubsystem, secondGroup));
            if (group is null || third is null || second is null || first is null || second.moveEffect is null)
            {
                throw new InvalidOperationException($"no menu path leads to the button '{button.Path}'");
            }
            // Place and minutes come from the second-tier button, since tapping it is what moves
            // the player.
            Entries.Add(new MenuEntry(button, group, third, thirdGroup!, second, secondGroup!, first, second.moveEffect.TargetPlace, second.moveEffect.RequiredTime));
        }
    }

    public List<MenuEntry> Entries { get; } = [];

    /// <summary>
    /// Null when the scene holds no RaceButton; Session.PlayRound then returns false.
    /// </summary>
    public RaceButton? Round { get; }

    /// <summary>
    /// Filters lazily on each enumeration, and buttons of types derived from T match too.
    /// </summary>
    public IEnumerable<MenuEntry> Of<T>() where T : FourthButton => Entries.Where(e => e.Button is T);
}

/// <summary>One fourth-tier button and its way through the menu.</summary>
internal sealed record MenuEntry(
    FourthButton Button,
    FourthSubsystem Group,
    ThirdButton Third,
    ThirdSubsystem ThirdGroup,
    SecondButton Second,
    SecondSubsystem SecondGroup,
    FirstButton First,
    Place Place,
    int MoveMinutes)
{
    public string Caption => Button.Name;
}
