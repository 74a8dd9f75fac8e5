using System.Globalization;
using Engine;
using EsportsLife.Desktop.Drawing;

namespace EsportsLife.Desktop.Scripting;

/// <summary>
/// Finds the button a script line means: by object path, else by its caption; and checks that a
/// player could tap it there: shown, and the first thing a mouse tap at its centre lands on (a
/// panel or another button over it catches the tap instead). A switched-off button can be tapped,
/// as with the mouse: the game decides what such a tap does (it may say why the button is off).
/// </summary>
internal static class ButtonFinder
{
    /// <summary>The caption of a button: the text of the first label on its object or below.</summary>
    public static string Caption(Button button) =>
        button.SceneObject.GetComponentInChildren<Label>(includeInactive: true)?.Text ?? "";

    /// <summary>The button to tap; throws with a reason when there is none, more than one, or it cannot be tapped.</summary>
    public static Button Find(EngineHost host, string pathOrCaption, Func<string, Exception> fail)
    {
        foreach (var scene in host.Scenes.LoadedScenes)
        {
            if (scene.FindByPath(pathOrCaption) is { } obj)
            {
                var onObject = obj.GetComponent<Button>() ?? throw fail($"'{obj.Path}' has no button");
                return Tappable(host, onObject, fail);
            }
        }
        var all = host.Scenes.FindObjectsOfType<Button>(includeInactive: true)
            .Where(b => Caption(b) == pathOrCaption)
            .ToList();
        var shown = all.Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        return shown.Count switch
        {
            1 => Tappable(host, shown[0], fail),
            > 1 => throw fail($"the caption '{pathOrCaption}' is on {shown.Count} buttons ({string.Join(", ", shown.Select(b => b.Path))}); name one by its path"),
            _ when all.Count > 0 => throw fail($"the button '{all[0].Path}' is not shown (its object is not active)"),
            _ => throw fail($"no button has the path or caption '{pathOrCaption}'"),
        };
    }

    /// <summary>
    /// What a hover line rests the pointer on: an object by path (a button, or anything with a
    /// <see cref="HoverText"/>), else a button by caption; it must be shown and the first thing the
    /// pointer meets at its centre.
    /// </summary>
    public static SceneObject FindHoverTarget(EngineHost host, string pathOrCaption, Func<string, Exception> fail)
    {
        var target = host.Scenes.LoadedScenes.Select(s => s.FindByPath(pathOrCaption)).FirstOrDefault(o => o is not null)
            ?? Find(host, pathOrCaption, fail).SceneObject;
        var (x, y) = Centre(target, fail);
        var top = SceneWalk.HoverAt(SceneWalk.DrawOrder(host), x, y);
        if (!ReferenceEquals(top, target))
        {
            throw fail(top is null
                ? $"'{target.Path}' has no button or hover text; the pointer rests on nothing there"
                : $"'{target.Path}' is covered at its centre {Point(x, y)} by '{top.Path}'");
        }
        return target;
    }

    private static (float X, float Y) Centre(SceneObject obj, Func<string, Exception> fail)
    {
        if (!obj.ActiveInHierarchy)
        {
            throw fail($"'{obj.Path}' is not shown (its object is not active)");
        }
        var rect = obj.Transform.WorldRect;
        var (x, y) = (rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        if (x < 0 || y < 0 || x >= CanvasView.Width || y >= CanvasView.Height)
        {
            throw fail($"'{obj.Path}' lies outside the canvas (its centre is at {Point(x, y)})");
        }
        return (x, y);
    }

    private static Button Tappable(EngineHost host, Button button, Func<string, Exception> fail)
    {
        if (!button.SceneObject.ActiveInHierarchy)
        {
            throw fail($"the button '{button.Path}' is not shown (its object is not active)");
        }
        var (x, y) = Centre(button.SceneObject, fail);
        var (top, hit) = SceneWalk.TopAt(SceneWalk.DrawOrder(host), x, y);
        if (!ReferenceEquals(hit, button))
        {
            var cover = top is null ? "nothing that takes taps" : hit is null ? $"'{top.Path}'" : $"the button '{top.Path}'";
            throw fail($"the button '{button.Path}' is covered at its centre {Point(x, y)} by {cover}; a mouse tap there would not reach it");
        }
        return button;
    }

    private static string Point(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"({x:0.#}, {y:0.#})");
}
