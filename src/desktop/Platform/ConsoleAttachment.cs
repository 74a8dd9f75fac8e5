using System.Runtime.InteropServices;

namespace EsportsLife.Desktop.Platform;

/// <summary>
/// On Windows the program is a GUI executable, so a double-click opens no console window; started
/// from cmd or PowerShell it attaches to that console, so the tools and start-up faults print
/// there. The release also carries a console twin (EsportsLife.com) that cmd prefers when a
/// player types the name, so the shell waits for it and sees its exit code.
/// Elsewhere standard output is always there.
/// </summary>
internal static class ConsoleAttachment
{
    private const int AttachParentProcess = -1;

    /// <summary>Whether what the program prints reaches a person (a console, a pipe or a file).</summary>
    public static bool HasConsole { get; private set; } = true;

    /// <summary>Called first thing in Main, before anything touches <see cref="Console"/>.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }
        // Output sent to a file or a pipe (a redirect, a harness) stays where it goes. Not
        // Console.IsOutputRedirected: it takes the missing handle of a GUI program started from
        // Explorer or cmd for a redirected one, and the program would then never attach nor say
        // anything in a message box.
        if (IsFileOrPipe(StdOutputHandle) || IsFileOrPipe(StdErrorHandle))
        {
            return;
        }
        HasConsole = GetConsoleWindow() != 0 || AttachConsole(AttachParentProcess);
    }

    private const int StdOutputHandle = -11;
    private const int StdErrorHandle = -12;
    private const uint FileTypeDisk = 1;
    private const uint FileTypePipe = 3;

    private static bool IsFileOrPipe(int standardHandle)
    {
        var handle = GetStdHandle(standardHandle);
        return handle != 0 && handle != -1 && GetFileType(handle) is FileTypeDisk or FileTypePipe;
    }

    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern nint GetStdHandle(int handle);

    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern uint GetFileType(nint file);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern nint GetConsoleWindow();
}
