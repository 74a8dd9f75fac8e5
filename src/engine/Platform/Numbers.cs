using System.Globalization;

namespace Engine;

/// <summary>Number formats the game shows: fixed-point and general, in the device's culture or the invariant one.</summary>
public static class Numbers
{
    /// <summary>Whole number, rounded, in the current culture.</summary>
    public static string F0(float value) => value.ToString("F0", CultureInfo.CurrentCulture);

    /// <summary>Exactly one decimal place, rounded, in the current culture.</summary>
    public static string F1(float value) => value.ToString("F1", CultureInfo.CurrentCulture);

    /// <summary>Shortest general form in the current culture: 5 gives "5", 0.5 gives "0.5".</summary>
    public static string General(float value) => value.ToString(CultureInfo.CurrentCulture);

    /// <summary>Shortest general form with a point as decimal separator, whatever the device says.</summary>
    public static string GeneralInvariant(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string General(double value) => value.ToString(CultureInfo.CurrentCulture);
}
