using Engine;
using EsportsLife.Desktop.Drawing;
using Microsoft.Xna.Framework.Input;

namespace EsportsLife.Desktop;

/// <summary>
/// Turns the mouse into taps: a press and a release over the same button is a tap, queued for the
/// engine's next input step. Also tracks which button is hovered and held, for their looks.
/// </summary>
internal sealed class PointerInput
{
    private bool wasDown;

    // A switched-off button still hears a tap (it may say why it is off); only its look ignores the pointer.
    private Button? pressedOff;

    public Button? Hovered { get; private set; }

    public Button? Pressed { get; private set; }

    public SceneRenderer.PointerLook Look => new(Hovered, Pressed);

    public void Update(EngineHost host, IReadOnlyList<SceneObject> drawOrder, CanvasView view, MouseState mouse, bool windowActive)
    {
        var point = view.ToCanvas(mouse.Position);
        var onCanvas = windowActive && point.X >= 0 && point.Y >= 0 && point.X < CanvasView.Width && point.Y < CanvasView.Height;
        var under = onCanvas ? SceneWalk.HitTest(drawOrder, point.X, point.Y) : null;
        Hovered = under is { IsInteractable: true } ? under : null;
        host.Input.Hover(onCanvas ? SceneWalk.HoverAt(drawOrder, point.X, point.Y) : null);

        var down = mouse.LeftButton == ButtonState.Pressed;
        if (down && !wasDown)
        {
            Pressed = Hovered;
            pressedOff = under is { IsInteractable: false } ? under : null;
        }
        else if (!down && wasDown)
        {
            if (Pressed is not null && ReferenceEquals(Pressed, Hovered))
            {
                host.Input.Tap(Pressed);
            }
            else if (pressedOff is not null && ReferenceEquals(pressedOff, under) && EngineObject.IsAlive(pressedOff))
            {
                host.Input.Tap(pressedOff);
            }
            Pressed = null;
            pressedOff = null;
        }
        if (Pressed is not null && !EngineObject.IsAlive(Pressed))
        {
            Pressed = null;
        }
        wasDown = down;
    }
}
