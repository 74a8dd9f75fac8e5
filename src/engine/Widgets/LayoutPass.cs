namespace Engine;

/// <summary>
/// The enabled layout groups of the host, arranged at the end of every frame: deepest first, so
/// a group that fits its content has its size before its parent stacks it.
/// </summary>
public sealed class LayoutPass
{
    private readonly List<LayoutGroup> groups = [];
    private bool sorted = true;

    public int Count => groups.Count;

    /// <summary>How tall a fitted label's text stands; the program puts in one that measures with its fonts.</summary>
    public ITextMeasure TextMeasure { get; set; } = new EstimatedTextMeasure();

    internal void Add(LayoutGroup group)
    {
        if (!groups.Contains(group))
        {
            groups.Add(group);
            sorted = false;
        }
    }

    internal void Remove(LayoutGroup group) => groups.Remove(group);

    /// <summary>Arranges every enabled group on an object active in the hierarchy.</summary>
    public void ArrangeAll()
    {
        if (!sorted)
        {
            groups.Sort((a, b) => Depth(b.Transform).CompareTo(Depth(a.Transform)));
            sorted = true;
        }
        for (var i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            if (!group.Destroyed && group.SceneObject.ActiveInHierarchy)
            {
                group.Arrange();
            }
        }
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }
        return depth;
    }
}
