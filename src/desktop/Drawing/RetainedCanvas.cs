using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace EsportsLife.Desktop.Drawing;

/// <summary>
/// The drawn window kept in a picture of its own from frame to frame. Each frame the scene is
/// recorded as sprites and compared with the frame before; only the regions that changed are
/// drawn again into the picture (clipped to each region, with everything that touches it, in
/// order), and the picture is copied to the window. A still frame costs one quad; a changed
/// caption, a hovered button, the progress bar or the clock cost what they cover. The software
/// renderer spends most of a frame on the sprites it is handed, so handing it fewer is what counts.
/// </summary>
internal sealed class RetainedCanvas : IDisposable
{
    private static readonly RasterizerState Clipped = new()
    {
        CullMode = CullMode.CullCounterClockwiseFace,
        ScissorTestEnable = true,
    };

    // The table outgrows itself only when atlases come and go (the window's scale changing often).
    private const int MaxTextures = 256;

    private readonly GraphicsDevice device;
    private readonly TextureTable textures = new();
    private readonly ChangedRegions changes = new();
    private readonly List<Rectangle> regions = new(ChangedRegions.MaxRegions + 1);
    private DrawList shown;
    private DrawList next;
    private RenderTarget2D? picture;
    private bool drawn;

    public RetainedCanvas(GraphicsDevice device)
    {
        this.device = device;
        // A reset device (a changed window or full screen) may have lost what the picture held.
        device.DeviceReset += OnDeviceReset;
        shown = new DrawList(device, textures);
        next = new DrawList(device, textures);
    }

    /// <summary>The list to record this frame's sprites into, begun for the given view and window size.</summary>
    public DrawList BeginFrame(CanvasView view, int width, int height)
    {
        if (textures.Count > MaxTextures)
        {
            textures.Clear();
            drawn = false;
        }
        next.Begin(view, width, height);
        return next;
    }

    /// <summary>
    /// Draws what changed since the last frame into the kept picture and returns it; the list
    /// recorded since <see cref="BeginFrame"/> is then the one the next frame is compared with.
    /// </summary>
    public RenderTarget2D Draw(SpriteBatch batch, Texture2D white)
    {
        var (_, width, height) = next.Surface;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (picture is null || picture.Width != width || picture.Height != height)
        {
            picture?.Dispose();
            picture = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            drawn = false;
        }
        var whole = !drawn || !changes.Find(shown, next, regions);
        if (whole || regions.Count > 0)
        {
            device.SetRenderTarget(picture);
            if (whole)
            {
                device.Clear(Color.Black);
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
                next.Replay(batch);
                batch.End();
            }
            else
            {
                var scissor = device.ScissorRectangle;
                foreach (var region in regions)
                {
                    device.ScissorRectangle = region;
                    batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, Clipped);
                    // As the clear of a whole frame: opaque black under everything.
                    batch.Draw(white, region, Color.Black);
                    next.Replay(batch, region);
                    batch.End();
                }
                device.ScissorRectangle = scissor;
            }
            // Back to the window, which is where every frame and screenshot draws from.
            device.SetRenderTarget(null);
        }
        drawn = true;
        (shown, next) = (next, shown);
        return picture;
    }

    /// <summary>Copies the kept picture, as the last <see cref="Draw"/> left it, to the current target (the window).</summary>
    public void Present(SpriteBatch batch)
    {
        if (picture is null)
        {
            return;
        }
        // Cleared first, as every frame of the window was before it kept its picture: without a
        // clear, Mesa's software GL kept the size the window was made with (800×480) until a
        // frame drew something again, and the first screen showed only that corner of the picture.
        device.Clear(Color.Black);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        batch.Draw(picture, Vector2.Zero, Color.White);
        batch.End();
    }

    /// <summary>Forgets the kept picture: the next frame is drawn whole.</summary>
    public void Invalidate() => drawn = false;

    private void OnDeviceReset(object? sender, EventArgs e) => drawn = false;

    public void Dispose()
    {
        device.DeviceReset -= OnDeviceReset;
        picture?.Dispose();
    }
}
