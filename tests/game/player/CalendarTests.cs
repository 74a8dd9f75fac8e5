using Character;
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
    // start minute, start hour, minutes spent, minute after, hour after, day after, period after
    [InlineData(50, 8, 15, 5, 9, 5, "上午")]
    [InlineData(0, 8, 150, 30, 10, 5, "上午")]     // every whole hour carries, not one
    [InlineData(0, 8, 600, 0, 18, 5, "傍晚")]      // five runs of 120 minutes from 8:00
    [InlineData(30, 8, 30, 0, 9, 5, "上午")]       // reaching the maximum exactly gives 0
    [InlineData(50, 23, 15, 5, 0, 6, "深夜")]      // across midnight: the next day
    [InlineData(0, 20, 36 * 60, 0, 8, 7, "清晨")]   // 36 hours from the evening: two midnights
    [InlineData(10, 8, -20, 50, 7, 5, "清晨")]     // set back, the hour lends its minutes
    [InlineData(0, 0, -1, 59, 23, 4, "深夜")]      // and the day its hours
    public void Spending_minutes_carries_every_whole_unit_up_the_calendar(int minute, int hour, int spent, int minuteAfter, int hourAfter, int dayAfter, string period)
    {
        using var c = new Calendar(minute: minute, hour: hour, day: 5);

        c.Time.SpendTime(spent);

        Assert.Equal((minuteAfter, hourAfter, dayAfter), (c.Time.Minute, c.Time.Hour, c.Time.Day));
        Assert.Equal($"{minuteAfter}分", c.Text(c.Time.minute));
        Assert.Equal($"{hourAfter}时", c.Text(c.Time.hour));
        Assert.Equal($"{dayAfter}日", c.Text(c.Time.day));
        Assert.Equal(period, c.Time.timePeriodText!.Text);
        Assert.Equal(TimeSystem.WeekdayOf(dayAfter).DisplayName(), c.Time.dayTypeText!.Text);
    }

    [Fact]
    public void Five_long_runs_in_a_row_never_leave_sixty_minutes_on_the_clock()
    {
        using var c = new Calendar(minute: 0, hour: 8, day: 5);
        for (var i = 0; i < 5; i++)
        {
            c.Time.SpendTime(120);
            Assert.InRange(c.Time.Minute, 0, 59);
            Assert.InRange(c.Time.Hour, 0, 23);
        }
        Assert.Equal(("18时", "0分"), (c.Text(c.Time.hour), c.Text(c.Time.minute)));
    }

    [Theory]
    // start day, new day, day after, month after, weekday
    [InlineData(22, 29, 1, 4, "星期一")]  // a 28-day month: day 29 is the 1st of the next
    [InlineData(23, 30, 2, 4, "星期二")]
    [InlineData(28, 35, 7, 4, "星期天")]  // a week from the 28th is the 7th, still a Sunday
    [InlineData(7, 14, 14, 3, "星期天")]
    [InlineData(14, 15, 15, 3, "星期一")]
    [InlineData(1, 6, 6, 3, "星期六")]
    [InlineData(1, -3, 25, 2, "星期四")]  // set back past the 1st: the month before
    public void Setting_the_day_carries_into_the_month_and_names_the_weekday(int day, int newDay, int dayAfter, int monthAfter, string weekday)
    {
        using var c = new Calendar(day: day, month: 3);

        c.Time.Day = newDay;

        Assert.Equal(dayAfter, c.Time.Day);
        Assert.Equal(monthAfter, c.Time.Month);
        Assert.Equal(weekday, c.Time.dayTypeText!.Text);
        Assert.Equal($"{dayAfter}日", c.Text(c.Time.day));
        Assert.Equal($"{monthAfter}月", c.Text(c.Time.month));
    }

    [Fact]
    public void The_last_week_of_the_year_carries_into_the_next_year()
    {
        using var c = new Calendar(day: 28, month: 12);
        c.Time.Day = 35;
        Assert.Equal((7, 1, 2025), (c.Time.Day, c.Time.Month, c.Time.Year));
        Assert.Equal("2025年", c.Text(c.Time.year));
    }

    [Theory]
    [InlineData(0, "深夜")]
    [InlineData(1, "凌晨")]
    [InlineData(-2, "晚上")]   // two hours before midnight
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
