using Character;
using Engine;
using SomeSystem;

namespace AboutButton;

/// <summary>
/// Base of every menu button. A tap is recorded in the tap selection of the attribute panel; the
/// button is usable only while the player owns the special objects it needs. Its object carries
/// an interactable group, which is the switch for the button.
/// </summary>
public abstract class BaseButton : ScriptComponent, ISerializationCallbacks
{
    /// <summary>The caption; it shows the name of the button's object.</summary>
    public Label? buttonName;

    /// <summary>The button's own group, found at creation.</summary>
    public InteractableGroup? interactableGroup;

    /// <summary>Objects the player must own for the button to be usable.</summary>
    public List<SpecialObject> neededCondition = [];

    /// <summary>Taps in a row on this button, kept by the tap selection.</summary>
    public int ClickTimes;

    /// <summary>While <see cref="ClickTimes"/> is below this, an acting button only previews.</summary>
    public int MaxClickTimes;

    public virtual void OnAfterDeserialize() { }

    /// <summary>Called by the button widget when the player taps it.</summary>
    public virtual void OnClick() => PlayerAttributeUISystem.Instance.Click(this);

    /// <summary>Before the engine stores the button: the caption shows the object's name.</summary>
    public virtual void OnBeforeSerialize() => ShowCaption();

    /// <summary>Refreshes whether the button is usable from the player's owned objects.</summary>
    public virtual void Enable() => SetInteractable(Player.Instance.HasTargetSpecialObject(neededCondition));

    protected override void Awake()
    {
        interactableGroup = GetComponent<InteractableGroup>();
        ShowCaption();
    }

    protected void SetInteractable(bool value)
    {
        if (interactableGroup is not null)
        {
            interactableGroup.Interactable = value;
        }
    }

    private void ShowCaption()
    {
        if (buttonName is not null && SceneObject is not null)
        {
            buttonName.Text = Name;
        }
    }
}
