/*
 * Runs Logger against real files in a temporary folder whose name holds a new GUID, so that runs
 * do not meet each other's files. A test sets up the limit or an existing file, calls AttachFile,
 * writes lines, and then inspects the log and the ".1" file beside it, which holds what was
 * rotated out. Attaching matters as much as writing here: it can rotate an oversized file, tighten
 * its mode or decline a link.
 */
using Engine;

namespace Engine.Tests.Diagnostics;

/// <summary>The log file in the data directory: bounded in size, and never written through a link.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "esportslife-tests", "log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may never have been made, as when a test returns early on Windows, so its
        // absence is no failure.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Fact]
    public void A_full_log_moves_to_the_previous_file_and_the_two_stay_bounded()
    {
        var path = Path.Combine(dir, "game.log");
        using var log = new Logger { ToConsole = false, MaxFileBytes = 4096 };
        log.AttachFile(path);

        // A thousand lines of at least 19 characters come to over 20,000 bytes, several times the
        // limit of 4096, so the log rotates more than once.
        for (var i = 0; i < 1000; i++)
        {
            log.Info($"Saving Main, line {i}");
        }

        Assert.InRange(new FileInfo(path).Length, 1, 4096 + 200);
        // The previous file holds at least 4096 bytes, as rotation waits until the limit is
        // reached. The 200 bytes of slack leave room for the line that crosses it.
        Assert.InRange(new FileInfo(path + ".1").Length, 4096, 4096 + 200);
        // The logger is still open here, so a line has to be readable in the file without waiting
        // for Dispose.
        Assert.Contains("line 999", File.ReadAllText(path));
        // A later rotation replaces ".1" and adds no third file.
        Assert.Equal(["game.log", "game.log.1"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_log_is_owner_only_also_when_an_earlier_one_was_not()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // no Unix modes there
        }
        var fresh = Path.Combine(dir, "fresh.log");
        var earlier = Path.Combine(dir, "earlier.log");
        Directory.CreateDirectory(dir);
        File.WriteAllText(earlier, "an earlier run\n");
        // Group and others may read this file, so keeping the mode it already has would fail the
        // test.
        File.SetUnixFileMode(earlier, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        foreach (var path in (string[])[fresh, earlier])
        {
            // The first message is 66 characters and passes the limit of 64, so after the second
            // line both the log and its ".1" file exist. The earlier file's 15 bytes are under the
            // limit and do not rotate on attaching.
            using var log = new Logger { ToConsole = false, MaxFileBytes = 64 };
            log.AttachFile(path);
            log.Info("Saving Main, and enough text to pass the limit and rotate the file");
            log.Info("one more line");
        }

        foreach (var path in (string[])[fresh, fresh + ".1", earlier, earlier + ".1"])
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
    }

    [Fact]
    public void A_log_already_over_the_limit_is_rotated_when_it_is_attached()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "game.log");
        File.WriteAllText(path, new string('x', 5000));
        using var log = new Logger { ToConsole = false, MaxFileBytes = 4096 };

        log.AttachFile(path);
        log.Info("first line of this run");

        // Exactly 5000 bytes: the old content moved whole, before any new line was added to it.
        Assert.Equal(5000, new FileInfo(path + ".1").Length);
        Assert.Contains("first line of this run", File.ReadAllText(path));
    }

    [Fact]
    public void A_link_under_the_log_name_is_not_followed()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        Directory.CreateDirectory(dir);
        var target = Path.Combine(dir, "elsewhere.txt");
        File.WriteAllText(target, "not the log");
        var path = Path.Combine(dir, "game.log");
        File.CreateSymbolicLink(path, target);
        using var log = new Logger { ToConsole = false };

        log.AttachFile(path);
        log.Info("a line");

        // A null FilePath tells that no file is attached; logging a line is still allowed and
        // leaves the link's target as it was.
        Assert.Null(log.FilePath);
        Assert.Equal("not the log", File.ReadAllText(target));
    }
}
