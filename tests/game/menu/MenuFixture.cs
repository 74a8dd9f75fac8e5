using AboutButton;
using AboutButtonPanel;
using AboutButtonPanel.Subsystem;
using AboutPanel;
using Engine;
using EsportsLife.Game.Tests.Fixtures;
using SomeSystem;

namespace EsportsLife.Game.Tests.Menu;

/// <summary>
/// The game fixture plus everything the menu needs: the calendar, the runner with its bar and
/// percentage, the information panel, the switch over the menu and the four tier controllers.
/// Groups and buttons are added before <see cref="Start"/>, which builds them the way a scene
/// load does: fields first, then the creation steps.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public MenuFixture(Action<Character.Player>? authorPlayer = null)
    {
        Game = new GameFixture(authorPlayer);

        var systems = new SceneObject("MenuSystems");
        systems.SetActive(false);
        Time = systems.AddComponent<TimeSystem>();
        Time.minute = Unit(0, 60, "分", false);
        Time.hour = Unit(8, 24, "时", false);
        Time.day = Unit(1, 29, "日", true);
        Time.month = Unit(1, 13, "月", true);
        Time.year = Unit(2024, 10000, "年", false);
        Time.timePeriodText = NewLabel("Period", systems);
        Time.dayTypeText = NewLabel("Weekday", systems);

        Information = systems.AddComponent<InformationPanelSystem>();
        Information.descriptionText = NewLabel("Description", systems);
        Information.consumptionText = NewLabel("Consumption", systems);
        Information.successResultText = NewLabel("Success", systems);
        Information.failureResultText = NewLabel("Failure", systems);

        Progress = new SceneObject("Progress", systems.Transform).AddComponent<ProgressBarPanel>();
        Progress.percentText = NewLabel("Percent", systems);
        Progress.progressBar = new SceneObject("Bar", systems.Transform).AddComponent<Image>();

        Menu = new SceneObject("Menu");
        Menu.SetActive(false);
        MenuGroup = Menu.AddComponent<InteractableGroup>();
        Control = systems.AddComponent<ControlPanelSystem>();
        Control.interactableGroup = MenuGroup;
        First = systems.AddComponent<FirstButtonSystem>();
        Second = systems.AddComponent<SecondButtonSystem>();
        Third = systems.AddComponent<ThirdButtonSystem>();
        Fourth = systems.AddComponent<FourthButtonSystem>();
        systems.SetActive(true);
    }

    public GameFixture Game { get; }

    public TimeSystem Time { get; }

    public InformationPanelSystem Information { get; }

    public ProgressBarPanel Progress { get; }

    public ControlPanelSystem Control { get; }

    public SceneObject Menu { get; }

    public InteractableGroup MenuGroup { get; }

    public FirstButtonSystem First { get; }

    public SecondButtonSystem Second { get; }

    public ThirdButtonSystem Third { get; }

    public FourthButtonSystem Fourth { get; }

    public EngineHost Host => Game.Host;

    /// <summary>Whether a timed run holds the menu.</summary>
    public bool Blocked => !MenuGroup.Interactable;

    public string Minutes => Time.minute.Text!.Text;

    public (string Description, string Cost, string Success, string Failure) Panel => (
        Information.descriptionText!.Text,
        Information.consumptionText!.Text,
        Information.successResultText!.Text,
        Information.failureResultText!.Text);

    /// <summary>A group of a tier, under the menu, built but not yet created.</summary>
    public T Group<T>(string name) where T : BaseSubsystem =>
        new SceneObject(name, Menu.Transform).AddComponent<T>();

    /// <summary>A button in a group: the tap widget bound to the button's OnClick, a caption and its own switch.</summary>
    public T Button<T>(BaseSubsystem group, string name, Action<T>? author = null) where T : BaseButton
    {
        var obj = new SceneObject(name, group.Transform);
        var widget = obj.AddComponent<Engine.Button>();
        obj.AddComponent<InteractableGroup>();
        var button = obj.AddComponent<T>();
        button.buttonName = new SceneObject("Caption", obj.Transform).AddComponent<Label>();
        widget.OnClick.Add(button, nameof(BaseButton.OnClick));
        author?.Invoke(button);
        return button;
    }

    /// <summary>Runs the creation steps of the menu, as the end of a scene load does.</summary>
    public void Start() => Menu.SetActive(true);

    /// <summary>A tap through the widget: nothing happens unless it is interactable.</summary>
    public bool Tap(BaseButton button) => button.GetComponent<Engine.Button>()!.Click();

    public static bool Shown(BaseSubsystem group) => group.SceneObject.ActiveSelf;

    public static bool Usable(BaseButton button) => button.GetComponent<Engine.Button>()!.IsInteractable;

    /// <summary>Steps frames until the running action has ended; returns how many it took.</summary>
    public int RunToEnd(int limit = 100_000)
    {
        var frames = 0;
        while (Blocked)
        {
            Assert.True(++frames <= limit, "the run did not end");
            Host.Step(Host.Clock.FixedDeltaTime);
        }
        return frames;
    }

    public void Dispose() => Game.Dispose();

    private static TimeUnit Unit(int value, int max, string unit, bool isDate) =>
        new() { Value = value, MaxValue = max, Unit = unit, IsDate = isDate, Text = new SceneObject(unit).AddComponent<Label>() };

    private static Label NewLabel(string name, SceneObject parent) => new SceneObject(name, parent.Transform).AddComponent<Label>();
}
