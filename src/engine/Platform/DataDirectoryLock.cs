using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The running game's hold on its data directory: an operating-system lock on a file in it, so
/// that a second copy of the game cannot open the same saves (two copies would write over each
/// other's saves and sweep away each other's files). The system releases the lock when the
/// process ends, however it ends, so a crash never leaves the directory locked.
/// </summary>
/// <remarks>
/// The file can be removed or replaced while the game runs, and a second copy would then lock a
/// file of its own. So on Unix the directory itself is locked too (first, so a refused copy makes
/// nothing), and the game checks with <see cref="Check"/>, before each save, that the file under
/// the name is still the one it holds (same device and file number) and the directory the one it
/// locked. Windows cannot remove a file that is open without delete sharing.
/// </remarks>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "EsportsLife.lock";

    private readonly FileStream? stream;
    private readonly string directory = "";
    private nint directoryHandle = -1;
    private string? lost;

    private DataDirectoryLock(FileStream? stream, string directory, nint directoryHandle)
    {
        this.stream = stream;
        this.directory = directory;
        this.directoryHandle = directoryHandle;
    }

    /// <summary>
    /// Null while the lock holds; otherwise why it no longer does (the lock file removed or
    /// replaced, the directory moved), and from then on the same answer. Cheap: two status reads.
    /// </summary>
    public string? Check()
    {
        if (lost is not null || stream is null)
        {
            return lost;
        }
        var path = Path.Combine(directory, FileName);
        var kind = FileEntry.KindOf(path);
        if (kind == FileEntryKind.Missing)
        {
            return lost = $"its lock file {FileName} was removed while the game ran";
        }
        if (OperatingSystem.IsWindows())
        {
            return kind == FileEntryKind.RegularFile ? null : lost = $"its lock file {FileName} was replaced while the game ran";
        }
        if (Identity(stream.SafeFileHandle.DangerousGetHandle()) is { } held && PathIdentity(path) is { } named && held != named)
        {
            return lost = $"its lock file {FileName} was replaced by another file while the game ran";
        }
        if (directoryHandle >= 0 && Identity(directoryHandle) is { } dir && PathIdentity(directory) is var now && dir != now)
        {
            return lost = "it was moved or replaced while the game ran";
        }
        return null;
    }

    /// <summary>
    /// Creates the directory when it is missing and locks it. A directory that cannot be used (a
    /// file in its place, one that cannot be made) or that another copy holds throws a
    /// <see cref="DataDirectoryException"/> whose message is one line naming the directory.
    /// </summary>
    public static DataDirectoryLock Acquire(string directory)
    {
        var full = Path.GetFullPath(directory);
        if (File.Exists(full))
        {
            throw new DataDirectoryException($"{full}: is a file, not a directory; it cannot hold the saves");
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException($"{full}: cannot be created: {e.Message}");
        }
        var path = Path.Combine(full, FileName);
        var directoryHandle = LockDirectory(full);
        try
        {
            return Acquire(full, path, directoryHandle);
        }
        catch
        {
            CloseHandle(directoryHandle);
            throw;
        }
    }

    private static DataDirectoryLock Acquire(string full, string path, nint directoryHandle)
    {
        // Looked at before it is opened: a link would have the lock taken (or a file made) wherever
        // it points, and a directory or pipe there would leave the saves unlocked without a word.
        switch (FileEntry.KindOf(path))
        {
            case FileEntryKind.Missing:
            case FileEntryKind.RegularFile:
                break;
            case FileEntryKind.Link:
                throw new DataDirectoryException($"{full}: its lock file {FileName} is a link; the game never follows a link in its data directory (remove the link; the game makes its own file)");
            case FileEntryKind.Directory:
                throw new DataDirectoryException($"{full}: its lock file {FileName} is a directory; remove it (the game makes its own file)");
            default:
                throw new DataDirectoryException($"{full}: its lock file {FileName} is not a regular file (a pipe, a device or a socket); remove it (the game makes its own file)");
        }
        try
        {
            // FileShare.None takes an exclusive lock that other processes see (flock on Unix).
            // Then the name must still lead to the file locked: one swapped in between would be
            // a lock on nothing.
            for (var attempt = 0; ; attempt++)
            {
                var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                if (OperatingSystem.IsWindows() || Identity(stream.SafeFileHandle.DangerousGetHandle()) == PathIdentity(path) || attempt == 3)
                {
                    return new DataDirectoryLock(stream, full, directoryHandle);
                }
                stream.Dispose();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (HeldElsewhere(path))
            {
                throw new DataDirectoryException($"{full}: is in use by another copy of the game; close it first, or start this one with another --data-dir", e);
            }
        }
        // A directory that cannot be written (a read-only disk): the lock is taken through a
        // read-only handle when the file is there; without it nothing can be saved, so no copy
        // can harm another, and each save reports why it fails.
        try
        {
            return new DataDirectoryLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None), full, directoryHandle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataDirectoryLock(null, full, directoryHandle);
        }
    }

    /// <summary>
    /// Unix: an exclusive lock on the directory itself, which no removal or replacement of the
    /// lock file undoes; -1 where there is none (Windows, a file system without such locks).
    /// </summary>
    private static nint LockDirectory(string full)
    {
        if (OperatingSystem.IsWindows())
        {
            return -1;
        }
        nint handle;
        try
        {
            handle = Open(full, OpenReadOnly | OpenCloseOnExec, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
        if (handle < 0)
        {
            return -1;
        }
        if (FLock(handle, LockExclusive | LockNonBlocking) == 0)
        {
            return handle;
        }
        var error = Marshal.GetLastPInvokeError();
        CloseHandle(handle);
        // EWOULDBLOCK (Linux, macOS): another process holds it.
        if (error is 11 or 35)
        {
            throw new DataDirectoryException($"{full}: is in use by another copy of the game; close it first, or start this one with another --data-dir");
        }
        return -1;
    }

    private static void CloseHandle(nint handle)
    {
        if (handle >= 0)
        {
            _ = Close(handle);
        }
    }

    /// <summary>(device, file number) of an open handle; null where it cannot be read.</summary>
    private static (long Device, long File)? Identity(nint handle)
    {
        var status = new byte[256];
        return FStat(handle, status) == 0 ? Read(status) : null;
    }

    private static (long Device, long File)? PathIdentity(string path)
    {
        var status = new byte[256];
        return LStat(path, status) == 0 ? Read(status) : null;
    }

    // The status block of the runtime's native layer: the device at byte 88, the file number at 104.
    private static (long Device, long File) Read(byte[] status) => (BitConverter.ToInt64(status, 88), BitConverter.ToInt64(status, 104));

    private const int OpenReadOnly = 0x0000;
    private const int OpenCloseOnExec = 0x0010;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

#pragma warning disable SYSLIB1054 // Plain imports: the generated form would need unsafe code for no gain here.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Open", SetLastError = true)]
    private static extern nint Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FLock", SetLastError = true)]
    private static extern int FLock(nint fd, int operation);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Close", SetLastError = true)]
    private static extern int Close(nint fd);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
    private static extern int FStat(nint fd, [Out] byte[] output);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] output);
#pragma warning restore SYSLIB1054

    /// <summary>
    /// Whether another owner holds the lock: the file is there, and even a shared read of it is
    /// refused (a plain read-only disk allows that read).
    /// </summary>
    private static bool HeldElsewhere(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        CloseHandle(directoryHandle);
        directoryHandle = -1;
    }
}

/// <summary>The data directory cannot be used; the message is the one line to show.</summary>
public sealed class DataDirectoryException : IOException
{
    public DataDirectoryException(string message)
        : base(message)
    {
    }

    public DataDirectoryException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
