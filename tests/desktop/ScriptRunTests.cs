/*
 * Drives the game program from outside: each test writes a script into its own scratch folder,
 * starts the program through ProgramRun, waits for it to end, and then judges what it left behind.
 * The evidence is the exit code, the error output, the log in the data directory, and the dump and
 * screenshot that the script asked for. One test follows a script through to its quit command, one
 * lets the game quit midway, and one gives a line that can't be carried out. Nothing is shared
 * between tests, because script, data and output all live under the scratch folder.
 */
using System.Text.Json;
using StbImageSharp;

namespace EsportsLife.Tests;

/// <summary>The real window, driven by a script under a virtual display.</summary>
public sealed class ScriptRunTests
{
    [WindowFact]
    public async Task A_tap_reaches_its_handler_and_the_screenshot_shows_the_scene()
    {
        using var dir = new ScratchFolder();
        // The two taps address the same button in different ways, so a count of two in the status
        // label proves that both lookups work. The blank line and the # line must be skipped
        // without error.
        File.WriteAllLines(dir.File("gallery.txt"),
        [
            "# Tap the gallery's button twice: by caption, then by path.",
            "frames 2",
            "tap 点我 Tap me",
            "",
            "tap Canvas/Buttons/TapMe",
            "wait 0.5",
            "screenshot out/gallery.png",
            "dump out/gallery.json",
            "quit",
        ]);

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true,
            ["--scene", "Assets/Scenes/WidgetGallery.scene", "--script", dir.File("gallery.txt"), "--data-dir", dir.File("data"), "--seed", "7"]);

        // Assert.True is used so that a failure prints the whole run, which a bare comparison of
        // exit codes would not.
        Assert.True(run.ExitCode == 0, run.ToString());
        using (var dump = JsonDocument.Parse(File.ReadAllText(dir.File("out/gallery.json"))))
        {
            // ToDictionary throws on a repeated key, so two labels with the same path would fail
            // the test here.
            var labels = dump.RootElement.GetProperty("labels").EnumerateArray()
                .ToDictionary(l => l.GetProperty("path").GetString()!, l => l.GetProperty("text").GetString());
            Assert.Equal("已点击 2 次 · Tapped 2×", labels["Canvas/Buttons/Status"]);
            var buttons = dump.RootElement.GetProperty("buttons").EnumerateArray()
                .ToDictionary(b => b.GetProperty("path").GetString()!, b => (Caption: b.GetProperty("caption").GetString(), Interactable: b.GetProperty("interactable").GetBoolean()));
            Assert.Equal(("点我 Tap me", true), buttons["Canvas/Buttons/TapMe"]);
            Assert.Equal(("不可用 Disabled", false), buttons["Canvas/Buttons/Locked/Disabled"]);
            // frames 2, one frame per tap, wait 0.5 s = 30 frames of 1/60 s.
            Assert.Equal(34, dump.RootElement.GetProperty("frame").GetInt32());
        }

        var picture = ImageResult.FromMemory(File.ReadAllBytes(dir.File("out/gallery.png")), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        var counts = new Dictionary<int, int>();
        // Three bytes per pixel, because the image was loaded as RedGreenBlue. Each pixel is
        // packed into one integer as a key: 255, 128, 0 becomes 0xFF8000.
        for (var i = 0; i < picture.Data.Length; i += 3)
        {
            var colour = (picture.Data[i] << 16) | (picture.Data[i + 1] << 8) | picture.Data[i + 2];
            counts[colour] = counts.GetValueOrDefault(colour) + 1;
        }
        Assert.True(counts.Count > 50, $"only {counts.Count} colours: the picture looks blank");
        // The limit is 737,280 of the 921,600 pixels. The colour count alone would pass a nearly
        // empty scene with one small detailed picture.
        Assert.True(counts.Values.Max() < 1280 * 720 * 0.8, "one colour covers most of the picture");
        Assert.True(File.Exists(dir.File("data/EsportsLife.log")), "the run kept no log in its data directory");
    }

    [WindowFact]
    public async Task Escape_quits_the_game_and_ends_the_script_there()
    {
        using var dir = new ScratchFolder();
        File.WriteAllLines(dir.File("escape.txt"), ["frames 1", "key Escape", "screenshot never.png"]);

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true,
            ["--scene", "Assets/Scenes/WidgetGallery.scene", "--script", "escape.txt", "--data-dir", dir.File("data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Exit code 0 would also follow a script that ran to its end, so the absent screenshot and
        // the log line are what prove the early stop.
        Assert.False(File.Exists(dir.File("never.png")), "the script went on after the game quit");
        Assert.Contains("the game quit before line 3", File.ReadAllText(dir.File("data/EsportsLife.log")));
    }

    /// <summary>
    /// The cases fail at different stages: finding a target, reaching it with the pointer, finding
    /// a button on it, knowing the command, and reading its argument.
    /// </summary>
    [WindowTheory]
    [InlineData("tap 没有这个按钮", "no button has the path or caption")]
    [InlineData("hover Canvas/Title", "is covered at its centre (640, 48) by 'Canvas'")]
    [InlineData("tap Canvas/Title", "has no button")]
    [InlineData("jump 3", "unknown command")]
    [InlineData("wait soon", "wants a number of seconds")]
    public async Task A_failing_line_stops_the_run_and_is_named(string line, string reason)
    {
        using var dir = new ScratchFolder();
        File.WriteAllLines(dir.File("broken.txt"), ["# setup", "frames 1", line, "screenshot never.png"]);

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true,
            ["--scene", "Assets/Scenes/WidgetGallery.scene", "--script", "broken.txt", "--data-dir", dir.File("data")]);

        Assert.True(run.ExitCode != 0, run.ToString());
        // Only the program's own lines: a GL driver may add warnings of its own on some machines.
        var message = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("broken.txt"));
        Assert.Contains("broken.txt, line 3", message);
        Assert.Contains(line, message);
        Assert.Contains(reason, message);
        Assert.False(File.Exists(dir.File("never.png")), "the run went on after the failing line");
    }
}
