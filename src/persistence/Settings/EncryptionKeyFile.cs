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

    private static byte[] Create(string path)
    {
        var bytes = RandomNumberGenerator.GetBytes(KeyLength);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(Convert.ToBase64String(bytes));
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        return bytes;
    }
}
