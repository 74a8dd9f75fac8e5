/*
 * Drives the Sunday event through the running scene: a test moves the calendar on, reads the
 * pending event from its system and its card from the scene, then taps an answer. Each test gets
 * its own run and data directory, released together at the end. The systems are reached through
 * static instances, so the run must exist before any of them is read. GameRun saves and loads
 * inside the call, so results can be checked straight after a tap.
 */
using Character;
using EsportsLife.Game.Tests.Commands;
using SO.Scripts;
using SomeSystem;

namespace EsportsLife.Game.Tests.Career;

/// <summary>Every Sunday an authored event with a choice, on its card; none again before all have come; kept by a save.</summary>
public sealed class WeeklyEventSceneTests : IDisposable
{
    private const string Card = "UI/WeeklyEvent/Card";
    private readonly string data = GameRun.NewDataDirectory();
    private readonly GameRun run;

    public WeeklyEventSceneTests() => run = new GameRun(data, seed: 5);

    public void Dispose()
    {
        // The run ends first, because its Dispose may still step frames for a save that writes
        // into this directory.
        run.Dispose();
        GameRun.DeleteDirectory(data);
    }

    private static WeeklyEventSystem Events => WeeklyEventSystem.Instance;

    private static void NextSunday()
    {
        var time = TimeSystem.Instance;
        // Integer division gives the next multiple of seven strictly after today: day 7 gives 14
        // and day 10 also gives 14. From day 28 it writes 35, which the setter carries to the 7th
        // of the next month.
        time.Day = ((time.Day / 7) + 1) * 7;
    }

    [Fact]
    public void A_Sunday_brings_an_event_on_its_card_and_an_answer_applies_it_and_closes_the_card()
    {
        Assert.False(run.Object(Card).ActiveSelf);
        NextSunday();

        var e = Assert.IsType<WeeklyEvent>(Events.Pending);
        Assert.True(run.Object(Card).ActiveSelf);
        Assert.Equal(e.title, run.Text(Card + "/Title"));
        Assert.Equal(e.text, run.Text(Card + "/Text"));
        Assert.Equal(e.acceptCaption, run.Text(Card + "/Accept/Caption"));
        // Each answer's changes are shown before the choice.
        Assert.StartsWith(e.acceptCaption + "：", run.Text(Card + "/Effects"));
        Assert.Contains("\n" + e.declineCaption + "：", run.Text(Card + "/Effects"));
        Assert.Contains($"本周事件：{e.title}（在右侧信息栏下方选择）", run.Said());

        var money = Player.Instance.Attributes[AttributeType.Money];
        var before = money.Value;
        run.Tap(Card + "/Accept");

        // An event whose accept has no money entry must leave the money as it was; a cost is a
        // negative entry, so it is added here too.
        Assert.Equal(before + (e.accept.TryGetValue(AttributeType.Money, out var paid) ? paid : 0f), money.Value);
        Assert.Equal(e.acceptResult, run.Text("UI/Messages/Line0"));
        Assert.False(run.Object(Card).ActiveSelf);
        Assert.Null(Events.Pending);
    }

    [Fact]
    public void An_answer_that_cannot_be_paid_is_refused_and_the_event_waits_through_the_next_Sunday()
    {
        // Marks the index of every event but one as seen, which leaves a single candidate for the
        // draw whatever the seed.
        Events.seen = [.. Enumerable.Range(0, Events.events.Count).Where(i => Events.events[i].title != "手腕酸痛")];
        NextSunday();
        Assert.Equal("手腕酸痛", Events.Pending!.title);
        Assert.Equal("去理疗：金钱−120 精力+20\n硬扛：心情−10 操作−1", run.Text(Card + "/Effects"));
        // Far more than the player owns; the refusal below reads 0.0, so the value stops at zero.
        Player.Instance.Attributes[AttributeType.Money].MinusValue(1_000_000f);

        run.Tap(Card + "/Accept");
        Assert.Equal("金钱不足：需要120，现有0.0", run.Text("UI/Messages/Line0"));
        NextSunday();
        Assert.Equal("手腕酸痛", Events.Pending!.title);

        // Read after the second Sunday, so that the difference holds the declined answer alone.
        var mechanics = Player.Instance.Attributes[AttributeType.Mechanics].Value;
        run.Tap(Card + "/Decline");
        Assert.Equal(mechanics - 1f, Player.Instance.Attributes[AttributeType.Mechanics].Value);
        Assert.Equal("硬扛着练，手感差了一点", run.Text("UI/Messages/Line0"));
    }

    [Fact]
    public void No_event_comes_twice_before_every_other_has_come_once()
    {
        var titles = new List<string>();
        // With 8 events this is 17 Sundays: two full rounds, plus one that only has to bring some
        // event. Each is answered at once, since a waiting event would keep its place.
        for (var week = 0; week < (2 * Events.events.Count) + 1; week++)
        {
            NextSunday();
            titles.Add(Events.Pending!.title);
            run.Tap(Card + "/Decline");
        }
        var count = Events.events.Count;
        Assert.True(count >= 8, "two seasons of four weeks each without the same event twice");
        Assert.Equal(count, titles.Take(count).Distinct().Count());
        // The rounds are checked apart, so the last event of one may also open the next.
        Assert.Equal(count, titles.Skip(count).Take(count).Distinct().Count());
    }

    [Fact]
    public void A_waiting_event_is_saved_and_shown_again_after_a_load()
    {
        NextSunday();   // the day change saves
        var title = Events.Pending!.title;
        // Answering after the save makes the live state differ from the file, so only the load can
        // bring the event back.
        run.Tap(Card + "/Decline");
        Assert.False(run.Object(Card).ActiveSelf);

        run.Tap(GameRun.CommandsPath + "/Load");
        Assert.Equal(title, Events.Pending?.title);
        Assert.True(run.Object(Card).ActiveSelf);
        Assert.Equal(title, run.Text(Card + "/Title"));
    }
}
