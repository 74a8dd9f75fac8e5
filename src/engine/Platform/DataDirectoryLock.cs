namespace Engine;

/// <summary>
/// The running game's hold on its data directory: an operating-system lock on a file in it, so
/// that a second copy of the game cannot open the same saves (two copies would write over each
/// other's saves and sweep away each other's files). The system releases the lock when the
/// process ends, however it ends, so a crash never leaves the directory locked.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "EsportsLife.lock";

    private readonly FileStream? stream;

    private DataDirectoryLock(FileStream? stream) => this.stream = stream;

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
            return new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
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
            return new DataDirectoryLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataDirectoryLock(null);
        }
    }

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

    public void Dispose() => stream?.Dispose();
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
