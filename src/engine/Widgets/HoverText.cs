namespace Engine;

/// <summary>
/// A text that explains its object while the pointer rests on it (a tooltip's words). The object
/// counts as something the pointer can rest on even without a button; the scene decides how the
/// text is shown, by listening to <see cref="InputQueue.HoverChanged"/>.
/// </summary>
public sealed class HoverText : Component
{
    [SerializeField] private string text = "";

    public string Text { get => text; set => text = value ?? ""; }
}
