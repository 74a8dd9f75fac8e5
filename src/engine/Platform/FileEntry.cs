using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What an entry on disk is, seen without following a link and without opening it.</summary>
public enum FileEntryKind
{
    Missing,
    RegularFile,
    Directory,
    Link,

    /// <summary>A named pipe, a device, a socket: opening one can block or never end.</summary>
    Special,
}

/// <summary>
/// Looks at an entry of the data directory before anything opens it. Every entry there is
/// untrusted, and .NET has no call that tells a pipe from a file without opening it (opening a
/// pipe to write blocks until someone reads it), so this asks the system itself (lstat).
/// </summary>
public static class FileEntry
{
    /// <summary>The entry at <paramref name="path"/> itself (a link is reported as a link, not as what it names).</summary>
    public static FileEntryKind KindOf(string path)
    {
        if (!OperatingSystem.IsWindows() && UnixKind(path) is { } kind)
        {
            return kind;
        }
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget is null)
        {
            return FileEntryKind.Missing;
        }
        var attributes = info.Attributes;
        return (attributes & FileAttributes.ReparsePoint) != 0 ? FileEntryKind.Link
            : (attributes & FileAttributes.Directory) != 0 ? FileEntryKind.Directory
            : (attributes & FileAttributes.Device) != 0 ? FileEntryKind.Special
            : FileEntryKind.RegularFile;
    }

    /// <summary>lstat through the runtime's own native layer; null when it is not available.</summary>
    private static FileEntryKind? UnixKind(string path)
    {
        try
        {
            var status = new byte[256];
            if (LStat(path, status) != 0)
            {
                return Marshal.GetLastPInvokeError() is 2 or 20 ? FileEntryKind.Missing : null;
            }
            // The status block of the runtime's layer starts with two 32-bit fields: flags, then mode.
            var mode = BitConverter.ToInt32(status, 4) & 0xF000;
            return mode switch
            {
                0x8000 => FileEntryKind.RegularFile,
                0x4000 => FileEntryKind.Directory,
                0xA000 => FileEntryKind.Link,
                _ => FileEntryKind.Special,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
#pragma warning disable SYSLIB1054 // A plain import: the generated form would need unsafe code for no gain here.
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] output);
#pragma warning restore SYSLIB1054
}
