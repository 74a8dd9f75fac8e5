using System.Globalization;
using Engine;

namespace SomeSystem;

/// <summary>One counter of the calendar (minutes, hours, days, months or years) with its label.</summary>
[Serializable]
public class TimeUnit
{
    /// <summary>Current count; changed only by <see cref="UpdateValue"/>.</summary>
    public int Value;

    /// <summary>The count at which the counter wraps.</summary>
    public int MaxValue;

    /// <summary>Suffix shown after the number.</summary>
    public string Unit = "";

    /// <summary>True for counters that count from 1 (days, months): reaching the maximum gives 1, not 0.</summary>
    public bool IsDate;

    /// <summary>The label that shows this counter.</summary>
    public Label? Text;

    /// <summary>The count in plain decimal digits followed by the unit.</summary>
    public virtual string ValueText => Value.ToString(CultureInfo.InvariantCulture) + Unit;

    /// <summary>
    /// Sets the counter, wrapping once: at or past the maximum the maximum is taken off one time
    /// only (a date at exactly its maximum becomes 1). Returns whether it wrapped. Any value is taken.
    /// </summary>
    public virtual bool UpdateValue(int passInValue)
    {
        bool wrapped;
        if (passInValue < MaxValue)
        {
            Value = passInValue;
            wrapped = false;
        }
        else
        {
            Value = IsDate && passInValue == MaxValue ? 1 : passInValue - MaxValue;
            wrapped = true;
        }
        ShowValue();
        return wrapped;
    }

    public void ShowValue()
    {
        if (Text is not null)
        {
            Text.Text = ValueText;
        }
    }
}
