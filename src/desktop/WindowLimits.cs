using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace EsportsLife.Desktop;

/// <summary>
/// The smallest window the game allows: three quarters of the 1280×720 canvas, where the
/// smallest authored text (16) is still drawn at 12 pixels. The window system is asked to
/// refuse smaller sizes; where it cannot be asked, a resize below the limit is undone.
/// </summary>
internal static class WindowLimits
{
    public const int MinWidth = 960;
    public const int MinHeight = 540;

    private delegate void SetMinimumSize(IntPtr window, int width, int height);

    /// <summary>The size a window of this size is brought back to.</summary>
    public static (int Width, int Height) Clamp(int width, int height) => (Math.Max(width, MinWidth), Math.Max(height, MinHeight));

    /// <summary>Asks SDL, which the window runs on, for the minimum size; false where that is not possible.</summary>
    public static bool TryApply(GameWindow window)
    {
        // The library the framework itself loaded; the names are fixed, nothing from outside.
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"] : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib"] : ["libSDL2-2.0.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var library)
                && NativeLibrary.TryGetExport(library, "SDL_SetWindowMinimumSize", out var export)
                && window.Handle != IntPtr.Zero)
            {
                Marshal.GetDelegateForFunctionPointer<SetMinimumSize>(export)(window.Handle, MinWidth, MinHeight);
                return true;
            }
        }
        return false;
    }
}
