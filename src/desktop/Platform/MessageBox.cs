using System.Runtime.InteropServices;

namespace EsportsLife.Desktop.Platform;

/// <summary>A plain message box, for faults a player would otherwise never see (no console to print them to).</summary>
internal static class MessageBox
{
    private const uint ErrorFlag = 0x10;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ShowSimpleMessageBox(uint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string title, [MarshalAs(UnmanagedType.LPUTF8Str)] string message, nint window);

    public static void ShowError(string title, string message)
    {
        try
        {
            Sdl.Function<ShowSimpleMessageBox>("SDL_ShowSimpleMessageBox")?.Invoke(ErrorFlag, title, message, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Nothing else to show it with; the caller has already written it where it could.
        }
    }
}
