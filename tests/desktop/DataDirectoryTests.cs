/*
 * Starts the whole game as a separate process against a data directory prepared with something
 * unusable in it, then judges the run from outside by its exit code, error output, log and the
 * files left behind. A test makes its own scratch folder, so no state passes between tests.
 * Scripts of frames, taps and a quit drive the runs that should get as far as playing. Where a
 * test needs files that only the game makes, a first run creates them, the test spoils one, and a
 * second run on the same directory is checked.
 */
using System.Diagnostics;
using Engine;
using EsportsLife.Desktop;
using Keepsake;

namespace EsportsLife.Tests;

/// <summary>
/// What stands in the data directory (or in place of it) never crashes or hangs the game: an
/// unusable directory and a bad key file are one line and exit code 2, a pipe is refused.
/// </summary>
public sealed class DataDirectoryTests
{
    [Theory]
    [InlineData("", "is a file, not a directory")]
    [InlineData("data", "cannot be created")]
    public async Task An_unusable_data_directory_is_one_line_and_exit_code_2(string below, string why)
    {
        using var dir = new ScratchFolder();
        File.WriteAllText(dir.File("taken"), "a file");
        // With "" the data directory is the file itself; with "data" it is a path below that file,
        // where no directory can be made. The two cases meet different errors, hence the different
        // expected texts.
        var data = below.Length == 0 ? dir.File("taken") : Path.Combine(dir.File("taken"), below);

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: false, ["--data-dir", data]);

        Assert.True(run.ExitCode == 2, run.ToString());
        // Dropping empty entries keeps the final line break from counting as a second line, while
        // a stack trace would still fail the check.
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"EsportsLife: the data directory {data}: {why}", line, StringComparison.Ordinal);
        // The file in the way must keep its content: the game may not delete or overwrite it to
        // make room.
        Assert.Equal("a file", File.ReadAllText(dir.File("taken")));
    }

    [WindowTheory]
    [InlineData("short")]
    [InlineData("not base64")]
    [InlineData("pipe")]
    [InlineData("huge")]
    public async Task A_bad_key_file_is_named_as_such_when_saves_are_encrypted_and_never_read_when_they_are_not(string fault)
    {
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var key = Path.Combine(data, EncryptionKeyFile.FileName);
        switch (fault)
        {
            case "short":
                // Valid base64 that decodes to only 8 bytes, so the length is at fault and not the
                // encoding.
                File.WriteAllText(key, Convert.ToBase64String(new byte[8]));
                break;
            case "not base64":
                File.WriteAllText(key, "(no key here)");
                break;
            case "pipe":
                // Opening a pipe for reading normally waits for a writer, and none ever comes
                // here, so a careless read would hang the run instead of failing it.
                Keepsake.Tests.Fifo.Make(key);
                break;
            default:
                // 4 << 20 is 4,194,304 bytes.
                File.WriteAllBytes(key, new byte[4 << 20]);
                break;
        }
        File.WriteAllLines(dir.File("quit.txt"), ["frames 2", "quit"]);

        // Same directory and same bad key file as the encrypted run below; exit code 0 here shows
        // that the file does no harm while encryption is off.
        var plain = await ProgramRun.Start(dir.Path, virtualDisplay: true, ["--script", dir.File("quit.txt"), "--data-dir", data]);
        // The settings are edited in a copy, so the program the other tests start keeps encryption
        // off.
        var program = StartupFailureTests.CopyProgram(dir.File("program"));
        var settings = Path.Combine(dir.File("program"), "Assets", "Resources", "KeepsakeSettings.asset");
        // The replacement needs this exact spelling and spacing in the asset. If it matches
        // nothing, the text stays as it was, encryption stays off and the exit code check below
        // fails.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"encryptData\": false", "\"encryptData\": true", StringComparison.Ordinal));
        var encrypted = await ProgramRun.Start(dir.Path, virtualDisplay: false, ["--data-dir", data], program);

        Assert.True(plain.ExitCode == 0, plain.ToString());
        Assert.True(encrypted.ExitCode == 2, encrypted.ToString());
        var line = Assert.Single(encrypted.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"EsportsLife: {key}: ", line, StringComparison.Ordinal);
        // Save start-up can run inside the scene-loaded callback, so a key error can pass through
        // the loading of the scene; the line must still not put the blame on the scene.
        Assert.DoesNotContain("Main.scene", line, StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task What_the_save_library_finds_at_start_is_in_the_log_file_after_the_line_naming_the_version()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // the key file has no Unix mode there; its access list is set when it is made
        }
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        var program = StartupFailureTests.CopyProgram(dir.File("program"));
        var settings = Path.Combine(dir.File("program"), "Assets", "Resources", "KeepsakeSettings.asset");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"encryptData\": false", "\"encryptData\": true", StringComparison.Ordinal));
        File.WriteAllLines(dir.File("quit.txt"), ["frames 2", "quit"]);
        string[] args = ["--script", dir.File("quit.txt"), "--data-dir", data];
        // This run has to come first: it makes the data directory and the key file whose mode is
        // changed next.
        var first = await ProgramRun.Start(dir.Path, virtualDisplay: true, args, program);
        Assert.True(first.ExitCode == 0, first.ToString());
        var key = Path.Combine(data, EncryptionKeyFile.FileName);
        // Adds read permission for group and others to the bits already set; 0600, for instance,
        // would become 0644.
        File.SetUnixFileMode(key, File.GetUnixFileMode(key) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var second = await ProgramRun.Start(dir.Path, virtualDisplay: true, args, program);

        Assert.True(second.ExitCode == 0, second.ToString());
        var lines = File.ReadAllLines(Path.Combine(data, "EsportsLife.log"));
        // Indexes of the lines that open a run. Two of them, the first at index 0, show that the
        // second run appended to the log.
        var runs = lines.Select((line, i) => (line, i)).Where(l => l.line.Contains($"] EsportsLife {GameVersion.Number} (", StringComparison.Ordinal)).Select(l => l.i).ToList();
        Assert.Equal(2, runs.Count);
        Assert.Equal(0, runs[0]);
        var warning = Array.FindIndex(lines, l => l.Contains($"{key} can be read or changed by other users", StringComparison.Ordinal));
        // FindIndex gives the first match, or -1 for none. Being past the second run's opening
        // line therefore proves that the warning exists, follows that line and was absent from the
        // first run.
        Assert.True(warning > runs[1], string.Join('\n', lines.Take(runs[1] + 5)));
    }

    [WindowFact]
    public async Task A_pipe_in_place_of_the_save_is_refused_and_the_game_carries_on()
    {
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        File.WriteAllLines(dir.File("save.txt"), ["frames 2", "tap UI/TopBar/Commands/Save", "frames 2", "quit"]);
        // A real save is made first, so the pipe replaces one file of an otherwise complete save.
        Assert.Equal(0, (await ProgramRun.Start(dir.Path, virtualDisplay: true, ["--script", dir.File("save.txt"), "--data-dir", data])).ExitCode);
        var components = Path.Combine(data, "SaveFile-0", "no-group", "Main", "data", "Main", "components.ksave");
        // The name must be free before a pipe can be made under it.
        File.Delete(components);
        Keepsake.Tests.Fifo.Make(components);
        File.WriteAllLines(dir.File("load.txt"), ["frames 2", "tap UI/TopBar/Commands/Load", "frames 2", "quit"]);

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true, ["--script", dir.File("load.txt"), "--data-dir", data]);

        // A refused load is no reason to stop: the script still reaches its quit, and the refusal
        // shows only in the log.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"{components}: is not a regular file", File.ReadAllText(Path.Combine(data, "EsportsLife.log")), StringComparison.Ordinal);
    }

    [WindowTheory]
    [InlineData("a link to a missing file outside")]
    [InlineData("a directory")]
    public async Task A_lock_file_that_is_not_a_plain_file_is_one_line_and_exit_code_2(string fault)
    {
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var lockFile = Path.Combine(data, DataDirectoryLock.FileName);
        var outside = dir.File("made-through-the-link");
        if (fault == "a directory")
        {
            Directory.CreateDirectory(lockFile);
        }
        else
        {
            // The link's target does not exist. Creating a file through the link would make it,
            // which the check on the outside path below would reveal.
            File.CreateSymbolicLink(lockFile, outside);
        }
        File.WriteAllLines(dir.File("quit.txt"), ["frames 2", "quit"]);

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true, ["--script", dir.File("quit.txt"), "--data-dir", data]);

        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"EsportsLife: the data directory {data}: ", line, StringComparison.Ordinal);
        Assert.Contains(DataDirectoryLock.FileName, line, StringComparison.Ordinal);
        Assert.False(File.Exists(outside), "the lock was taken through the link, on a file outside the data directory");
        Assert.False(Directory.Exists(Path.Combine(data, "SaveFile-0")), "the game ran without its lock");
    }

    [WindowFact]
    public async Task A_pipe_in_place_of_the_log_is_left_alone_and_the_game_runs()
    {
        using var dir = new ScratchFolder();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var log = Path.Combine(data, "EsportsLife.log");
        // Nothing reads from this pipe, so opening it for writing in the ordinary way would block
        // the game at its start.
        Keepsake.Tests.Fifo.Make(log);
        File.WriteAllLines(dir.File("save.txt"), ["frames 2", "tap UI/TopBar/Commands/Save", "frames 2", "quit"]);

        var run = await ProgramRun.Start(dir.Path, virtualDisplay: true, ["--script", dir.File("save.txt"), "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Still a special file after the run: the pipe was neither deleted nor replaced by a
        // regular log.
        Assert.Equal(FileEntryKind.Special, FileEntry.KindOf(log));
        // The saved file proves that the script was really played without a log, beyond a clean
        // exit.
        Assert.True(File.Exists(Path.Combine(data, "SaveFile-0", "no-group", "Main", "data", "Main", "components.ksave")), run.ToString());
    }
}
