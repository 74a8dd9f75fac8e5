using Character;
using Engine;
using Utility;

namespace SomeSystem;

/// <summary>
/// The clock and calendar: five counters with their labels, and labels for the period of the day
/// and the weekday. Every counter carries all the whole units it holds into the next (minutes
/// into hours into days into months into years), and every day that passes runs the day-change
/// steps, whichever counter moved it: an action across midnight changes the day once, 36 hours
/// change it twice. The month setter's own step (clearing the tournament flag) runs only when
/// the month is written, not on a carry, so one tournament stays one tournament.
/// </summary>
public sealed partial class TimeSystem : PersistentSingleton<TimeSystem>
{
    public TimeUnit minute = new();
    public TimeUnit hour = new();
    public TimeUnit day = new();
    public TimeUnit month = new();
    public TimeUnit year = new();

    /// <summary>Shows the period of the day.</summary>
    public Label? timePeriodText;

    /// <summary>Shows the weekday.</summary>
    public Label? dayTypeText;

    public int Minute
    {
        get => minute.Value;
        set
        {
            UpdateTime(minute, hour, value);
            UpdateTimePeriod();
        }
    }

    public int Hour
    {
        get => hour.Value;
        set
        {
            UpdateTime(hour, day, value);
            UpdateTimePeriod();
        }
    }

    /// <summary>
    /// Setting the day moves the calendar to that day of the current month (carrying into months),
    /// one day at a time when it moves on, so each day passed gets its day-change steps.
    /// </summary>
    public int Day
    {
        get => day.Value;
        set
        {
            var passed = (long)value - day.Value;
            if (passed > 0)
            {
                PassDays((int)passed);
                return;
            }
            // Set back (or to itself): no day passes, so no weekly steps; the new date is still kept.
            UpdateTime(day, month, value);
            UpdateDayType();
            OnDaysChanged();
        }
    }

    public int Month
    {
        get => month.Value;
        set
        {
            UpdateTime(month, year, value);
            if (month.Value % 2 == 0)
            {
                Player.Instance.isJoinRace = false;
            }
        }
    }

    public int Year
    {
        get => year.Value;
        set => year.UpdateValue(value);
    }

    /// <summary>
    /// Advances the clock by any number of minutes, carrying through every counter; each day
    /// that passes runs the day-change steps. The period label follows the new hour, so the top
    /// bar never shows an hour beside another hour's period.
    /// </summary>
    public void SpendTime(int passInMinute)
    {
        UpdateTime(minute, hour, (int)Math.Clamp((long)minute.Value + passInMinute, int.MinValue, int.MaxValue));
        UpdateTimePeriod();
    }

    /// <summary>
    /// Carry step: sets the small counter and moves the big one (the next counter of the
    /// calendar) by every whole turn the small one made, and so on up the calendar.
    /// </summary>
    public void UpdateTime(TimeUnit passInSmall, TimeUnit passInBig, int passInValue) =>
        CarryInto(passInBig, passInSmall.SetValue(passInValue));

    private void CarryInto(TimeUnit passInUnit, int passInTurns)
    {
        if (passInTurns == 0)
        {
            return;
        }
        if (ReferenceEquals(passInUnit, day))
        {
            if (passInTurns > 0)
            {
                PassDays(passInTurns);
                return;
            }
            // Time set back across midnight: the date follows, but no day has passed.
            CarryInto(month, day.SetValue((int)Math.Clamp((long)day.Value + passInTurns, int.MinValue, int.MaxValue)));
            UpdateDayType();
            return;
        }
        var carried = passInUnit.SetValue((int)Math.Clamp((long)passInUnit.Value + passInTurns, int.MinValue, int.MaxValue));
        if (NextOf(passInUnit) is { } next)
        {
            CarryInto(next, carried);
        }
    }

    /// <summary>
    /// Moves the date on day by day: the weekly steps run on every day that passes, then the
    /// weekday label is redrawn and the scene is saved once for the whole move.
    /// </summary>
    private void PassDays(int passInDays)
    {
        for (var i = 0; i < passInDays; i++)
        {
            CarryInto(month, day.SetValue(day.Value + 1));
            OnDayPassed();
        }
        UpdateDayType();
        OnDaysChanged();
    }

    /// <summary>
    /// Brings every counter back into its range, carrying whole turns up the calendar, without
    /// running the day-change steps: a load passes no time. A save may hold counters past their
    /// range (older builds carried one turn per change, so "13时 300分" was saved as it stood), and
    /// the top bar must never show them.
    /// </summary>
    public void SettleCounters()
    {
        var turns = 0;
        foreach (var unit in (ReadOnlySpan<TimeUnit>)[minute, hour, day, month, year])
        {
            turns = unit.SetValue((int)Math.Clamp((long)unit.Value + turns, int.MinValue, int.MaxValue));
        }
        UpdateTimePeriod();
        UpdateDayType();
    }

    private TimeUnit? NextOf(TimeUnit passInUnit) =>
        ReferenceEquals(passInUnit, minute) ? hour
        : ReferenceEquals(passInUnit, hour) ? day
        : ReferenceEquals(passInUnit, day) ? month
        : ReferenceEquals(passInUnit, month) ? year
        : null;

    public void UpdateTimePeriod()
    {
        if (timePeriodText is not null)
        {
            timePeriodText.Text = PeriodOf(hour.Value).DisplayName();
        }
    }

    public void UpdateDayType()
    {
        if (dayTypeText is not null)
        {
            dayTypeText.Text = WeekdayOf(day.Value).DisplayName();
        }
    }

    /// <summary>The period of the day for an hour; negative hours count as the small hours.</summary>
    public static TimePeriod PeriodOf(int passInHour) => passInHour switch
    {
        0 => TimePeriod.LateNight,
        <= 5 => TimePeriod.SmallHours,
        <= 8 => TimePeriod.EarlyMorning,
        <= 11 => TimePeriod.Morning,
        <= 13 => TimePeriod.Noon,
        <= 17 => TimePeriod.Afternoon,
        <= 19 => TimePeriod.Dusk,
        <= 22 => TimePeriod.Evening,
        _ => TimePeriod.LateNight,
    };

    /// <summary>The weekday of a day of the month: days 7, 14, 21 and 28 are Sundays.</summary>
    public static DayType WeekdayOf(int passInDay) => (passInDay % 7) switch
    {
        1 => DayType.Monday,
        2 => DayType.Tuesday,
        3 => DayType.Wednesday,
        4 => DayType.Thursday,
        5 => DayType.Friday,
        6 => DayType.Saturday,
        _ => DayType.Sunday,
    };

    protected override void Awake()
    {
        base.Awake();
        year.ShowValue();
        month.ShowValue();
        day.ShowValue();
        hour.ShowValue();
        minute.ShowValue();
        UpdateTimePeriod();
        UpdateDayType();
    }

    /// <summary>
    /// The day-change steps, supplied by the part of this class that knows the teams and the save
    /// store: the weekly ones after every day that passes, the save once the date has moved.
    /// </summary>
    partial void OnDayPassed();

    partial void OnDaysChanged();
}
