/*
 * Checks what Logger and CrashReport do when a real file system has no room left. Both tests first
 * call MountFullDisk and return early, which counts as a pass, where the mount fails; then Fill
 * uses up the space. xUnit creates a new instance for each test, so the scratch folder and the
 * mounted flag are not shared.
 */
using System.Diagnostics;
using Engine;
using EsportsLife.Desktop;
using Xunit.Abstractions;

namespace EsportsLife.Tests;

/// <summary>
/// The log and the crash report on a disk that is full: a small tmpfs mounted here (as root;
/// without it the cases say why and pass over).
/// </summary>
public sealed class FullDiskTests(ITestOutputHelper output) : IDisposable
{
    private readonly ScratchFolder scratch = new();
    private bool mounted;

    private string Disk => scratch.File("disk");

    public void Dispose()
    {
        // The unmount comes first because a mount point cannot be removed while in use, and
        // ScratchFolder.Dispose swallows that IOException, so the folder would stay behind. Files
        // on the disk must be closed by then.
        if (mounted)
        {
            Run("umount", Disk);
        }
        scratch.Dispose();
    }

    private static (int Code, string Text) Run(params string[] args)
    {
        var info = new ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args.Skip(1))
        {
            info.ArgumentList.Add(a);
        }
        try
        {
            using var p = Process.Start(info)!;
            var text = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, text.Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // A command that cannot be started, for example because it is not installed, gets -1,
            // so MountFullDisk treats it like a refused mount.
            return (-1, e.Message);
        }
    }

    /// <summary>A full 64 KB tmpfs, or false (with the reason in the output) where none can be mounted.</summary>
    private bool MountFullDisk()
    {
        Directory.CreateDirectory(Disk);
        // The new tmpfs is still empty; the tests call Fill to use up its 64 KB.
        var (code, text) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", Disk);
        mounted = code == 0;
        if (!mounted)
        {
            output.WriteLine("passed over: mount -t tmpfs not permitted here: " + text);
        }
        return mounted;
    }

    private void Fill(string name = "filler")
    {
        // With no buffer each Write goes straight to the file, so the full disk shows up as an
        // IOException inside the loop, which is its only way out.
        using var filler = new FileStream(Path.Combine(Disk, name), FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        try
        {
            while (true)
            {
                filler.Write(new byte[256]);
            }
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_log_on_a_full_disk_drops_and_counts_its_lines_says_so_once_and_notes_them_in_the_next_line_it_can_write()
    {
        if (!MountFullDisk())
        {
            return;
        }
        var path = Path.Combine(Disk, "game.log");
        using var log = new Logger { ToConsole = false };
        var told = new List<string>();
        log.FileWriteFailed += told.Add;
        // Full, the log's last block included (a file system hands out whole blocks).
        Fill();
        Fill("game.log");
        log.AttachFile(path);

        for (var i = 0; i < 3; i++)
        {
            log.Error("dropped " + i);
        }
        // Read before the next Info call, because a successful write notes the dropped lines in
        // the file and sets the count back to 0.
        var dropped = log.DroppedLines;
        File.Delete(Path.Combine(Disk, "filler"));
        log.Info("after");

        Assert.Equal(3, dropped);
        Assert.Single(told);
        // Fill writes zero bytes, so a line that begins with one is left out.
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0 && !l.StartsWith('\0')).ToList();
        Assert.Contains(lines, l => l.EndsWith("[WARNING] 3 log line(s) before this one could not be written to this file and were dropped", StringComparison.Ordinal));
        Assert.EndsWith("[INFO] after", lines[^1], StringComparison.Ordinal);
        Assert.Equal(0, log.DroppedLines);
    }

    [Fact]
    public void A_crash_report_on_a_full_disk_leaves_no_empty_file_and_tries_no_more_names()
    {
        if (!MountFullDisk())
        {
            return;
        }
        Fill();

        var written = new CrashReport().Write(Disk, new InvalidOperationException("a fault"), new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local));

        Assert.Null(written);
        // A file can be created where its text no longer fits, so a failed report must also remove
        // the name it made.
        Assert.Empty(Directory.GetFiles(Disk, "crash-*"));
    }
}
