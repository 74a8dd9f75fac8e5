/*
 * Starts the built program with its measuring switches and checks the exit code and the printed
 * text, not the speed. Exit code 0 stands for a finished measurement, 1 for a run that ended
 * before enough frames were played, and 2 for refused arguments. Runs that are to open a window
 * ask ProgramRun.Start for a virtual display; those to be refused do not. Each case has its own
 * ScratchFolder, so no save or log carries over to another.
 */
namespace EsportsLife.Tests;

/// <summary>The frame-loop and start measurements of the real window: they run, report and quit (how fast is the benchmarks' business).</summary>
public sealed class FrameMeasureTests
{
    [WindowFact]
    public async Task A_measured_run_prints_its_table_and_quits()
    {
        using var dir = new ScratchFolder();

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true,
            ["--measure-frames", "20", "--data-dir", dir.File("data"), "--seed", "1"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("20 frames after 300 warm-up frames", run.Output);
        Assert.Contains("| CPU time of a frame's work (ms)", run.Output);
        Assert.Contains("| bytes allocated in a frame", run.Output);
        Assert.Contains("text layouts made in the measured frames:", run.Output);
        // All 20 measured frames must count as play. The text stops before the number of frames
        // that allocated, because this test leaves that number open.
        Assert.Contains("frames of play (no save or load running at their start or end): 20; that allocated: ", run.Output);
    }

    [WindowTheory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public async Task A_script_can_be_measured_for_every_frame_it_plays_after_the_warm_up_and_no_more(int frames, bool measured)
    {
        using var dir = new ScratchFolder();
        // The two frames lines make 309, and the cases expect the tap to add one: 310 frames. That
        // is just enough for 300 of warm-up and 10 measured, and one short for 11.
        File.WriteAllText(dir.File("play.txt"), "frames 305\ntap 城市地图\nframes 4\n");

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true,
            ["--script", dir.File("play.txt"), "--measure-frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.File("data"), "--seed", "1"]);

        Assert.True(run.ExitCode == (measured ? 0 : 1), run.ToString());
        if (measured)
        {
            Assert.Contains($"{frames} frames after 300 warm-up frames", run.Output);
        }
        else
        {
            Assert.Contains($"the run ended before 300 warm-up and {frames} measured frames", run.Errors);
        }
    }

    [WindowFact]
    public async Task A_measured_start_prints_its_steps_up_to_the_first_frame_and_quits_without_saving()
    {
        using var dir = new ScratchFolder();

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true, ["--measure-startup", "--data-dir", dir.File("data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("| the scene: its file, objects and their creation", run.Output);
        Assert.Contains("| the first frame: its update, drawing and present", run.Output);
        // The pattern wants a decimal point and a single digit after it, as in 812.4 ms, so a
        // decimal comma would fail.
        Assert.Matches(@"start to first frame: \d+\.\d ms", run.Output);
        Assert.Contains("the save and load warm-up on a worker ended", run.Output);
        Assert.False(Directory.Exists(dir.File("data/SaveFile-0")), "the measured start saved the game");
        // ReadAllText throws when there is no log, so this also checks that the measured start
        // wrote one.
        Assert.DoesNotContain("[WARNING]", File.ReadAllText(dir.File("data/EsportsLife.log")));
    }

    [Theory]
    [InlineData("--script", "play.txt")]
    [InlineData("--measure-frames", "10")]
    public async Task A_measured_start_runs_on_its_own(string other, string value)
    {
        using var dir = new ScratchFolder();

        // play.txt is not written in this test, so the program must report the clash of switches
        // and not a missing file.
        var run = await ProgramRun.Start(dir.Path, virtualDisplay: false, ["--measure-startup", other, value, "--data-dir", dir.File("data")]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("--measure-startup runs on its own", run.Errors);
    }

    [WindowTheory]
    // Two walks of 20 minutes: the first, in the warm-up, draws every percentage the second shows;
    // 40 frames in the middle of the second are measured (the meter then ends the run).
    [InlineData("frames 2\ntap 城市地图\ntap 商店\nwait 4.75\ntap 城市地图\ntap 公寓\nframes 120\n")]
    // 生涯 open: its three charts are drawn every frame.
    [InlineData("frames 2\ntap 生涯\nframes 400\n")]
    public async Task Frames_that_show_nothing_new_allocate_nothing_and_lay_out_no_text(string script)
    {
        using var dir = new ScratchFolder();
        // The script must outlast the 300 warm-up and 40 measured frames. The 生涯 one asks for 2 +
        // 400 = 402, well above 340.
        File.WriteAllText(dir.File("play.txt"), script);

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true,
            ["--script", dir.File("play.txt"), "--measure-frames", "40", "--data-dir", dir.File("data"), "--seed", "1"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("frames that allocated: 0 of 40; bytes allocated in all: 0;", run.Output);
        Assert.Contains("text layouts made in the measured frames: 0", run.Output);
    }

    [Theory]
    [InlineData("0", "--measure-frames wants a number of frames")]
    [InlineData("ten", "--measure-frames wants a number of frames")]
    public async Task A_bad_frame_count_is_refused_before_the_window_opens(string value, string message)
    {
        using var dir = new ScratchFolder();

        // Zero is a number but leaves nothing to measure, and "ten" does not parse; both must end
        // in the same message and code.
        var run = await ProgramRun.Start(dir.Path, virtualDisplay: false, ["--measure-frames", value, "--data-dir", dir.File("data")]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Errors);
        // ScratchFolder makes only its own root, so a data folder in it could only come from the
        // program.
        Assert.False(Directory.Exists(dir.File("data")), "a refused start made the data directory");
    }
}
