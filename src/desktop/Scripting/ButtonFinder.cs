using System.Globalization;
using Engine;
using EsportsLife.Desktop.Drawing;

namespace EsportsLife.Desktop.Scripting;

/// <summary>
/// Finds the button a script line means: by object path, else by its caption; and checks that a
/// player could tap it there: shown, interactable, and the first thing a mouse tap at its centre
/// lands on (a panel or another button over it catches the tap instead).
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

    private static Button Tappable(EngineHost host, Button button, Func<string, Exception> fail)
    {
        if (!button.SceneObject.ActiveInHierarchy)
        {
            throw fail($"the button '{button.Path}' is not shown (its object is not active)");
        }
        if (!button.IsInteractable)
        {
            throw fail($"the button '{button.Path}' is not interactable");
        }
        var rect = button.Transform.WorldRect;
        var (x, y) = (rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        if (x < 0 || y < 0 || x >= CanvasView.Width || y >= CanvasView.Height)
        {
            throw fail($"the button '{button.Path}' lies outside the canvas (its centre is at {Point(x, y)})");
        }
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
