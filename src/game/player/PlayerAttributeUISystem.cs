using AboutButton;
using Character;
using Engine;
using Keepsake;
using SO.Scripts;
using Utility;

namespace SomeSystem;

/// <summary>
/// The attribute panel: one label per attribute. It also keeps the tap selection of the menu
/// buttons, the button tapped last, which is saved with the panel.
/// </summary>
public sealed class PlayerAttributeUISystem : PersistentSingleton<PlayerAttributeUISystem>
{
    /// <summary>The label that shows each attribute's value; scene references, not saved.</summary>
    [NotPersisted]
    public InspectorMap<AttributeType, Label> textDict = new();

    /// <summary>The menu button tapped last; may be empty.</summary>
    public BaseButton? selectButton;

    /// <summary>Writes one attribute's text into its label; a type without a label is an authoring fault.</summary>
    public void UpdatePanelText(AttributeType passInType, string passInText)
    {
        textDict.Owner ??= $"{GetType().FullName} '{Path}' field {nameof(textDict)}";
        textDict[passInType].Text = passInText;
    }

    /// <summary>
    /// Shows every attribute of the player in the same one-decimal form as every change does
    /// (12 shows as 12.0), so a redraw after a load never puts "3" beside "8.0" or shows the
    /// float noise of a value such as 63.000015.
    /// </summary>
    public void UpdatePanelText()
    {
        foreach (var (type, attribute) in Player.Instance.Attributes)
        {
            UpdatePanelText(type, Numbers.F1(attribute.Value));
        }
    }

    /// <summary>
    /// Tap selection, called first by every menu button tapped: counts taps in a row on the same
    /// button. The very first tap only selects; a tap on another button resets the previous one.
    /// </summary>
    public void Click(BaseButton passInButton)
    {
        Select(passInButton);
        Tapped.Raise(passInButton);
    }

    /// <summary>A menu button was tapped; raised after the tap is counted.</summary>
    public Signal<BaseButton> Tapped { get; } = new("a menu tap");

    private void Select(BaseButton passInButton)
    {
        if (!EngineObject.IsAlive(selectButton))
        {
            selectButton = passInButton;
        }
        else if (ReferenceEquals(selectButton, passInButton))
        {
            passInButton.ClickTimes += 1;
        }
        else
        {
            selectButton.ClickTimes = 0;
            selectButton = passInButton;
            passInButton.ClickTimes = 1;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        UpdatePanelText();
    }
}
