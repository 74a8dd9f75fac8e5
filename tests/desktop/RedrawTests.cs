using StbImageSharp;

namespace EsportsLife.Tests;

/// <summary>
/// The window draws again only what changed from one frame to the next (its screenshots come from
/// the same kept picture): what appears is drawn, and what goes away leaves nothing behind.
/// </summary>
public sealed class RedrawTests
{
    [WindowFact]
    public async Task A_tooltip_that_shows_is_drawn_and_one_that_goes_leaves_the_screen_as_it_was()
    {
        using var dir = new ScratchFolder();
        File.WriteAllLines(dir.File("hover.txt"),
        [
            "frames 2",
            "screenshot start.png",
            "hover UI/AttributePanel/Mechanics",
            "screenshot tooltip.png",
            // Onto a button without a tooltip: the screenshots leave out the pointer's own looks.
            "hover UI/HistoryButton",
            "frames 3",
            "screenshot after.png",
        ]);

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true,
            ["--script", dir.File("hover.txt"), "--data-dir", dir.File("data"), "--seed", "1"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var start = Pixels(dir.File("start.png"));
        var changed = Changed(start, Pixels(dir.File("tooltip.png")));
        Assert.True(changed is { Count: > 1000 }, $"the tooltip was not drawn ({changed?.Count ?? 0} pixels changed)");
        // Beside the attribute's row, not anywhere else on the screen.
        Assert.InRange(changed!.Box.Width, 100, 640);
        Assert.InRange(changed.Box.Height, 20, 200);
        Assert.Null(Changed(start, Pixels(dir.File("after.png"))));
    }

    private static byte[] Pixels(string file)
    {
        var picture = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        return picture.Data;
    }

    private sealed record Change(int Count, (int X, int Y, int Width, int Height) Box);

    /// <summary>How many pixels differ, and the box around them; null when none does.</summary>
    private static Change? Changed(byte[] a, byte[] b)
    {
        var (count, left, top, right, bottom) = (0, int.MaxValue, int.MaxValue, -1, -1);
        for (var i = 0; i < a.Length; i += 3)
        {
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2])
            {
                var (x, y) = (i / 3 % 1280, i / 3 / 1280);
                (count, left, top, right, bottom) = (count + 1, Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
            }
        }
        return count == 0 ? null : new Change(count, (left, top, right - left + 1, bottom - top + 1));
    }
}
