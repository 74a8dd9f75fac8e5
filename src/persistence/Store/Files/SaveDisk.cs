using System.Runtime.InteropServices;

namespace Keepsake;

/// <summary>
/// The steps by which a save reaches the disk: a new file written and flushed, a rename, a
/// removal, and the flush of a directory (which makes its renames and removals survive a power
/// cut). Every write of a save goes through these, in this order, so that a test can stop the
/// sequence at any step, or drop whatever was not yet flushed, and see what a crash would leave.
/// Any thread (Async mode writes on workers; one save at a time).
/// </summary>
internal class SaveDisk
{
    /// <summary>The disk the library writes to; tests put a recording one in its place.</summary>
    internal static SaveDisk Current { get; set; } = new();

    /// <summary>Creates <paramref name="path"/> (it must not exist), writes the bytes and, when asked, waits until the disk holds them.</summary>
    public virtual void WriteNew(string path, ReadOnlySpan<byte> bytes, bool flush)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: flush);
    }

    /// <summary>Renames a file over another (a link at the target is replaced, never followed).</summary>
    public virtual void Move(string from, string to) => SharingRetry.Run(to, () => File.Move(from, to, overwrite: true));

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>
    /// Waits until the directory's entries (files made, renamed or removed in it) are on the disk.
    /// Without it a power cut can undo a rename whose file was already flushed. Windows keeps
    /// its directory changes in the file system's journal and has no such call.
    /// </summary>
    public virtual void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows() || !SaveStore.FlushWritesToDisk)
        {
            return;
        }
        FlushUnixDirectory(directory);
    }

    private static void FlushUnixDirectory(string directory)
    {
        nint fd;
        try
        {
            fd = Open(directory, OpenReadOnly | OpenCloseOnExec, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return;
        }
        if (fd < 0)
        {
            throw new IOException($"{directory} could not be opened to flush it: {Marshal.GetLastPInvokeErrorMessage()}");
        }
        try
        {
            if (FSync(fd) != 0)
            {
                var error = Marshal.GetLastPInvokeError();
                // A file system that cannot flush a directory (some network and FUSE ones) keeps what it keeps.
                if (error is not (22 or 95))
                {
                    throw new IOException($"{directory} could not be flushed to disk: {Marshal.GetLastPInvokeErrorMessage()}");
                }
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    // The runtime's own native layer, as FileEntry uses it: its flags are its own, not the system's.
    private const int OpenReadOnly = 0x0000;
    private const int OpenCloseOnExec = 0x0010;

#pragma warning disable SYSLIB1054 // Plain imports: the generated form would need unsafe code for no gain here.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Open", SetLastError = true)]
    private static extern nint Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FSync", SetLastError = true)]
    private static extern int FSync(nint fd);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Close", SetLastError = true)]
    private static extern int Close(nint fd);
#pragma warning restore SYSLIB1054
}
