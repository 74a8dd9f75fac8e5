namespace Engine;

/// <summary>
/// A tappable button. A tap calls its authored listener list. It reacts only while its own flag is
/// on, its object is active in the hierarchy, and every interactable group on its object and
/// above is interactable.
/// </summary>
public sealed class Button : Component
{
    [SerializeField] private bool interactable = true;
    [SerializeField] private EventList onClick = new();
    [SerializeField] private Rgba normalColor = new(46, 58, 84);
    [SerializeField] private Rgba hoverColor = new(62, 80, 116);
    [SerializeField] private Rgba pressedColor = new(30, 40, 60);
    [SerializeField] private Rgba disabledColor = new(44, 46, 52);
    [SerializeField] private Rgba selectedColor = new(58, 92, 150);
    [SerializeField] private bool selected;
    [SerializeField] private bool cancel;

    public bool Interactable { get => interactable; set => interactable = value; }

    public EventList OnClick => onClick;

    public Rgba NormalColor { get => normalColor; set => normalColor = value; }

    public Rgba HoverColor { get => hoverColor; set => hoverColor = value; }

    public Rgba PressedColor { get => pressedColor; set => pressedColor = value; }

    public Rgba DisabledColor { get => disabledColor; set => disabledColor = value; }

    /// <summary>The look of a button that stands for the current choice (a place, a category, an option).</summary>
    public Rgba SelectedColor { get => selectedColor; set => selectedColor = value; }

    /// <summary>Whether the button is drawn as the current choice.</summary>
    public bool Selected { get => selected; set => selected = value; }

    /// <summary>A tap reached the button while it could not react (its object was shown).</summary>
    public event Action<Button>? TappedWhileOff;

    /// <summary>The way back out of the panel it sits on: Esc taps the topmost such button that is shown, before it would ask to quit.</summary>
    public bool Cancel { get => cancel; set => cancel = value; }

    public bool IsInteractable => IsInteractableIgnoring(null);

    /// <summary>Whether the button would react if <paramref name="ignored"/> were interactable.</summary>
    public bool IsInteractableIgnoring(InteractableGroup? ignored)
    {
        if (Destroyed || !interactable || !Enabled || !SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        // Asked for every button every frame by the drawing; indexing avoids boxing an enumerator per object.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is InteractableGroup { Interactable: false } group && !group.Destroyed && !ReferenceEquals(group, ignored))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Tells the listeners of <see cref="TappedWhileOff"/>; called by the input step for a tap it cannot deliver.</summary>
    public void RefuseTap()
    {
        if (!Destroyed && SceneObject.ActiveInHierarchy)
        {
            Notify.Raise(TappedWhileOff, this, $"a refused tap on '{Path}'");
        }
    }

    /// <summary>Taps the button now: calls its listeners when it is interactable; returns whether it was.</summary>
    public bool Click()
    {
        if (!IsInteractable)
        {
            return false;
        }
        onClick.Invoke();
        return true;
    }
}
