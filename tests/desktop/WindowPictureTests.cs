using System.Buffers.Binary;

namespace EsportsLife.Tests;

/// <summary>
/// What the window itself shows, read from the virtual display's own screen (Xvfb keeps it in a
/// file), not from a screenshot of the canvas: the window is made smaller than the canvas and
/// grown to it before the first frame.
/// </summary>
public sealed class WindowPictureTests
{
    [WindowFact]
    public async Task The_first_screen_fills_the_whole_window_while_nothing_changes()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return; // the screen is read from the virtual display's file
        }
        using var dir = new ScratchFolder();
        var screen = Directory.CreateDirectory(dir.File("screen")).FullName;
        File.WriteAllLines(dir.File("still.txt"), ["frames 2", "dump shown.json", "frames 240"]);
        byte[]? captured = null;

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true,
            ["--script", dir.File("still.txt"), "--realtime", "--data-dir", dir.File("data"), "--seed", "1"],
            displayOptions: "-fbdir " + screen,
            whileRunning: async process =>
            {
                while (!File.Exists(dir.File("shown.json")) && !process.HasExited)
                {
                    await Task.Delay(20);
                }
                // Half a second of still frames after the first ones; the script plays four seconds of them, so a loaded machine still finds the window open.
                await Task.Delay(500);
                captured = File.ReadAllBytes(Path.Combine(screen, "Xvfb_screen0"));
            });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(captured);
        // Beyond the window's first size (800×480): the progress bar's row and the information panel.
        var lit = LitPixels(captured!, left: 800, top: 480, right: 1280, bottom: 720);
        Assert.True(lit > 20_000, $"the window's right and bottom are black ({lit} pixels lit): it shows only a corner of the picture");
    }

    /// <summary>Pixels that are not black in a rectangle of an XWD screen of 32 bits a pixel.</summary>
    private static int LitPixels(byte[] xwd, int left, int top, int right, int bottom)
    {
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(xwd.AsSpan(i * 4));
        var (headerSize, bitsPerPixel, bytesPerLine, colours) = ((int)Field(0), Field(11), (int)Field(12), (int)Field(19));
        Assert.Equal(32u, bitsPerPixel);
        var pixels = headerSize + colours * 12;
        var lit = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var at = pixels + y * bytesPerLine + x * 4;
                lit += (xwd[at] | xwd[at + 1] | xwd[at + 2]) != 0 ? 1 : 0;
            }
        }
        return lit;
    }
}
