using System.Globalization;

namespace Feedback;

/// <summary>Fills an authored text's placeholders ({0}, {1}, …); a text without them is shown as it is.</summary>
public static class Texts
{
    public static string Fill(string passInFormat, params object[] passInArgs)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, passInFormat, passInArgs);
        }
        catch (FormatException)
        {
            // A designer's typo in a placeholder shows the text unfilled rather than nothing.
            return passInFormat;
        }
    }

    /// <summary>Game minutes in words: "45分钟", "2小时", "1小时30分钟".</summary>
    public static string Duration(int passInMinutes, string passInHour, string passInMinute)
    {
        var hours = passInMinutes / 60;
        var minutes = passInMinutes % 60;
        if (hours == 0)
        {
            return minutes.ToString(CultureInfo.CurrentCulture) + passInMinute;
        }
        var text = hours.ToString(CultureInfo.CurrentCulture) + passInHour;
        return minutes == 0 ? text : text + minutes.ToString(CultureInfo.CurrentCulture) + passInMinute;
    }
}
