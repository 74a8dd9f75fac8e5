/*
 * Checks what surrounds the game in a release: its version, the size of its first window and its
 * crash reports. Some tests call the code directly in the test process, and others start the
 * program through ProgramRun and judge it by its exit code, output and the files it leaves. The
 * version is read from the repository's build properties, which the other places have to match.
 * For the crash tests with a real process, a startup hook supplies the fault, and each test works
 * in a scratch folder of its own.
 */
using System.Text.RegularExpressions;
using Engine;
using EsportsLife.Desktop;
using EsportsLife.Desktop.Drawing;

namespace EsportsLife.Tests;

/// <summary>What a player's copy carries: one version everywhere, a first window that fits the screen, a crash report that harms nothing.</summary>
public sealed partial class ReleaseTests
{
    [GeneratedRegex(@"<Version>([^<]+)</Version>")]
    private static partial Regex VersionProperty();

    /// <summary>
    /// Climbs from the folder the tests run in until a folder holds the solution file, so the depth
    /// of the build output does not matter. Outside the repository it throws, which is clearer than
    /// a missing file later.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "EsportsLife.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    /// <summary>
    /// Takes the first Version element of the build properties as plain text, without evaluating
    /// the project, so the element has to hold the number itself.
    /// </summary>
    private static string BuildVersion() =>
        VersionProperty().Match(File.ReadAllText(Path.Combine(RepositoryRoot(), "Directory.Build.props"))).Groups[1].Value;

    [Fact]
    public async Task The_version_of_the_build_is_what_the_program_and_the_guide_say()
    {
        using var dir = new ScratchFolder();
        var version = BuildVersion();
        // Checked before the comparisons, so a missing or oddly shaped version fails here and not
        // as a puzzling mismatch further down.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: false, ["--version"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal($"EsportsLife {version}", run.Output.Trim());
        Assert.Equal(version, GameVersion.Number);
        Assert.StartsWith($"EsportsLife {version} (", GameVersion.Describe());
        var guide = File.ReadAllLines(Path.Combine(RepositoryRoot(), "docs", "guide.md"));
        // The guide is an array of lines, so Contains asks for a line equal to this text; a line
        // with anything added does not count.
        Assert.Contains($"版本 Version: {version}", guide);
    }

    /// <summary>
    /// The expected sizes are multiples of 160×90. A display of 1920×1080 allows 1728 across and
    /// 864 down, so nine steps fit and give 1440×810. On 1024×1280 the width allows 921.6, which is
    /// five steps, 800×450.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1440, 810)]
    [InlineData(1280, 720, 960, 540)] // 1080p at 150 %, as the program sees it
    [InlineData(1366, 768, 960, 540)]
    [InlineData(3840, 2160, 3040, 1710)]
    [InlineData(1024, 1280, 800, 450)] // a portrait screen: the width decides
    [InlineData(0, 0, 1280, 720)] // no display mode known
    public void The_first_window_fits_the_display_with_room_for_the_bars(int displayWidth, int displayHeight, int width, int height)
    {
        var size = CanvasView.FirstWindow(displayWidth, displayHeight);

        Assert.Equal((width, height), size);
        // Without a known display both limits would be zero and the fallback of 1280×720 could not
        // meet them.
        if (displayHeight > 0)
        {
            Assert.True(size.Height <= 0.8 * displayHeight && size.Width <= 0.9 * displayWidth);
        }
    }

    [Fact]
    public void An_unexpected_fault_ends_the_run_with_a_report_beside_the_saves_and_touches_none()
    {
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        // Laid out like a real save slot but holding plain text, as the test only compares it
        // afterwards to see that the report left it alone.
        var save = Path.Combine(data, "SaveFile-0", "no-group", "Main", "data", "Main", "components.ksave");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, "the player's save");
        var log = new Logger { ToConsole = false };
        var crash = new CrashReport { DataDirectory = data };
        // Has to come before the lines are logged, as the report draws on what it has followed.
        crash.Follow(log);
        for (var i = 1; i <= CrashReport.KeptLines + 10; i++)
        {
            log.Info($"line {i}");
        }
        var errors = new StringWriter();
        var before = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // the guarded call throws.
        Console.SetError(errors);
        int exitCode;
        try
        {
            exitCode = Launcher.Guarded(crash, () => throw new InvalidOperationException("the renderer lost its device"));
        }
        finally
        {
            Console.SetError(before);
        }

        Assert.Equal(3, exitCode);
        var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        Assert.Equal($"EsportsLife: the game stopped on an unexpected error; the crash report is {report}", errors.ToString().Trim());
        var text = File.ReadAllText(report);
        Assert.Contains(GameVersion.Describe(), text);
        Assert.Contains("System.InvalidOperationException: the renderer lost its device", text);
        Assert.Contains("[INFO] line 50", text);
        Assert.Contains("[INFO] line 11", text);
        Assert.DoesNotContain("[INFO] line 10\n", text.ReplaceLineEndings("\n"));
        Assert.Equal("the player's save", File.ReadAllText(save));
    }

    [WindowFact]
    public async Task A_fault_on_another_thread_ends_the_game_with_a_report_one_line_and_exit_code_3()
    {
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        // Run in real time, the long wait keeps the game alive until the fault strikes; a script
        // that reached quit would end without one.
        File.WriteAllLines(dir.File("play.txt"), ["frames 2", "wait 60", "quit"]);

        // The .NET runtime loads the assembly named in this variable and runs its StartupHook
        // before the program's own Main, so the fault is brought in without changing the program.
        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true, ["--script", dir.File("play.txt"), "--realtime", "--data-dir", data],
            environment: new Dictionary<string, string> { ["DOTNET_STARTUP_HOOKS"] = typeof(StartupHook).Assembly.Location });

        Assert.True(run.ExitCode == 3, run.ToString());
        var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        Assert.Equal($"EsportsLife: the game stopped on an unexpected error; the crash report is {report}", run.Errors.Trim());
        Assert.Contains(StartupHook.Message, File.ReadAllText(report));
    }

    [WindowFact]
    public async Task With_encryption_on_no_record_reaches_the_log_or_a_crash_report_and_both_are_owner_only()
    {
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        // The settings file is edited below, so the test works on a copy and leaves the built
        // program as it is for other tests.
        var program = StartupFailureTests.CopyProgram(dir.File("program"));
        var settings = Path.Combine(dir.File("program"), "Assets", "Resources", "KeepsakeSettings.asset");
        // Replace does nothing when the text is not found, so a changed layout of the settings
        // would leave encryption off. The later check for the log line about encrypted saves
        // catches that.
        File.WriteAllText(settings, File.ReadAllText(settings)
            .Replace("\"encryptData\": false", "\"encryptData\": true", StringComparison.Ordinal)
            .Replace("\"debugMode\": \"Informational\"", "\"debugMode\": \"Developer\"", StringComparison.Ordinal));
        File.WriteAllLines(dir.File("save.txt"), ["frames 2", "tap UI/TopBar/Commands/Save", "frames 2", "quit"]);

        var played = await ProgramRun.Start(dir.Path, virtualDisplay: true, ["--script", dir.File("save.txt"), "--data-dir", data], program);
        // Uses the same data folder as the run before, so the log examined below comes from a
        // folder that has seen both a normal end and a crash.
        var crashed = await ProgramRun.Start(dir.Path, virtualDisplay: true, ["--script", dir.File("save.txt"), "--realtime", "--data-dir", data], program,
            environment: new Dictionary<string, string> { ["DOTNET_STARTUP_HOOKS"] = typeof(StartupHook).Assembly.Location });

        Assert.True(played.ExitCode == 0, played.ToString());
        Assert.True(crashed.ExitCode == 3, crashed.ToString());
        var log = Path.Combine(data, "EsportsLife.log");
        var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        var text = File.ReadAllText(log);
        Assert.Contains("Saving Main", text, StringComparison.Ordinal);
        Assert.Contains("what they hold is not logged while saves are encrypted", text, StringComparison.Ordinal);
        foreach (var file in (string[])[log, report])
        {
            // Neither a record's members nor its values: not the player's money, not a KUID of the save.
            Assert.DoesNotContain("\"Items\"", File.ReadAllText(file), StringComparison.Ordinal);
            Assert.DoesNotContain("playerAttributes", File.ReadAllText(file), StringComparison.Ordinal);
            // Unix modes do not exist on Windows. Elsewhere the mode has to equal read and write
            // for the owner, so one extra bit for the group or others fails the test.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
    }

    /// <summary>
    /// Both reports get the same time and come from separate CrashReport objects, so the second
    /// name cannot depend on the clock or on a counter in the object. Reading both files back shows
    /// that the first was not overwritten.
    /// </summary>
    [Fact]
    public void A_second_report_in_the_same_second_gets_a_name_of_its_own()
    {
        using var dir = new ScratchFolder();
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        var first = new CrashReport().Write(dir.Path, new InvalidOperationException("first"), now);
        var second = new CrashReport().Write(dir.Path, new InvalidOperationException("second"), now);

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Contains("first", File.ReadAllText(first));
        Assert.Contains("second", File.ReadAllText(second));
    }
}
