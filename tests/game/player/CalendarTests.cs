using Engine;
using EsportsLife.Game.Tests.Fixtures;
using SomeSystem;

namespace EsportsLife.Game.Tests.Simulation;

public class CalendarTests
{
    private sealed class Calendar : IDisposable
    {
        public Calendar(int minute = 0, int hour = 8, int day = 1, int month = 1)
        {
            Game = new GameFixture();
            // A Sunday pays the wage and lets the teams drift: the calendar needs a team system.
            new SceneObject("Teams").AddComponent<TeamSystem>();
            var obj = new SceneObject("Time");
            obj.SetActive(false);
            Time = obj.AddComponent<TimeSystem>();
            Time.minute = Unit(minute, 60, "分", false);
            Time.hour = Unit(hour, 24, "时", false);
            Time.day = Unit(day, 29, "日", true);
            Time.month = Unit(month, 13, "月", true);
            Time.year = Unit(2024, 10000, "年", false);
            Time.timePeriodText = NewLabel("Period");
            Time.dayTypeText = NewLabel("Weekday");
            obj.SetActive(true);
        }

        public GameFixture Game { get; }

        public TimeSystem Time { get; }

        public string Text(TimeUnit unit) => unit.Text!.Text;

        public void Dispose() => Game.Dispose();

        private static TimeUnit Unit(int value, int max, string unit, bool isDate) =>
            new() { Value = value, MaxValue = max, Unit = unit, IsDate = isDate, Text = NewLabel(unit) };

        private static Label NewLabel(string name) => new SceneObject(name).AddComponent<Label>();
    }

    [Fact]
    public void Creation_writes_every_counter_the_period_and_the_weekday()
    {
        using var c = new Calendar(minute: 5, hour: 12, day: 14, month: 3);
        Assert.Equal("5分", c.Text(c.Time.minute));
        Assert.Equal("12时", c.Text(c.Time.hour));
        Assert.Equal("14日", c.Text(c.Time.day));
        Assert.Equal("3月", c.Text(c.Time.month));
        Assert.Equal("2024年", c.Text(c.Time.year));
        Assert.Equal("中午", c.Time.timePeriodText!.Text);
        Assert.Equal("星期天", c.Time.dayTypeText!.Text);
    }

    [Theory]
    // start minute, start hour, minutes spent, minute after, hour after, period after
    [InlineData(50, 8, 15, 5, 9, "上午")]
    [InlineData(0, 8, 150, 90, 9, "上午")]   // one wrap only
    [InlineData(90, 9, 10, 40, 10, "上午")]  // the left-over wraps on the next spend
    [InlineData(30, 8, 30, 0, 9, "上午")]    // reaching the maximum exactly gives 0
    [InlineData(50, 23, 15, 5, 0, "深夜")]   // the hour wraps within itself
    [InlineData(10, 8, -20, -10, 8, "清晨")] // negative values are stored as they are
    public void Spending_minutes_carries_once_into_hours_and_never_into_days(int minute, int hour, int spent, int minuteAfter, int hourAfter, string period)
    {
        using var c = new Calendar(minute: minute, hour: hour, day: 5);

        c.Time.SpendTime(spent);

        Assert.Equal(minuteAfter, c.Time.Minute);
        Assert.Equal(hourAfter, c.Time.Hour);
        Assert.Equal(5, c.Time.Day);
        Assert.Equal($"{minuteAfter}分", c.Text(c.Time.minute));
        Assert.Equal($"{hourAfter}时", c.Text(c.Time.hour));
        Assert.Equal(period, c.Time.timePeriodText!.Text);
    }

    [Theory]
    // start day, new day, day after, month after, weekday
    [InlineData(22, 29, 1, 4, "星期一")]  // a date at exactly its maximum becomes 1
    [InlineData(23, 30, 1, 4, "星期一")]  // past it, the maximum is taken off once
    [InlineData(7, 14, 14, 3, "星期天")]
    [InlineData(14, 15, 15, 3, "星期一")]
    [InlineData(1, 6, 6, 3, "星期六")]
    [InlineData(1, -3, -3, 3, "星期天")]
    public void Setting_the_day_wraps_into_the_month_and_names_the_weekday(int day, int newDay, int dayAfter, int monthAfter, string weekday)
    {
        using var c = new Calendar(day: day, month: 3);

        c.Time.Day = newDay;

        Assert.Equal(dayAfter, c.Time.Day);
        Assert.Equal(monthAfter, c.Time.Month);
        Assert.Equal(weekday, c.Time.dayTypeText!.Text);
        Assert.Equal($"{monthAfter}月", c.Text(c.Time.month));
    }

    [Theory]
    [InlineData(0, "深夜")]
    [InlineData(1, "凌晨")]
    [InlineData(-2, "凌晨")]
    [InlineData(6, "清晨")]
    [InlineData(11, "上午")]
    [InlineData(12, "中午")]
    [InlineData(17, "下午")]
    [InlineData(19, "傍晚")]
    [InlineData(22, "晚上")]
    [InlineData(23, "深夜")]
    public void Setting_the_hour_names_the_period(int hour, string period)
    {
        using var c = new Calendar(hour: 8);
        c.Time.Hour = hour;
        Assert.Equal(period, c.Time.timePeriodText!.Text);
    }

    [Fact]
    public void A_month_set_to_an_even_number_clears_the_tournament_flag_but_a_carry_does_not()
    {
        using var c = new Calendar(day: 28, month: 3);
        c.Game.Player.isJoinRace = true;

        c.Time.Day = 29; // carries the month to 4 through the counter alone
        Assert.Equal(4, c.Time.Month);
        Assert.True(c.Game.Player.isJoinRace);

        c.Time.Month = 5;
        Assert.True(c.Game.Player.isJoinRace);
        c.Time.Month = 6;
        Assert.False(c.Game.Player.isJoinRace);
    }

    [Fact]
    public void The_year_takes_any_value_without_carry()
    {
        using var c = new Calendar();
        c.Time.Year = 2025;
        Assert.Equal("2025年", c.Text(c.Time.year));
    }
}
