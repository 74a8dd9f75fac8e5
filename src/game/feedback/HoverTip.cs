using AboutButton;
using Character;
using Engine;
using SO.Scripts;

namespace Feedback;

/// <summary>
/// A tooltip: while the pointer rests on an object with a <see cref="HoverText"/>, its text stands
/// in a small panel beside the object. An attribute's text may name, as {0}, the actions of the
/// scene that raise that attribute, so the list follows the content without being written twice.
/// </summary>
public sealed class HoverTip : ScriptComponent
{
    /// <summary>The panel, shown while a text is up; it lets taps through.</summary>
    public SceneObject? panel;

    public Label? label;

    /// <summary>The hover text of each attribute's row, for its {0}.</summary>
    public InspectorMap<AttributeType, HoverText> attributes = new();

    /// <summary>How many actions {0} names; the rest are left to <see cref="moreText"/>.</summary>
    public int maxListed = 5;

    public string moreText = "等";

    public string listSeparator = "、";

    /// <summary>The space between the object and the panel.</summary>
    public float gap = 8f;

    protected override void OnEnable()
    {
        When(Host.Input.HoverChanged, Show);
        Show(Host.Input.Hovered);
    }

    protected override void OnDisable() => panel?.SetActive(false);

    /// <summary>The text the panel shows now, empty when it is not up.</summary>
    public string Text => panel is { ActiveSelf: true } && label is not null ? label.Text : "";

    private void Show(SceneObject? target)
    {
        var hover = Nearest(target);
        if (panel is null || label is null || hover is null || hover.Text.Length == 0)
        {
            panel?.SetActive(false);
            return;
        }
        var type = attributes.FirstOrDefault(e => ReferenceEquals(e.Value, hover)).Key;
        label.Text = attributes.Any(e => ReferenceEquals(e.Value, hover)) ? Texts.Fill(hover.Text, RaisedBy(type)) : hover.Text;
        Place(hover.SceneObject.Transform.WorldRect);
        panel.SetActive(true);
    }

    private static HoverText? Nearest(SceneObject? target)
    {
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<HoverText>() is { Enabled: true } hover)
            {
                return hover;
            }
        }
        return null;
    }

    // Right of the object when it fits on the canvas, else left of it; never off its top or bottom.
    private void Place(Rect beside)
    {
        var own = panel!.Transform.Rect;
        var parent = panel.Transform.Parent?.WorldRect ?? new Rect(0, 0, 1280, 720);
        var x = beside.X + beside.Width + gap;
        if (x + own.Width > parent.X + parent.Width)
        {
            x = beside.X - gap - own.Width;
        }
        var y = Math.Clamp(beside.Y, parent.Y, Math.Max(parent.Y, parent.Y + parent.Height - own.Height));
        panel.Transform.Rect = own with { X = x - parent.X, Y = y - parent.Y };
    }

    private string RaisedBy(AttributeType type)
    {
        var names = Host.Scenes.FindObjectsOfType<FourthActionButton>(includeInactive: true)
            .Where(b => b.modifyEffect is { } e && (Raises(e.AddDict, type) || Raises(e.PercentAddDict, type) || Raises(e.ModifyMaxValue, type)))
            .Select(b => b.Name)
            .Distinct()
            .ToList();
        var listed = string.Join(listSeparator, names.Take(Math.Max(1, maxListed)));
        return names.Count > maxListed ? listed + moreText : listed;
    }

    private static bool Raises(InspectorMap<AttributeType, float> map, AttributeType type) =>
        map.TryGetValue(type, out var amount) && amount > 0f;
}
