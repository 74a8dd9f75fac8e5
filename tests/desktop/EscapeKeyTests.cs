/*
 * Runs the built program once with a script of taps, Escape presses and dumps, then checks what
 * the dumped JSON says about the close and cancel buttons. ProgramRun.Start returns only after the
 * process has ended, so the dumps are finished when ActiveButtons reads them. One run covers all
 * the steps, so a panel that Escape fails to close also upsets the ones after it.
 */
using System.Text.Json;

namespace EsportsLife.Tests;

/// <summary>Esc in the real window: it leaves the open panel or dialog first and asks to quit only when none is open.</summary>
public sealed class EscapeKeyTests
{
    private static Dictionary<string, bool> ActiveButtons(string file)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        // A path listed twice makes ToDictionary throw, and a missing one makes the indexer throw
        // in the test. A closed panel's button must therefore still be in the dump, with active
        // false.
        return json.RootElement.GetProperty("buttons").EnumerateArray()
            .ToDictionary(b => b.GetProperty("path").GetString()!, b => b.GetProperty("active").GetBoolean());
    }

    [WindowFact]
    public async Task Escape_closes_the_topmost_panel_then_the_next_and_quits_only_when_none_is_open()
    {
        using var dir = new ScratchFolder();
        File.WriteAllLines(dir.File("escape.txt"),
        [
            "frames 2",
            "tap 生涯",
            "key Escape",
            "dump career-closed.json",
            "tap 设置",
            "key Escape",
            "dump settings-closed.json",
            "tap 历史",
            "key Escape",
            "dump history-closed.json",
            "tap 保存",
            "frames 10",
            "tap UI/TopBar/Commands/NewGame",
            "tap SlotScreen/Panel/Dialog/Slot0/NewGame",
            "dump asking.json",
            "key Escape",
            "dump asking-closed.json",
            "key Escape",
            "dump slots-closed.json",
            "key Escape",
            "frames 5",
            // Not reached: the last Esc quit the game.
            "dump after-quit.json",
        ]);
        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true, ["--script", dir.File("escape.txt"), "--data-dir", dir.File("data"), "--seed", "3"]);
        Assert.True(run.ExitCode == 0, run.ToString());

        Assert.False(ActiveButtons(dir.File("career-closed.json"))["CareerScreen/Panel/Close"]);
        Assert.False(ActiveButtons(dir.File("settings-closed.json"))["SettingsScreen/Panel/Dialog/Close"]);
        Assert.False(ActiveButtons(dir.File("history-closed.json"))["UI/MessageHistory/Panel/Bar/Close"]);
        var asking = ActiveButtons(dir.File("asking.json"));
        // The script taps 保存 and plays ten frames before it picks Slot0, so the new game meets a
        // save. Seeing Cancel active here gives the later false its meaning: the dialog was up
        // before Escape.
        Assert.True(asking["SlotScreen/Confirm/Dialog/Cancel"], "a new game over a save asks first");
        // The first Esc answers the question (取消) and leaves the slot screen open; the second closes it.
        var askingClosed = ActiveButtons(dir.File("asking-closed.json"));
        Assert.False(askingClosed["SlotScreen/Confirm/Dialog/Cancel"]);
        Assert.True(askingClosed["SlotScreen/Panel/Dialog/Close"]);
        Assert.False(ActiveButtons(dir.File("slots-closed.json"))["SlotScreen/Panel/Dialog/Close"]);
        Assert.False(File.Exists(dir.File("after-quit.json")), "Esc with nothing open quits");
        Assert.True(Directory.Exists(dir.File("data/SaveFile-0")), "the quit saved first");
    }
}
