using System.Runtime.InteropServices;
using Engine;
using StbImageSharp;

namespace EsportsLife.Desktop.Platform;

/// <summary>Gives the window the game's icon (Assets/Icons/App/icon.png, drawn by scripts/draw-app-icon.py).</summary>
internal static class WindowIcon
{
    public const string AssetPath = "Icons/App/icon.png";

    // RGBA bytes in memory, as SDL names that layout on a little-endian machine.
    private const uint Abgr8888 = 0x16762004;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint CreateSurface(nint pixels, int width, int height, int depth, int pitch, uint format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetIcon(nint window, nint surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurface(nint surface);

    /// <summary>Sets the icon of the SDL window; a missing or unreadable picture leaves the default one, with a warning.</summary>
    public static void Apply(nint window, string assetsFolder, Logger log)
    {
        var file = Path.Combine(assetsFolder, AssetPath);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Warning($"{file}: the window icon cannot be read ({e.Message}); the window keeps the default icon");
            return;
        }
        var create = Sdl.Function<CreateSurface>("SDL_CreateRGBSurfaceWithFormatFrom");
        var set = Sdl.Function<SetIcon>("SDL_SetWindowIcon");
        var free = Sdl.Function<FreeSurface>("SDL_FreeSurface");
        if (create is null || set is null || free is null || window == 0)
        {
            return;
        }
        var pinned = GCHandle.Alloc(image.Data, GCHandleType.Pinned);
        try
        {
            var surface = create(pinned.AddrOfPinnedObject(), image.Width, image.Height, 32, image.Width * 4, Abgr8888);
            if (surface != 0)
            {
                // SDL keeps its own copy of the pixels.
                set(window, surface);
                free(surface);
            }
        }
        finally
        {
            pinned.Free();
        }
    }
}
