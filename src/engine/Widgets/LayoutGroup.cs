namespace Engine;

/// <summary>
/// Stacks the active children of its object one after another, top to bottom or left to right,
/// with a spacing between them, so adding, hiding or removing an entry in the scene moves the
/// others without a rectangle to edit by hand. A child keeps its own size; only its position
/// along and across the stack is set. Inactive children take no room. The engine arranges every
/// enabled group at the end of each frame, inner groups first, so a group that fits its content
/// is measured before the group that holds it.
/// </summary>
public sealed class LayoutGroup : Component
{
    [SerializeField] private LayoutDirection direction = LayoutDirection.Vertical;
    [SerializeField] private float spacing;
    [SerializeField] private float paddingStart;
    [SerializeField] private float paddingCross;
    [SerializeField] private bool fitContent;

    public LayoutDirection Direction { get => direction; set => direction = value; }

    /// <summary>Room between two neighbouring children.</summary>
    public float Spacing { get => spacing; set => spacing = value; }

    /// <summary>Room before the first child, along the stack.</summary>
    public float PaddingStart { get => paddingStart; set => paddingStart = value; }

    /// <summary>Offset of every child across the stack (x of a vertical group, y of a horizontal one).</summary>
    public float PaddingCross { get => paddingCross; set => paddingCross = value; }

    /// <summary>Whether the group's own length along the stack follows its content.</summary>
    public bool FitContent { get => fitContent; set => fitContent = value; }

    /// <summary>Places the active children now; returns the length of the content along the stack.</summary>
    public float Arrange()
    {
        var vertical = direction == LayoutDirection.Vertical;
        var cursor = paddingStart;
        var placed = 0;
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.Destroyed)
            {
                continue;
            }
            var label = child.SceneObject.GetComponent<Label>();
            if (label?.ShowWith is { } with && !with.Destroyed)
            {
                child.SceneObject.SetActive(with.Text.Length > 0);
            }
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }
            if (label is { FitHeight: true, Enabled: true } && vertical)
            {
                child.Rect = child.Rect with { X = paddingCross, Y = cursor, Height = Host.Layouts.TextMeasure.Height(label, child.Rect.Width) };
                if (child.Rect.Height <= 0f)
                {
                    // An empty fitted label takes no room and no spacing.
                    continue;
                }
            }
            if (placed > 0)
            {
                cursor += spacing;
            }
            var r = child.Rect;
            child.Rect = vertical ? r with { X = paddingCross, Y = cursor } : r with { X = cursor, Y = paddingCross };
            cursor += vertical ? r.Height : r.Width;
            placed++;
        }
        if (fitContent)
        {
            var own = transform.Rect;
            transform.Rect = vertical ? own with { Height = cursor } : own with { Width = cursor };
        }
        return cursor;
    }

    internal override void InvokeOnEnable() => Host.Layouts.Add(this);

    internal override void InvokeOnDisable() => Host.Layouts.Remove(this);

    internal override void InvokeOnDestroy() => Host.Layouts.Remove(this);
}
