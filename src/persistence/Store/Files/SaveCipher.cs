using System.Security.Cryptography;
using System.Text;

namespace Keepsake;

/// <summary>
/// Encryption of save files: AES-GCM with a fresh random nonce for every file written, and the
/// file's place in the save (its path below the data directory: slot, scene group, scene, save
/// group and file name) bound in as associated data, so a file cannot be changed, nor moved to
/// another slot, group or name, without failing to decrypt. A file is <c>"KSAVEGCM"</c>, the
/// length of its cipher text (8 bytes, little-endian; so a file cut short is told from one under
/// another key without the key), the 12-byte nonce, the cipher text and the 16-byte tag; the
/// header is authenticated with the place.
/// Files of the earlier scheme (AES-CBC with the key as IV, no header) are still read, so that
/// the next save rewrites them in this one. Every way a file can fail to decrypt gives the same
/// answer (null), so no failure tells a caller more than another: there is no padding oracle.
/// Thread-safe; touches no shared state.
/// </summary>
internal static class SaveCipher
{
    private const int LengthSize = 8;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int HeaderSize = 8 + LengthSize;

    private static ReadOnlySpan<byte> Magic => "KSAVEGCM"u8;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>What a file adds to its plain text.</summary>
    public static int Overhead => HeaderSize + NonceSize + TagSize;

    /// <summary>
    /// The place of a file in a save as the cipher binds it: its path below the data directory,
    /// with '/' separators and in lower case (a disk that ignores case finds the same file under
    /// another spelling). A set of files that a refused load kept aside (SaveFile-N.refused-…)
    /// keeps the place of its slot, so it can still be read.
    /// </summary>
    public static string PlaceOf(string dataDirectory, string path)
    {
        var relative = Path.GetRelativePath(Path.GetFullPath(dataDirectory), Path.GetFullPath(path)).Replace('\\', '/');
        var slash = relative.IndexOf('/');
        var first = slash < 0 ? relative : relative[..slash];
        var infix = first.IndexOf(SaveStore.RefusedSetInfix, StringComparison.Ordinal);
        if (infix > 0 && first.StartsWith(SaveStore.SaveFilePrefix, StringComparison.Ordinal))
        {
            relative = first[..infix] + relative[first.Length..];
        }
        return relative.ToLowerInvariant();
    }

    /// <summary>Whether the bytes begin as a file of this scheme does (the place and the key decide whether it is one).</summary>
    public static bool HasHeader(ReadOnlySpan<byte> file) => file.StartsWith(Magic);

    /// <summary>Whether the bytes are a file of this scheme of the length its header gives: one that is not was cut short or damaged, whatever the key.</summary>
    public static bool IsWhole(ReadOnlySpan<byte> file) =>
        file.Length >= Overhead && file.StartsWith(Magic)
        && System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(file.Slice(Magic.Length, LengthSize)) == (ulong)(file.Length - Overhead);

    /// <summary>The encrypted file for a plain text.</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> plain, byte[] key, string place)
    {
        var file = new byte[Overhead + plain.Length];
        Encrypt(plain, key, place, file);
        return file;
    }

    /// <summary>Writes the encrypted file into <paramref name="file"/>, which holds exactly <see cref="Overhead"/> + the plain length.</summary>
    public static void Encrypt(ReadOnlySpan<byte> plain, byte[] key, string place, Span<byte> file)
    {
        Magic.CopyTo(file);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(file.Slice(Magic.Length, LengthSize), (ulong)plain.Length);
        var nonce = file.Slice(HeaderSize, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var gcm = new AesGcm(key, TagSize);
        gcm.Encrypt(nonce, plain, file.Slice(HeaderSize + NonceSize, plain.Length), file[^TagSize..], AssociatedData(place, file[..HeaderSize]));
    }

    /// <summary>
    /// The plain bytes of a file, or null when it does not decrypt: damaged, another key, another
    /// place, not encrypted at all. <paramref name="legacy"/> tells a file of the earlier scheme,
    /// which carries no authentication: its caller must check its content (the check line) and
    /// answer every failure there as it answers null here.
    /// </summary>
    public static byte[]? Decrypt(ReadOnlySpan<byte> file, byte[] key, string place, out bool legacy)
    {
        legacy = false;
        if (IsWhole(file))
        {
            var plain = new byte[file.Length - Overhead];
            try
            {
                using var gcm = new AesGcm(key, TagSize);
                gcm.Decrypt(file.Slice(HeaderSize, NonceSize), file.Slice(HeaderSize + NonceSize, plain.Length), file[^TagSize..], plain, AssociatedData(place, file[..HeaderSize]));
                return plain;
            }
            catch (CryptographicException)
            {
                // A file of the earlier scheme may begin with these bytes too; it is tried as one below.
            }
        }
        if (file.Length == 0 || file.Length % 16 != 0)
        {
            return null;
        }
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            var plain = aes.DecryptCbc(file, key, PaddingMode.PKCS7);
            legacy = true;
            return plain;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    /// <summary>
    /// The plain text of a small file without a check line (the last scene, global data); null
    /// when it does not decrypt to UTF-8 text. For a file of the earlier scheme
    /// (<paramref name="legacy"/>) the caller answers a text it cannot use as it answers null.
    /// </summary>
    public static string? DecryptText(ReadOnlySpan<byte> file, byte[] key, string place, out bool legacy)
    {
        if (Decrypt(file, key, place, out legacy) is not { } plain)
        {
            return null;
        }
        try
        {
            using var reader = new StreamReader(new MemoryStream(plain), Utf8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static byte[] AssociatedData(string place, ReadOnlySpan<byte> header)
    {
        var prefix = Utf8.GetBytes("keepsake-file:" + place + "\n");
        var data = new byte[prefix.Length + header.Length];
        prefix.CopyTo(data, 0);
        header.CopyTo(data.AsSpan(prefix.Length));
        return data;
    }
}
