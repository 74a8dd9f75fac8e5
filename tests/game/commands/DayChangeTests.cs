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
    // day before, day written, pro-player certificate, day after (wrapped), weekday, a weekly day
    [InlineData(7, 14, true, 14, "星期天", true)]
    [InlineData(7, 14, false, 14, "星期天", true)]
    [InlineData(8, 15, true, 15, "星期一", false)]
    [InlineData(22, 36, true, 7, "星期天", true)]   // tested after the counter wrapped: 36 - 29 = 7
    [InlineData(22, 29, true, 1, "星期一", false)]  // a date at its maximum becomes 1
    [InlineData(21, 28, true, 28, "星期天", true)]
    public void Every_day_written_saves_and_every_seventh_pays_and_drifts(int before, int written, bool certified, int after, string weekday, bool weekly)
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
            Assert.Equal(moneyBefore + (certified && weekly ? Player.TeamWage : 0f), money);
            var drifted = TeamSystem.Instance.teamValueDic.Values.Select(t => t.teamValue).ToArray();
            for (var i = 0; i < strengths.Length; i++)
            {
                if (weekly)
                {
                    Assert.InRange(drifted[i] / strengths[i], 0.8f - 1e-5f, 1.2f + 1e-5f);
                }
                else
                {
                    Assert.Equal(strengths[i], drifted[i]);
                }
            }
            Assert.Equal(weekly, !strengths.SequenceEqual(drifted));
            Assert.True(File.Exists(run.ComponentsFile), "the day change saves the scene before the setter returns (Sync mode)");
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
