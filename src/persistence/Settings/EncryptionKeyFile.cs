using System.Security.Cryptography;
using Engine;

namespace Keepsake;

/// <summary>
/// The AES key of the save files comes from the deployment, not from the code or the authored
/// resources: a file "keepsake.key" holding 16 bytes in base64, looked for in the data directory
/// and then beside the program. When encryption is on and neither exists, a new key is made with
/// a cryptographic random generator and written to the data directory. The key is never logged.
/// </summary>
public static class EncryptionKeyFile
{
    /// <summary>The key file's name in the data directory: keepsake.key.</summary>
    public const string FileName = "keepsake.key";

    /// <summary>The key's length in bytes (AES-128).</summary>
    public const int KeyLength = 16;

    /// <summary>The key, or null when there is none and <paramref name="create"/> is false.</summary>
    public static byte[]? Load(string dataDirectory, string programDirectory, bool create)
    {
        foreach (var dir in new[] { dataDirectory, programDirectory })
        {
            // Whatever stands under the name is the key file: a link or a pipe is refused, not passed over.
            var path = Path.Combine(dir, FileName);
            if (FileGuard.KindOf(path) != FileGuard.EntryKind.Missing)
            {
                var key = Read(path);
                if (dir == dataDirectory)
                {
                    WarnWhenOthersMayRead(path);
                }
                return key;
            }
        }
        if (!create)
        {
            return null;
        }
        var made = Path.Combine(dataDirectory, FileName);
        try
        {
            return Create(made);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KeyFileException(made, "cannot be made: " + e.Message);
        }
    }

    private const UnixFileMode OthersAccess = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// The key in the data directory is the player's own: made readable by its owner only (see
    /// <see cref="Create"/>). Where Unix modes exist, one that others may read or change (copied
    /// in by hand, say) is named in the log with the command that mends it; the game still uses it.
    /// </summary>
    private static void WarnWhenOthersMayRead(string path)
    {
        if (OperatingSystem.IsWindows() || !EngineHost.HasCurrent)
        {
            return;
        }
        var mode = File.GetUnixFileMode(path);
        if ((mode & OthersAccess) != 0)
        {
            EngineHost.Current.Log.Warning($"{path} can be read or changed by other users of this computer (mode {Convert.ToString((int)mode, 8)}); only its owner should: chmod 600 {path}");
        }
    }

    /// <summary>A key in base64 is 24 characters; a little room for line ends and spaces, no more.</summary>
    private const long MaxFileBytes = 1024;

    private static byte[] Read(string path)
    {
        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(FileGuard.ReadAllBytes(path, MaxFileBytes));
        }
        catch (UnusableFileException e)
        {
            throw new KeyFileException(path, e.Problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KeyFileException(path, "cannot be read: " + e.Message);
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new KeyFileException(path, "is not a key in base64");
        }
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            throw new KeyFileException(path, "is not a key in base64");
        }
        if (bytes.Length != KeyLength)
        {
            throw new KeyFileException(path, $"holds a key of {bytes.Length} bytes; the save files need {KeyLength}");
        }
        return bytes;
    }

    /// <summary>
    /// Writes a new key through a temporary file moved into place, so a crash never leaves an
    /// empty or partial key file that would stop every later start. When another run made the
    /// key first, its key is the one used.
    /// </summary>
    private static byte[] Create(string path)
    {
        var bytes = RandomNumberGenerator.GetBytes(KeyLength);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = SaveStore.TemporaryFileName(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using (var stream = OperatingSystem.IsWindows() ? CreateOwnerOnly(temp) : new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(Convert.ToBase64String(bytes));
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temp, path, overwrite: false);
                // The key's name must be on the disk before any save is encrypted with it.
                SaveDisk.Current.FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            }
            catch (IOException) when (FileGuard.KindOf(path) != FileGuard.EntryKind.Missing)
            {
                return Read(path);
            }
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
        return bytes;
    }

    /// <summary>
    /// Windows: a new file whose access list names the current user alone, with nothing
    /// inherited from the folder; the move into place keeps it.
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    private static FileStream CreateOwnerOnly(string path)
    {
        var security = new System.Security.AccessControl.FileSecurity();
        security.SetAccessRuleProtection(isProtected: true, preserveInheritance: false);
        var user = System.Security.Principal.WindowsIdentity.GetCurrent().User
            ?? throw new UnauthorizedAccessException("the current user has no security identifier");
        security.AddAccessRule(new System.Security.AccessControl.FileSystemAccessRule(
            user, System.Security.AccessControl.FileSystemRights.FullControl, System.Security.AccessControl.AccessControlType.Allow));
        return new FileInfo(path).Create(FileMode.CreateNew, System.Security.AccessControl.FileSystemRights.Write | System.Security.AccessControl.FileSystemRights.ReadPermissions,
            FileShare.None, 4096, FileOptions.None, security);
    }
}

/// <summary>The key file cannot be used; the message names the file and what is wrong with it.</summary>
public sealed class KeyFileException(string path, string problem) : IOException($"{path}: {problem}")
{
    /// <summary>The key file that cannot be used.</summary>
    public string FilePath { get; } = path;
}
