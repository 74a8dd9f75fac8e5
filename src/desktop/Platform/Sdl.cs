using System.Runtime.InteropServices;

namespace EsportsLife.Desktop.Platform;

/// <summary>
/// The few calls of the SDL library (shipped beside the program for the window) that MonoGame does
/// not offer: the window icon and a message box. Each one is looked up when first needed, and a
/// missing library or entry point means the call is skipped.
/// </summary>
internal static class Sdl
{
    private static nint library;

    /// <summary>The entry point as a delegate, or null when SDL or the entry point is not there.</summary>
    public static T? Function<T>(string name) where T : Delegate
    {
        if (library == 0)
        {
            foreach (var file in LibraryNames())
            {
                // Beside the program in a release; under runtimes/ in a developer's build; else where the system keeps it.
                if (NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, file), out library)
                    || NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", file), out library)
                    || NativeLibrary.TryLoad(file, out library))
                {
                    break;
                }
            }
        }
        return library != 0 && NativeLibrary.TryGetExport(library, name, out var function)
            ? Marshal.GetDelegateForFunctionPointer<T>(function)
            : null;
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["SDL2.dll"]
        : OperatingSystem.IsMacOS() ? ["libSDL2.dylib", "libSDL2-2.0.0.dylib"]
        : ["libSDL2-2.0.so.0", "libSDL2.so"];
}
