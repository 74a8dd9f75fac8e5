using Character;
using Engine;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Commands;

/// <summary>Writing the day: the weekly wage and drift on every seventh day, and a save every time.</summary>
public sealed class DayChangeTests : IDisposable
{
    private readonly string dir = GameRun.NewDataDirectory();

    public void Dispose() => GameRun.DeleteDirectory(dir);

    [Theory]
    // day before, day written, pro-player certificate, day after (carried), weekday, Sundays passed
    [InlineData(7, 14, true, 14, "星期天", 1)]
    [InlineData(7, 14, false, 14, "星期天", 1)]
    [InlineData(8, 15, true, 15, "星期一", 1)]    // any seven days hold one Sunday
    [InlineData(8, 13, true, 13, "星期六", 0)]
    [InlineData(22, 36, true, 8, "星期一", 2)]    // the 28th and the 7th of the next month
    [InlineData(22, 29, true, 1, "星期一", 1)]    // a 28-day month: day 29 is the 1st
    [InlineData(21, 28, true, 28, "星期天", 1)]
    [InlineData(10, 10, true, 10, "星期三", 0)]   // written to itself: no day passes, still saved
    public void Every_day_passed_gets_its_weekly_steps_and_the_change_saves_once(int before, int written, bool certified, int after, string weekday, int sundays)
    {
        float money;
        string state;
        using (var run = new GameRun(dir))
        {
            var time = TimeSystem.Instance;
            time.day.Value = before;
            Player.Instance.playerOutCondition[SpecialObject.ProPlayerCertificate] = certified;
            var moneyBefore = Player.Instance.playerAttributes[AttributeType.Money].Value;
            var strengths = TeamSystem.Instance.teamValueDic.Values.Select(t => t.teamValue).ToArray();
            Assert.False(File.Exists(run.ComponentsFile));

            time.Day = written;

            Assert.Equal(after, time.Day);
            Assert.Equal(weekday, run.Text("UI/TopBar/Calendar/Weekday"));
            money = Player.Instance.playerAttributes[AttributeType.Money].Value;
            Assert.Equal(moneyBefore + (certified ? sundays * Player.TeamWage : 0f), money);
            var drifted = TeamSystem.Instance.teamValueDic.Values.Select(t => t.teamValue).ToArray();
            for (var i = 0; i < strengths.Length; i++)
            {
                Assert.InRange(drifted[i] / strengths[i], MathF.Pow(0.8f, sundays) - 1e-5f, MathF.Pow(1.2f, sundays) + 1e-5f);
            }
            Assert.Equal(sundays > 0, !strengths.SequenceEqual(drifted));
            Assert.True(File.Exists(run.ComponentsFile), "the day change saves the scene before the setter returns (Sync mode)");
            Assert.Single(run.Lines(LogLevel.Info), line => line.Contains("Saved scene Main: Main ", StringComparison.Ordinal));
            Assert.Empty(run.Lines(LogLevel.Error));
            state = run.PersistedState();
        }

        // The save holds the day, the wage and the drift together.
        using var next = new GameRun(dir);
        next.Tap(GameRun.CommandsPath + "/Load");
        Assert.Equal(state, next.PersistedState());
        Assert.Equal((after, money), (TimeSystem.Instance.Day, Player.Instance.playerAttributes[AttributeType.Money].Value));
    }
}
