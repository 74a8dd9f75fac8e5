namespace Engine;

/// <summary>
/// Files only their owner may read or change (mode 600 where the system has modes), as the save
/// key is: the log and the crash reports tell what a player did, and other users of the computer
/// have no business reading them.
/// </summary>
public static class OwnerOnly
{
    private const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Opens a file for writing, creating it owner-only; one that exists already (an earlier
    /// version's log, mode 644) is made owner-only too, where its owner may change it.
    /// </summary>
    /// <param name="bufferSize">0 for writes that go to the disk at once (a write that fails leaves nothing buffered to fail again).</param>
    public static FileStream Open(string path, FileMode mode, FileShare share, int bufferSize = 4096)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share, BufferSize = bufferSize };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = Mode;
        }
        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                if ((File.GetUnixFileMode(stream.SafeFileHandle) & ~Mode) != 0)
                {
                    File.SetUnixFileMode(stream.SafeFileHandle, Mode);
                }
            }
            catch (UnauthorizedAccessException)
            {
                // Someone else's file: it is written as it is.
            }
        }
        return stream;
    }
}
