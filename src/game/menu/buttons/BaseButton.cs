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
    public virtual void OnBeforeSerialize()
    {
        if (buttonName is not null && SceneObject is not null)
        {
            buttonName.Text = Name;
        }
    }

    /// <summary>
    /// A tap that reached the button while it was switched off by its own group (not while the
    /// whole menu waits for a run): says what the player lacks. Buttons with a preview show it too.
    /// </summary>
    public virtual void OnLockedTap()
    {
        if (WhyNot() is { } why)
        {
            Player.Instance.Refuse(why);
        }
    }

    /// <summary>
    /// Why the button cannot act now, or null when it can. This one answer switches the button
    /// off (for the kinds that close it), goes with its preview, is the refusal of a confirming
    /// tap, and is what the balance tool's player asks; a new rule is written here, once.
    /// The base: the special objects the button needs.
    /// </summary>
    public virtual Refusal? WhyNot()
    {
        var missing = Player.Instance.MissingObjects(neededCondition);
        return missing.Count > 0 ? new Refusal(RefusalKind.Locked) { Missing = missing } : null;
    }

    /// <summary>Refreshes whether the button is usable: off while <see cref="WhyNot"/> holds a reason that closes it.</summary>
    public virtual void Enable() => SetInteractable(WhyNot() is not { } why || !why.Kind.ClosesButton());

    /// <summary>
    /// Creation step: find the button's own group and show the caption. The caption goes through
    /// the serialization hook, so a button whose caption is its own business opts out in one place.
    /// </summary>
    protected override void Awake()
    {
        interactableGroup = GetComponent<InteractableGroup>();
        if (interactableGroup is null)
        {
            Host.Log.Error($"{GetType().Name} '{Path}' has no InteractableGroup on its object; it cannot be switched off");
        }
        OnBeforeSerialize();
    }

    protected override void OnEnable()
    {
        if (GetComponent<Button>() is { } widget)
        {
            widget.TappedWhileOff += HeardLockedTap;
        }
    }

    protected override void OnDisable()
    {
        if (GetComponent<Button>() is { } widget)
        {
            widget.TappedWhileOff -= HeardLockedTap;
        }
    }

    // Only a button its own group keeps off is locked; under a blocked menu nothing answers.
    private void HeardLockedTap(Button widget)
    {
        if (interactableGroup is { Interactable: false } && widget.IsInteractableIgnoring(interactableGroup))
        {
            OnLockedTap();
        }
    }

    protected void SetInteractable(bool value)
    {
        if (interactableGroup is not null)
        {
            interactableGroup.Interactable = value;
        }
    }

    /// <summary>An authored reference the button cannot work without.</summary>
    protected T Required<T>(T? value, string field) where T : class =>
        value ?? throw new AuthoringException($"{GetType().Name} '{Path}' has no {field}");
}
