using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Keepsake;

public static partial class SaveStore
{
    /// <summary>
    /// Start of the check line that ends every components and modules file. It follows the last
    /// line feed, where a line reader drops what it finds, so readers that only split lines see
    /// the same records as before.
    /// </summary>
    internal const string CheckLinePrefix = "#ksave ";

    /// <summary>
    /// The text with its check line: the number of lines and the SHA-256 of their UTF-8 bytes.
    /// Without it a file cut exactly after a line feed, or with a flipped digit in a value, would
    /// still read as a valid, shorter or different save.
    /// </summary>
    internal static string WithCheckLine(string text)
    {
        return text + CheckLine(text.AsSpan().Count('\n'), text);
    }

    /// <summary>The UTF-8 bytes of the text with its check line, the text encoded only once (the hash is taken of the very bytes that are written).</summary>
    internal static byte[] EncodeWithCheckLine(string text)
    {
        var body = Utf8NoBom.GetBytes(text);
        var line = Utf8NoBom.GetBytes(CheckLinePrefix + "lines=" + text.AsSpan().Count('\n').ToString(CultureInfo.InvariantCulture) + " sha256=" + Convert.ToHexStringLower(SHA256.HashData(body)));
        var bytes = new byte[body.Length + line.Length];
        body.CopyTo(bytes, 0);
        line.CopyTo(bytes, body.Length);
        return bytes;
    }

    /// <summary>Whether the bytes end in a check line that matches the lines before it; logs nothing.</summary>
    internal static bool HasMatchingCheckLine(ReadOnlySpan<byte> text)
    {
        var end = text.LastIndexOf((byte)'\n') + 1;
        var body = text[..end];
        var tail = text[end..];
        var expected = CheckLinePrefix + "lines=" + body.Count((byte)'\n').ToString(CultureInfo.InvariantCulture) + " sha256=" + Convert.ToHexStringLower(SHA256.HashData(body));
        return tail.Length == expected.Length && tail.SequenceEqual(Encoding.ASCII.GetBytes(expected));
    }

    private static string CheckLine(int lines, string body) =>
        CheckLinePrefix + "lines=" + lines.ToString(CultureInfo.InvariantCulture) + " sha256=" + Convert.ToHexStringLower(SHA256.HashData(Utf8NoBom.GetBytes(body)));

    /// <summary>
    /// Splits off and verifies the check line, on the file's UTF-8 bytes. Returns the lines
    /// without it and whether the file had one; a file written before check lines existed ends
    /// with its last line feed and has none. A tail that is not a valid check line for the text
    /// before it refuses the file.
    /// </summary>
    private static (ReadOnlyMemory<byte> Body, bool Checked) VerifyCheckLine(string path, ReadOnlyMemory<byte> text)
    {
        var span = text.Span;
        var end = span.LastIndexOf((byte)'\n') + 1;
        if (end == span.Length)
        {
            return (text, false);
        }
        var body = span[..end];
        var tail = span[end..];
        if (!tail.StartsWith(CheckLinePrefixUtf8))
        {
            throw Refuse(path, "ends inside a line; the file is truncated or damaged");
        }
        // Counted and hashed on the bytes as read: a large save is megabytes.
        var expected = CheckLinePrefix + "lines=" + body.Count((byte)'\n').ToString(CultureInfo.InvariantCulture) + " sha256=" + Convert.ToHexStringLower(SHA256.HashData(body));
        if (tail.Length != expected.Length || !tail.SequenceEqual(Encoding.ASCII.GetBytes(expected)))
        {
            throw Refuse(path, "does not match its check line; the file is damaged");
        }
        return (text[..end], true);
    }

    private static ReadOnlySpan<byte> CheckLinePrefixUtf8 => "#ksave "u8;
}
