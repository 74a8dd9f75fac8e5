using Engine;

namespace EsportsLife.Desktop.Drawing;

/// <summary>The objects of the active scene that are drawn, in draw order: depth first, active in the hierarchy only.</summary>
internal static class SceneWalk
{
    public static List<SceneObject> DrawOrder(EngineHost host)
    {
        var order = new List<SceneObject>();
        if (host.Scenes.ActiveScene is { } scene)
        {
            foreach (var root in scene.RootObjects)
            {
                Visit(root, order);
            }
        }
        return order;
    }

    private static void Visit(SceneObject obj, List<SceneObject> order)
    {
        if (!obj.Alive || !obj.ActiveSelf)
        {
            return;
        }
        order.Add(obj);
        foreach (var child in obj.Transform.Children)
        {
            Visit(child.SceneObject, order);
        }
    }

    /// <summary>
    /// What a tap at a canvas point lands on: the topmost button, or nothing when the topmost
    /// tap-blocking image (or nothing at all) is there. The button may not be interactable.
    /// </summary>
    public static Button? HitTest(IReadOnlyList<SceneObject> drawOrder, float x, float y)
    {
        for (var i = drawOrder.Count - 1; i >= 0; i--)
        {
            var obj = drawOrder[i];
            if (!obj.Transform.WorldRect.Contains(x, y))
            {
                continue;
            }
            Button? button = null;
            var blocks = false;
            foreach (var c in obj.Components)
            {
                if (!c.Enabled)
                {
                    continue;
                }
                if (c is Button b)
                {
                    button ??= b;
                }
                else if (c is Image { BlocksTaps: true })
                {
                    blocks = true;
                }
            }
            if (button is not null || blocks)
            {
                return button;
            }
        }
        return null;
    }

    /// <summary>Whether the nearest button on the object or above it cannot be tapped; its caption is then dimmed.</summary>
    public static bool UnderDisabledButton(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is Button { Enabled: true } button)
                {
                    return !button.IsInteractable;
                }
            }
        }
        return false;
    }
}
