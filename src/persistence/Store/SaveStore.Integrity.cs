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

    /// <summary>
    /// The bytes <c>Encode(WithCheckLine(text), aesKey)</c> gives, encoding the text only once
    /// when there is no encryption (the hash is taken of the very bytes that are written).
    /// </summary>
    internal static byte[] EncodeWithCheckLine(string text, byte[]? aesKey)
    {
        if (aesKey is not null)
        {
            return Encode(WithCheckLine(text), aesKey);
        }
        var body = Utf8NoBom.GetBytes(text);
        var line = Utf8NoBom.GetBytes(CheckLinePrefix + "lines=" + text.AsSpan().Count('\n').ToString(CultureInfo.InvariantCulture) + " sha256=" + Convert.ToHexStringLower(SHA256.HashData(body)));
        var bytes = new byte[body.Length + line.Length];
        body.CopyTo(bytes, 0);
        line.CopyTo(bytes, body.Length);
        return bytes;
    }

    private static string CheckLine(int lines, string body) =>
        CheckLinePrefix + "lines=" + lines.ToString(CultureInfo.InvariantCulture) + " sha256=" + Convert.ToHexStringLower(SHA256.HashData(Utf8NoBom.GetBytes(body)));

    /// <summary>
    /// Splits off and verifies the check line. Returns the lines without it and whether the file
    /// had one; a file written before check lines existed ends with its last line feed and has none.
    /// A tail that is not a valid check line for the text before it refuses the file.
    /// </summary>
    private static (string Body, bool Checked) VerifyCheckLine(string path, string text)
    {
        var end = text.LastIndexOf('\n') + 1;
        if (end == text.Length)
        {
            return (text, false);
        }
        var body = text[..end];
        var tail = text[end..];
        if (!tail.StartsWith(CheckLinePrefix, StringComparison.Ordinal))
        {
            throw Refuse(path, "ends inside a line; the file is truncated or damaged");
        }
        // A vectorised count: a large save is millions of characters.
        var lines = body.AsSpan().Count('\n');
        if (!string.Equals(tail, CheckLine(lines, body), StringComparison.Ordinal))
        {
            throw Refuse(path, "does not match its check line; the file is damaged");
        }
        return (body, true);
    }
}
