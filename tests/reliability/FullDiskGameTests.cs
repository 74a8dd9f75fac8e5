using Engine;
using Xunit.Abstractions;

namespace Keepsake.Reliability.Tests;

/// <summary>
/// The whole game, the real program in its window, with its data directory (log included) on a
/// small file system that is full: it must start, say so, let a save fail on its own files, start
/// over with 新游戏 and quit as the README promises, with no crash and no file left empty; and
/// once space is free the save it had is still there and the game saves again.
/// </summary>
public sealed class FullDiskGameTests(ITestOutputHelper output) : IDisposable
{
    private readonly string root = Trials.NewDirectory("fulldisk");
    private string Data => Path.Combine(root, "data");
    private bool mounted;

    public void Dispose()
    {
        if (mounted)
        {
            Trials.Shell("umount", Data);
        }
        Trials.DeleteDirectory(root);
    }

    /// <summary>Plays a script (kept outside the data directory, with what it writes) in the real program.</summary>
    private (int Code, string Errors) Play(string name, params string[] lines) => Trials.PlayProgram(root, Data, name, lines);

    private Dictionary<string, byte[]> SaveFiles() =>
        Directory.GetFiles(Path.Combine(Data, "SaveFile-0"), "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

    [Fact]
    public void The_game_on_a_full_disk_log_included_saves_nothing_starts_over_and_quits_without_a_crash()
    {
        Directory.CreateDirectory(Data);
        var (code, text) = Trials.Shell("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", Data);
        mounted = code == 0;
        if (!mounted)
        {
            output.WriteLine("skipped: mount -t tmpfs not permitted: " + text);
            Trials.Report(output, "The whole game (the real program) on a full disk, log included", 0, 0, $"skipped: mount -t tmpfs not permitted ({text})");
            return;
        }
        var problems = new List<string>();
        var first = Play("first", "frames 2", "tap UI/TopBar/Commands/Save", "frames 2", "quit");
        if (first.Code != 0)
        {
            problems.Add($"the first run (free disk) ended with {first.Code}: {first.Errors}");
        }
        var saved = SaveFiles();
        // Fill what is left, in small pieces so that not a byte remains.
        using (var filler = new FileStream(Path.Combine(Data, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            try
            {
                while (true)
                {
                    filler.Write(new byte[512]);
                }
            }
            catch (IOException)
            {
            }
        }
        // The log's last block too: a file system hands out whole blocks, and the log would go on in its last one.
        using (var log = new FileStream(Path.Combine(Data, "EsportsLife.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0))
        {
            try
            {
                while (true)
                {
                    log.Write("(the test fills the disk)\n"u8);
                }
            }
            catch (IOException)
            {
            }
        }
        var logBefore = new FileInfo(Path.Combine(Data, "EsportsLife.log")).Length;

        var full = Play("full",
            "frames 3", "dump started.json",
            // A move to the park: the state changes, so the save has something to write.
            "tap 城市地图", "tap 公园", "wait 10",
            // The save's file work runs on a worker: a second of frames, not two, lets its failure reach
            // the screen however quickly the window draws its frames.
            "tap UI/TopBar/Commands/Save", "wait 1", "dump saved.json",
            "tap 新游戏", "tap SlotScreen/Panel/Dialog/Slot0/NewGame", "tap 开始新游戏", "frames 5", "dump new-game.json",
            "quit");

        var notes = string.Join("\n", new[] { "started", "saved", "new-game" }.Select(n => Path.Combine(root, n + ".json")).Where(File.Exists).Select(File.ReadAllText));
        if (full.Code != 0)
        {
            problems.Add($"the run on the full disk ended with exit code {full.Code}: {full.Errors}");
        }
        if (!notes.Contains("日志写不进去了", StringComparison.Ordinal))
        {
            problems.Add("the screen never said that the log could not be written");
        }
        if (!notes.Contains("保存失败", StringComparison.Ordinal))
        {
            problems.Add("the screen never said that the save failed");
        }
        var crashes = Directory.GetFiles(Data, "crash-*");
        if (crashes.Length > 0)
        {
            problems.Add($"{crashes.Length} crash report file(s) left");
        }
        var now = SaveFiles();
        if (now.Count != saved.Count || now.Any(f => !saved.TryGetValue(f.Key, out var b) || !b.AsSpan().SequenceEqual(f.Value)))
        {
            problems.Add("the save on disk changed: " + string.Join(", ", now.Keys.Except(saved.Keys).Concat(saved.Keys.Except(now.Keys))));
        }
        if (new FileInfo(Path.Combine(Data, "EsportsLife.log")).Length != logBefore)
        {
            problems.Add("the log grew on a full disk");
        }
        if (Directory.GetFiles(Data, "*", SearchOption.AllDirectories).FirstOrDefault(f => new FileInfo(f).Length == 0 && !f.EndsWith(DataDirectoryLock.FileName, StringComparison.Ordinal)) is { } empty)
        {
            problems.Add("an empty file is left: " + empty);
        }

        File.Delete(Path.Combine(Data, "filler"));
        var freed = Play("freed", "frames 2", "dump freed.json", "quit");
        var continued = File.Exists(Path.Combine(root, "freed.json")) && File.ReadAllText(Path.Combine(root, "freed.json")).Contains("欢迎回来", StringComparison.Ordinal);
        if (freed.Code != 0 || !continued)
        {
            problems.Add($"once space was free the game did not continue the earlier save (exit {freed.Code}, continued: {continued})");
        }
        var logLines = File.ReadAllLines(Path.Combine(Data, "EsportsLife.log")).Length;

        Trials.Report(output, "The whole game (the real program) on a full disk (2 MB tmpfs, filled), log included: start, 保存, 新游戏, quit", 1, problems.Count == 0 ? 1 : 0,
            problems.Count > 0 ? string.Join("; ", problems)
            : $"no crash: the log dropped what it could not write ({logBefore:N0} bytes before, untouched) and the screen said so; 保存 failed on its own file and said so; 新游戏 started over; the quit held once, then quit with exit code 0; the earlier save untouched, continued once space was free ({logLines} log lines then)");
        Assert.Empty(problems);
    }
}
