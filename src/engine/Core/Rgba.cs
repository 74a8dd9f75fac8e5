/*
 * Holds a colour as four bytes and converts it to and from hex text, with Parse turning a failed
 * TryParse into an exception.
 */
using System.Globalization;

namespace Engine;

/// <summary>A colour with 8-bit channels; authored as "#rrggbb" or "#rrggbbaa".</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    public static Rgba Parse(string text)
    {
        if (!TryParse(text, out var colour))
        {
            throw new FormatException($"'{text}' is not a colour; write it as #rrggbb or #rrggbbaa");
        }
        return colour;
    }

    public static bool TryParse(string? text, out Rgba colour)
    {
        colour = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        // The casts keep the low byte: "#ff8000" gives 255, 128, 0 and the default alpha 255. With
        // eight digits alpha is lowest, so the others shift one byte further.
        colour = text.Length == 7
            ? new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Leaving out an alpha of 255 loses nothing, since parsing six digits restores it.
    /// </summary>
    public override string ToString() => A == 255
        ? $"#{R:x2}{G:x2}{B:x2}"
        : $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
