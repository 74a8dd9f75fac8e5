using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Keepsake.Tests;

/// <summary>Edits a save file as someone could by hand: the lines are changed and the check line recomputed, as anyone can.</summary>
public static class Forge
{
    public static void Edit(string path, Func<string, string> edit)
    {
        var text = File.ReadAllText(path);
        var body = edit(text[..(text.LastIndexOf('\n') + 1)]);
        var lines = body.Count(c => c == '\n');
        var hash = Convert.ToHexStringLower(SHA256.HashData(new UTF8Encoding(false).GetBytes(body)));
        File.WriteAllText(path, body + "#ksave lines=" + lines.ToString(CultureInfo.InvariantCulture) + " sha256=" + hash, new UTF8Encoding(false));
    }

    /// <summary>Replaces the first occurrence of <paramref name="old"/>, which must be there.</summary>
    public static void Replace(string path, string old, string replacement) => Edit(path, body =>
    {
        var at = body.IndexOf(old, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{path} does not hold {old}");
        return string.Concat(body.AsSpan(0, at), replacement, body.AsSpan(at + old.Length));
    });
}
