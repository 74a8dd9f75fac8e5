/*
 * Plays one script in the built program and compares four JSON dumps: before any action, during a
 * sleep, after the tap on 快进, and after a walk hurried with Space. Read turns each dump into
 * labels and buttons keyed by scene path. All four come from one run, so each state builds on the
 * steps before it.
 */
using System.Text.Json;

namespace EsportsLife.Tests;

/// <summary>快进 in the real window: the button beside the progress bar and the Space key.</summary>
public sealed class HurryScriptTests
{
    private static (Dictionary<string, string> Labels, Dictionary<string, bool> Buttons) Read(string file)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        // Buttons map to interactable, not active. Hurry must be listed even when idle, or the
        // lookup throws instead of giving false.
        return (
            json.RootElement.GetProperty("labels").EnumerateArray().ToDictionary(l => l.GetProperty("path").GetString()!, l => l.GetProperty("text").GetString()!),
            json.RootElement.GetProperty("buttons").EnumerateArray().ToDictionary(b => b.GetProperty("path").GetString()!, b => b.GetProperty("interactable").GetBoolean()));
    }

    [WindowFact]
    public async Task A_sleep_hurried_with_the_button_ends_at_once_and_Space_hurries_a_walk()
    {
        using var dir = new ScratchFolder();
        File.WriteAllLines(dir.File("hurry.txt"),
        [
            "frames 2",
            "dump idle.json",
            "tap UI/Menu/Tier1/Map/城市地图",
            "tap UI/Menu/Tier2/Places/公寓",
            "tap UI/Menu/Tier3/Apartment/休息",
            "tap UI/Menu/Tier4/ApartmentRest/睡觉",
            "tap UI/Menu/Tier4/ApartmentRest/睡觉",
            "wait 1",
            "dump running.json",
            "screenshot running.png",
            "tap 快进",
            "dump hurried.json",
            "tap UI/Menu/Tier2/Places/电竞园区",
            "key Space",
            "dump walked.json",
        ]);
        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true, ["--script", dir.File("hurry.txt"), "--data-dir", dir.File("data"), "--seed", "5"]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var idle = Read(dir.File("idle.json"));
        var running = Read(dir.File("running.json"));
        var hurried = Read(dir.File("hurried.json"));
        var walked = Read(dir.File("walked.json"));
        Assert.False(idle.Buttons["Hurry"]);
        Assert.True(running.Buttons["Hurry"]);
        // The sleep must still be under way here, or the 100% after the tap would prove nothing.
        Assert.NotEqual("100%", running.Labels["UI/ProgressBar/Percent"]);
        Assert.Equal("快进", running.Labels["Hurry/Caption"]);
        // The night's sleep from 8:00, done in the tap's frame.
        Assert.Equal(("100%", false), (hurried.Labels["UI/ProgressBar/Percent"], hurried.Buttons["Hurry"]));
        // The hour stays at 8时 while the sleep runs and differs once it is hurried, so the game's
        // clock moved on and not just the bar.
        Assert.Equal("8时", running.Labels["UI/TopBar/Calendar/Hour"]);
        Assert.NotEqual("8时", hurried.Labels["UI/TopBar/Calendar/Hour"]);
        Assert.StartsWith("睡觉完成", hurried.Labels["UI/Messages/Line0"]);
        // The script has no wait between the tap, Space and the dump, so the arrival is owed to
        // the key and not to time passing.
        Assert.Equal("位置：电竞园区", walked.Labels["UI/TopBar/Place"]);
        Assert.True(File.Exists(dir.File("running.png")));
    }
}
