using Engine;
using EsportsLife.Game.Tests.Commands;
using EsportsLife.Game.Tests.Fixtures;
using Feedback;

namespace EsportsLife.Game.Tests.Feedback;

/// <summary>The message history of the authored scene: opened beside the list, paged, newest first.</summary>
[UseCulture("zh-CN")]
public sealed class MessageHistoryTests : IDisposable
{
    private const string Panel = "UI/MessageHistory/Panel/";
    private readonly string data = GameRun.NewDataDirectory();
    private readonly GameRun run;

    public MessageHistoryTests() => run = new GameRun(data);

    public void Dispose()
    {
        run.Dispose();
        GameRun.DeleteDirectory(data);
    }

    private bool Tappable(string path) => run.Object(path).GetComponent<Button>()!.IsInteractable;

    [Fact]
    public void The_history_pages_through_the_last_hundred_messages_newest_first()
    {
        var line = run.Object("UI/Messages").GetComponent<MessageLine>()!;
        for (var i = 1; i <= 130; i++)
        {
            line.Say($"消息{i}", line.infoColor);
        }
        run.Tap("UI/HistoryButton");
        Assert.True(run.Object(Panel.TrimEnd('/')).ActiveSelf);
        Assert.Equal(("消息130", "消息115"), (run.Text(Panel + "Rows/Row0"), run.Text(Panel + "Rows/Row15")));
        Assert.Equal("第1–16条，共100条（最新的在上面）", run.Text(Panel + "Bar/Page"));
        Assert.False(Tappable(Panel + "Bar/Newer"));

        var pages = 0;
        while (Tappable(Panel + "Bar/Older"))
        {
            run.Tap(Panel + "Bar/Older");
            pages++;
        }
        // The last page ends with the oldest message kept: 130 said, 100 kept.
        Assert.Equal(6, pages);
        Assert.Equal("消息31", run.Text(Panel + "Rows/Row15"));
        Assert.Equal("消息46", run.Text(Panel + "Rows/Row0"));

        // A new message while the history is open joins it; the turned page stays where it is.
        line.Say("新消息", line.goodColor);
        Assert.Equal("消息47", run.Text(Panel + "Rows/Row0"));
        run.Tap(Panel + "Bar/Newer");
        Assert.True(Tappable(Panel + "Bar/Newer"));
        run.Tap(Panel + "Bar/Close");
        run.Tap("UI/HistoryButton");
        Assert.Equal("新消息", run.Text(Panel + "Rows/Row0"));
    }
}
