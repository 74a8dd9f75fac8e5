using System.Text.Json;

namespace EsportsLife.Tests;

/// <summary>What the mouse can do, a script can: tap a switched-off button and hear why it is off, rest the pointer on a row and read what it does.</summary>
public sealed class PointerScriptTests
{
    private static Dictionary<string, string> Labels(string file)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        return json.RootElement.GetProperty("labels").EnumerateArray().ToDictionary(l => l.GetProperty("path").GetString()!, l => l.GetProperty("text").GetString()!);
    }

    [WindowFact]
    public async Task A_switched_off_button_hears_a_scripted_tap_and_a_hover_shows_what_an_attribute_does()
    {
        using var dir = new ScratchFolder();
        File.WriteAllLines(dir.File("pointer.txt"),
        [
            "frames 2",
            "tap UI/Menu/Tier1/Map/城市地图",
            "tap UI/Menu/Tier2/Places/公寓",
            "tap UI/Menu/Tier3/Apartment/训练",
            // Without dumbbells the option is off; the tap still reaches it.
            "tap UI/Menu/Tier4/ApartmentTraining/举哑铃",
            "hover UI/AttributePanel/Reaction",
            "dump pointer.json",
            "hover UI/TopBar/Commands/Save",
            "dump away.json",
        ]);

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true, ["--script", dir.File("pointer.txt"), "--data-dir", dir.File("data"), "--seed", "1"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var shown = Labels(dir.File("pointer.json"));
        Assert.Equal("需要哑铃（商贸城·健身器材有售）", shown["UI/Messages/Line0"]);
        Assert.Equal("需要：哑铃（商贸城·健身器材有售）", shown["UI/InformationPanel/Price"]);
        var tip = shown["UI/HoverTip/Tip/Text"];
        Assert.StartsWith("反应：", tip);
        Assert.Contains("练枪", tip);
        Assert.DoesNotContain("UI/HoverTip/Tip/Text", Labels(dir.File("away.json")).Keys);
    }
}
