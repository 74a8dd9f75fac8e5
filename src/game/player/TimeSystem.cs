using Character;
using Engine;
using Utility;

namespace SomeSystem;

/// <summary>
/// The clock and calendar: five counters with their labels, and labels for the period of the day
/// and the weekday. A carry moves the next counter by exactly one through its own update only, so
/// the side effects of the property setters run only when the setter itself is called.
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
        set => UpdateTime(minute, hour, value);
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

    /// <summary>Setting the day is the game's weekly and saving beat: see <see cref="OnDayChanged"/>.</summary>
    public int Day
    {
        get => day.Value;
        set
        {
            UpdateTime(day, month, value);
            UpdateDayType();
            OnDayChanged();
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
    /// Advances the clock; minutes carry into hours, hours wrap without moving the day. The period
    /// label follows the new hour, so the top bar never shows an hour beside another hour's period.
    /// </summary>
    public void SpendTime(int passInMinute)
    {
        UpdateTime(minute, hour, minute.Value + passInMinute);
        UpdateTimePeriod();
    }

    /// <summary>Carry step: when the small counter wraps, the big one moves on by one (and no further).</summary>
    public void UpdateTime(TimeUnit passInSmall, TimeUnit passInBig, int passInValue)
    {
        if (passInSmall.UpdateValue(passInValue))
        {
            passInBig.UpdateValue(passInBig.Value + 1);
        }
    }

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
    /// The day-change steps (weekly wage and team drift on every seventh day, then a save of the
    /// scene) run here, after the day counter and the weekday label have been updated. They are
    /// supplied by the part of this class that knows the teams and the save store.
    /// </summary>
    partial void OnDayChanged();
}
