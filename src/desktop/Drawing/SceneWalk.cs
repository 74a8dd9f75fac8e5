using Engine;

namespace EsportsLife.Desktop.Drawing;

/// <summary>
/// The objects of the active scene that are drawn, in draw order: depth first, active in the hierarchy only.
/// Walked every frame, so the loops index their lists: enumerating through the read-only list
/// interfaces would box an enumerator per object.
/// </summary>
internal static class SceneWalk
{
    public static List<SceneObject> DrawOrder(EngineHost host)
    {
        var order = new List<SceneObject>();
        DrawOrder(host, order);
        return order;
    }

    /// <summary>The draw order into a list the caller keeps from frame to frame.</summary>
    public static void DrawOrder(EngineHost host, List<SceneObject> order)
    {
        order.Clear();
        if (host.Scenes.ActiveScene is { } scene)
        {
            for (var i = 0; i < scene.RootCount; i++)
            {
                Visit(scene.GetRootObject(i), order);
            }
        }
    }

    private static void Visit(SceneObject obj, List<SceneObject> order)
    {
        if (!obj.Alive || !obj.ActiveSelf)
        {
            return;
        }
        order.Add(obj);
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            Visit(transform.GetChild(i).SceneObject, order);
        }
    }

    /// <summary>
    /// What a tap at a canvas point lands on: the topmost button, or nothing when the topmost
    /// tap-blocking image (or nothing at all) is there. The button may not be interactable.
    /// </summary>
    public static Button? HitTest(IReadOnlyList<SceneObject> drawOrder, float x, float y) => TopAt(drawOrder, x, y).Button;

    /// <summary>
    /// The object that catches a tap at a canvas point: the topmost one with a button or a
    /// tap-blocking image, with its button if it has one; nothing when no such object is there.
    /// The mouse and the script runner both go through here, so a script taps what a player can.
    /// </summary>
    public static (SceneObject? Object, Button? Button) TopAt(IReadOnlyList<SceneObject> drawOrder, float x, float y)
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
            var components = obj.Components;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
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
                return (obj, button);
            }
        }
        return (null, null);
    }

    /// <summary>
    /// What Esc taps: the topmost shown way back (a button marked <see cref="Button.Cancel"/>) that a
    /// tap at its centre would reach; null when there is none, and Esc then asks to quit.
    /// </summary>
    public static Button? EscapeTarget(EngineHost host)
    {
        var order = DrawOrder(host);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            if (order[i].GetComponent<Button>() is { Enabled: true, Cancel: true } button)
            {
                var rect = order[i].Transform.WorldRect;
                if (ReferenceEquals(HitTest(order, rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f)), button))
                {
                    return button;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// What the pointer rests on at a canvas point: the topmost object that catches taps there
    /// (<see cref="TopAt"/>) or carries a <see cref="HoverText"/>, whichever is drawn later.
    /// </summary>
    public static SceneObject? HoverAt(IReadOnlyList<SceneObject> drawOrder, float x, float y)
    {
        for (var i = drawOrder.Count - 1; i >= 0; i--)
        {
            var obj = drawOrder[i];
            if (!obj.Transform.WorldRect.Contains(x, y))
            {
                continue;
            }
            var components = obj.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is { Enabled: true } and (Button or Image { BlocksTaps: true } or HoverText))
                {
                    return obj;
                }
            }
        }
        return null;
    }

    /// <summary>Whether the nearest button on the object or above it cannot be tapped; its caption is then dimmed.</summary>
    public static bool UnderDisabledButton(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is Button { Enabled: true } button)
                {
                    return !button.IsInteractable;
                }
            }
        }
        return false;
    }
}
