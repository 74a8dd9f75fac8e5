using System.Globalization;
using Engine;

namespace SomeSystem;

/// <summary>One counter of the calendar (minutes, hours, days, months or years) with its label.</summary>
[Serializable]
public class TimeUnit
{
    /// <summary>Current count; changed only by <see cref="UpdateValue"/> and <see cref="SetValue"/>.</summary>
    public int Value;

    /// <summary>The count at which the counter wraps.</summary>
    public int MaxValue;

    /// <summary>Suffix shown after the number.</summary>
    public string Unit = "";

    /// <summary>True for counters that count from 1 (days, months): they run from 1 to <see cref="MaxValue"/> − 1.</summary>
    public bool IsDate;

    /// <summary>The label that shows this counter.</summary>
    public Label? Text;

    /// <summary>The count in plain decimal digits followed by the unit.</summary>
    public string ValueText
    {
        get
        {
            var text = new char[11 + Unit.Length];
            return new string(text, 0, Write(text));
        }
    }

    // The clock's counters are shown again every few frames of a run: written into a buffer, not a new string.
    private int Write(Span<char> text)
    {
        Value.TryFormat(text, out var digits, default, CultureInfo.InvariantCulture);
        Unit.CopyTo(text[digits..]);
        return digits + Unit.Length;
    }

    /// <summary>Sets the counter, carrying every whole turn out of it; returns whether it wrapped.</summary>
    public virtual bool UpdateValue(int passInValue) => SetValue(passInValue) != 0;

    /// <summary>
    /// Sets the counter and returns how many whole turns it carried out (negative when it went
    /// below its first count), so the next counter can move by all of them: 150 minutes are 2
    /// hours and 30 minutes, and day 35 of a 28-day month is day 7 of the next. A counter whose
    /// maximum leaves no room to count (0 or less; 1 or less for a date) keeps the value as it is.
    /// </summary>
    public int SetValue(int passInValue)
    {
        var first = IsDate ? 1 : 0;
        var span = (long)MaxValue - first;
        long carried = 0;
        long value = passInValue;
        if (span > 0)
        {
            carried = Math.DivRem(value - first, span, out var rest);
            if (rest < 0)
            {
                carried--;
            }
            value -= carried * span;
        }
        Value = (int)value;
        ShowValue();
        return (int)carried;
    }

    public void ShowValue()
    {
        if (Text is null)
        {
            return;
        }
        if (Unit.Length > 64)
        {
            // An authored unit this long is not a clock's; no room is kept for it on the stack.
            Text.Text = ValueText;
            return;
        }
        Span<char> text = stackalloc char[11 + Unit.Length];
        Text.SetText(text[..Write(text)]);
    }
}
