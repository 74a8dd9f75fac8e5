using Engine;
using EsportsLife.Desktop;
using EsportsLife.Desktop.Drawing;
using EsportsLife.Desktop.Gallery;
using Microsoft.Xna.Framework.Input;

namespace EsportsLife.Tests;

/// <summary>Mouse taps: what lies under the pointer takes the tap, and only a press and release on one button taps it.</summary>
public sealed class PointerTapTests : IDisposable
{
    private readonly EngineHost host = new(new EngineHostOptions
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "esportslife-tests", "pointer"),
        Log = new Logger { ToConsole = false },
    });

    private readonly Dictionary<string, GalleryTapCounter> counters = [];

    public PointerTapTests()
    {
        host.Scenes.CreateScene("Pointer");
        var canvas = Make("Canvas", null, 0, 0, 1280, 720);
        canvas.AddComponent<Image>();
        MakeButton("A", canvas, 100, 100, 200, 50);
        // Drawn after A, so on top of its left and right ends.
        Make("Cover", canvas, 100, 100, 50, 50).AddComponent<Image>().BlocksTaps = true;
        Make("Glass", canvas, 250, 100, 50, 50).AddComponent<Image>().BlocksTaps = false;
        MakeButton("Under", canvas, 400, 100, 200, 50);
        var locked = Make("Locked", canvas, 400, 100, 200, 50);
        locked.AddComponent<InteractableGroup>().Interactable = false;
        MakeButton("Disabled", locked, 0, 0, 100, 50);
        MakeButton("Hidden", canvas, 500, 100, 100, 50).SetActive(false);
    }

    [Theory]
    [InlineData(200, 120, "Canvas/A")]
    [InlineData(120, 120, null)]                // a blocking image on top stops it
    [InlineData(270, 120, "Canvas/A")]          // an image that does not block lets it through
    [InlineData(450, 120, "Canvas/Locked/Disabled")] // a disabled button on top still takes it
    [InlineData(550, 120, "Canvas/Under")]      // an inactive object is not there
    [InlineData(700, 500, null)]                // the background image
    public void The_topmost_button_or_blocking_image_takes_the_tap(float x, float y, string? expected)
    {
        var hit = SceneWalk.HitTest(SceneWalk.DrawOrder(host), x, y);
        Assert.Equal(expected, hit?.Path);
    }

    [Theory]
    [InlineData(200, 120, 210, 130, "A")]       // press and release on the same button
    [InlineData(200, 120, 450, 120, null)]      // released elsewhere: no tap
    [InlineData(450, 120, 450, 120, null)]      // the disabled button does not react
    [InlineData(120, 120, 120, 120, null)]      // under the cover
    public void A_press_and_release_on_one_interactable_button_taps_it(int pressX, int pressY, int releaseX, int releaseY, string? tapped)
    {
        var pointer = new PointerInput();
        // A window of twice the canvas size: window pixels are canvas units times two.
        var view = CanvasView.Fit(2560, 1440);
        Move(pointer, view, pressX, pressY, down: false);
        Move(pointer, view, pressX, pressY, down: true);
        Move(pointer, view, releaseX, releaseY, down: true);
        Move(pointer, view, releaseX, releaseY, down: false);
        host.Step(1f / 60f);

        foreach (var (name, counter) in counters)
        {
            Assert.True(counter.Taps == (name == tapped ? 1 : 0), $"{name} was tapped {counter.Taps} times");
        }
    }

    [Fact]
    public void Only_an_interactable_button_under_the_pointer_is_hovered()
    {
        var pointer = new PointerInput();
        var view = CanvasView.Native;
        Move(pointer, view, 200, 120, down: false);
        Assert.Equal("Canvas/A", pointer.Hovered?.Path);
        Move(pointer, view, 450, 120, down: false);
        Assert.Null(pointer.Hovered);
        Move(pointer, view, 200, 120, down: true);
        Assert.Equal("Canvas/A", pointer.Pressed?.Path);
    }

    private void Move(PointerInput pointer, CanvasView view, int canvasX, int canvasY, bool down)
    {
        var x = (int)(view.OffsetX + (canvasX * view.Scale));
        var y = (int)(view.OffsetY + (canvasY * view.Scale));
        var mouse = new MouseState(x, y, 0, down ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        pointer.Update(host, SceneWalk.DrawOrder(host), view, mouse, windowActive: true);
    }

    private SceneObject MakeButton(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var obj = Make(name, parent, x, y, w, h);
        var button = obj.AddComponent<Button>();
        var counter = obj.AddComponent<GalleryTapCounter>();
        button.OnClick.Add(counter, nameof(GalleryTapCounter.Tap));
        counters[name] = counter;
        return obj;
    }

    private static SceneObject Make(string name, SceneObject? parent, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, parent?.Transform);
        obj.Transform.Rect = new Rect(x, y, w, h);
        return obj;
    }

    public void Dispose() => host.Dispose();
}
