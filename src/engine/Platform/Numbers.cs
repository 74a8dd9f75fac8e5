using System.Globalization;

namespace Engine;

/// <summary>Number formats the game shows: fixed-point and general, in the device's culture or the invariant one.</summary>
public static class Numbers
{
    /// <summary>Whole number, rounded, in the current culture.</summary>
    public static string F0(float value) => value.ToString("F0", CultureInfo.CurrentCulture);

    /// <summary>As <see cref="F0(float)"/>, written into <paramref name="destination"/> with no string made; returns the characters written.</summary>
    public static Span<char> F0(float value, Span<char> destination) => Written(value, "F0", destination);

    /// <summary>As <see cref="F1(float)"/>, written into <paramref name="destination"/> with no string made; returns the characters written.</summary>
    public static Span<char> F1(float value, Span<char> destination) => Written(value, "F1", destination);

    /// <summary>Room enough for any float in the fixed-point formats above (39 digits, a sign, a separator, a decimal).</summary>
    public const int MaxFixedChars = 48;

    private static Span<char> Written(float value, string format, Span<char> destination) =>
        value.TryFormat(destination, out var written, format, CultureInfo.CurrentCulture)
            ? destination[..written]
            : throw new ArgumentException($"{MaxFixedChars} characters hold any number in this format; the buffer had {destination.Length}", nameof(destination));

    /// <summary>Exactly one decimal place, rounded, in the current culture.</summary>
    public static string F1(float value) => value.ToString("F1", CultureInfo.CurrentCulture);

    /// <summary>Shortest general form in the current culture: 5 gives "5", 0.5 gives "0.5".</summary>
    public static string General(float value) => value.ToString(CultureInfo.CurrentCulture);

    /// <summary>Shortest general form with a point as decimal separator, whatever the device says.</summary>
    public static string GeneralInvariant(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string General(double value) => value.ToString(CultureInfo.CurrentCulture);
}
