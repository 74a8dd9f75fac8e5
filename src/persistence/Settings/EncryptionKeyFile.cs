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
    public const string FileName = "keepsake.key";

    public const int KeyLength = 16;

    /// <summary>The key, or null when there is none and <paramref name="create"/> is false.</summary>
    public static byte[]? Load(string dataDirectory, string programDirectory, bool create)
    {
        foreach (var dir in new[] { dataDirectory, programDirectory })
        {
            var path = Path.Combine(dir, FileName);
            if (File.Exists(path))
            {
                return Read(path);
            }
        }
        return create ? Create(Path.Combine(dataDirectory, FileName)) : null;
    }

    private static byte[] Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(File.ReadAllText(path).Trim());
        }
        catch (FormatException)
        {
            throw new AuthoringException($"{path}: is not a key in base64");
        }
        if (bytes.Length != KeyLength)
        {
            throw new AuthoringException($"{path}: holds a key of {bytes.Length} bytes; the save files need {KeyLength}");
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
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(Convert.ToBase64String(bytes));
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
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
}
