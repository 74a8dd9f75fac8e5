/*
 * Carries the calendar's state between the scene and a save, and lets a checker reject bad
 * counters through Fault, which hands each one to the shared StateRules.
 */
using Engine;
using Keepsake;

namespace SomeSystem;

/// <summary>Saved state of the calendar: the five counters and its two labels.</summary>
[Serializable]
public sealed class TimeSystemKeepsake : ComponentKeepsake<TimeSystem>, ICheckedKeepsake
{
    public TimeUnit minute = new();
    public TimeUnit hour = new();
    public TimeUnit day = new();
    public TimeUnit month = new();
    public TimeUnit year = new();
    public Label? timePeriodText;
    public Label? dayTypeText;
    public int groupID;
    public bool autoSync;

    private TimeSystemKeepsake() { }

    public TimeSystemKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID) { }

    /// <summary>
    /// Null means all five counters passed; otherwise the text names the first bad one, going from
    /// minute up to year.
    /// </summary>
    public string? Fault()
    {
        foreach (var (unit, name) in (ReadOnlySpan<(TimeUnit, string)>)[(minute, nameof(minute)), (hour, nameof(hour)), (day, nameof(day)), (month, nameof(month)), (year, nameof(year))])
        {
            // A later rule runs only when the earlier ones return null, so each counter reports at
            // most one fault.
            if ((StateRules.WrapFault(unit) ?? StateRules.RangeFault(unit) ?? StateRules.UnitFault(unit.Unit)) is { } fault)
            {
                return name + ": " + fault;
            }
        }
        return null;
    }
}
