/*
 * Runs the game's save code where writing really fails: on a small tmpfs filled up, on the same
 * tmpfs remounted read-only, and in folders where a plain file holds a directory's name. Where an
 * earlier save is involved, SavePrevious stores state 3000 and its hash, the test applies 3001 and
 * tries to save, and LoadsState opens a new session to see that 3000 comes back. Sessions on one
 * directory follow each other, each disposed before the next opens. Checks return null for success
 * and a text for what went wrong, so the results can be reported before an assertion ends the
 * test.
 */
using System.Diagnostics;
using Engine;
using Xunit.Abstractions;

namespace Keepsake.Reliability.Tests;

/// <summary>
/// Saves that cannot be written: a full disk, a read-only one, a file where a directory of the
/// save should be. Each must fail with a clear error, leave no empty or partial file at a final
/// path, and leave the previous save loadable.
/// </summary>
public sealed class CannotWriteTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Two different numbers, so that a load shows which save it came from: 3000 if the earlier one
    /// survived, 3001 if the refused one got through.
    /// </summary>
    private const int Previous = 3000;
    private const int Next = 3001;

    private readonly string dir = Trials.NewDirectory("nowrite");
    /// <summary>
    /// Set from the exit code of mount, so Dispose unmounts only what this test mounted.
    /// </summary>
    private bool mounted;

    public void Dispose()
    {
        if (mounted)
        {
            // The test may have stopped while the disk was read-only, so it is made writable
            // first. The unmount has to come before the delete, because a directory cannot be
            // removed while something is mounted on it.
            Trials.Shell("mount", "-o", "remount,rw", dir);
            Trials.Shell("umount", dir);
        }
        Trials.DeleteDirectory(dir);
    }

    /// <summary>A small tmpfs at the data directory, or why there cannot be one here.</summary>
    private string? MountSmallDisk()
    {
        // The mount point has to exist before mount is called.
        Directory.CreateDirectory(dir);
        var (code, text) = Trials.Shell("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
        mounted = code == 0;
        return mounted ? null : $"mount -t tmpfs not permitted ({text})";
    }

    /// <summary>Saves state <see cref="Previous"/> and returns its hash and the save's files.</summary>
    private static (string Hash, Dictionary<string, byte[]> Files) SavePrevious(GameSession game)
    {
        Markers.Apply(Previous);
        // The task is inspected without waiting, so the save must be finished by the time
        // SaveScene returns.
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        return (game.StateHash(), Files(game));
    }

    /// <summary>
    /// Maps full paths to contents, so two results compare only within the same directory. The
    /// filler and the lock file are left out because neither is part of a save.
    /// </summary>
    private static Dictionary<string, byte[]> Files(GameSession game) =>
        Directory.GetFiles(game.DataDirectory, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("filler", StringComparison.Ordinal) && Path.GetFileName(f) != DataDirectoryLock.FileName)
            .ToDictionary(f => f, File.ReadAllBytes);

    /// <summary>The failed save's checks: one clear error naming a file, idle again, no empty file and no temporary file left.</summary>
    private static string? FailedCleanly(GameSession game, Task save, string expected)
    {
        // Reads everything captured since the last ClearCaptured, so a caller clears the log just
        // before the save it wants judged.
        var errors = game.Lines(LogLevel.Error).ToList();
        if (!save.IsFaulted)
        {
            return "the save did not fail";
        }
        if (errors.Count != 1 || !errors[0].Contains(expected, StringComparison.Ordinal))
        {
            return "errors: " + string.Join(" | ", errors);
        }
        // A group ID of -1 counts as no group in progress.
        if (SaveStore.IsBusy || SaveStore.CurrentGroupID != -1)
        {
            return "not idle after the failure";
        }
        var files = Directory.GetFiles(game.DataDirectory, "*", SearchOption.AllDirectories);
        // Only .ksave files are tested for zero length; an empty file of another kind does not
        // count against the save.
        if (files.FirstOrDefault(f => f.EndsWith(".ksave", StringComparison.Ordinal) && new FileInfo(f).Length == 0) is { } empty)
        {
            return "empty file at " + empty;
        }
        return files.FirstOrDefault(f => f.EndsWith(".tmp", StringComparison.Ordinal)) is { } temp ? "temporary file left: " + temp : null;
    }

    /// <summary>A fresh run of the game on the same directory loads state k.</summary>
    private static string? LoadsState(string dir, int k, string hash)
    {
        using var game = new GameSession(Trials.Assets, dir);
        var load = SaveStore.LoadScene(-1);
        if (!load.IsCompletedSuccessfully)
        {
            return "the save does not load: " + load.Exception?.InnerException?.Message;
        }
        // The number, the single markers and the hash must all agree. The message gives only the
        // number, so "loaded k=3000, not 3000" means the number is right but a marker or the hash
        // differs.
        return Markers.Read() == k && Markers.Mismatches(k).Count == 0 && game.StateHash() == hash ? null : $"loaded k={Markers.Read()}, not {k}";
    }

    [Fact]
    public void A_full_disk_and_a_read_only_disk()
    {
        // Without the right to mount, both rows are reported as 0 of 0 and the test ends without
        // failing.
        if (MountSmallDisk() is { } why)
        {
            output.WriteLine("skipped: " + why);
            Trials.Report(output, "Disk full (64 KB tmpfs)", 0, 0, "skipped: " + why);
            Trials.Report(output, "Disk read-only (tmpfs remounted read-only)", 0, 0, "skipped: " + why);
            return;
        }
        string hash;
        string? full, fullLoad, readOnly = null, readOnlyLoad = null, recovered;
        string fullError, readOnlyError = "";
        using (var game = new GameSession(Trials.Assets, dir))
        {
            (hash, var before) = SavePrevious(game);
            // Fill what is left, in small pieces so that not a byte remains.
            using (var filler = new FileStream(Path.Combine(dir, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                try
                {
                    // Only the IOException of a full disk ends this loop. The stream has no
                    // buffer, so each 512-byte piece goes out at once, the failure surfaces inside
                    // the try, and closing the stream has nothing left to write.
                    while (true)
                    {
                        filler.Write(new byte[512]);
                        filler.Flush(flushToDisk: true);
                    }
                }
                catch (IOException)
                {
                }
            }
            Markers.Apply(Next);
            game.Host.Log.ClearCaptured();
            var save = SaveStore.SaveScene(-1);
            fullError = game.Lines(LogLevel.Error).FirstOrDefault() ?? "";
            full = FailedCleanly(game, save, "No space left on device");
            // Runs only if the checks above passed. It goes over the files present now: one that
            // has no entry in before, or has other bytes, fails it.
            full ??= Files(game).All(f => before.TryGetValue(f.Key, out var b) && b.AsSpan().SequenceEqual(f.Value)) ? null : "the previous save's files changed";
        }
        fullLoad = LoadsState(dir, Previous, hash);

        // Deleted while the disk is still writable. This also gives the last save of the test the
        // room it needs.
        File.Delete(Path.Combine(dir, "filler"));
        var (code, text) = Trials.Shell("mount", "-o", "remount,ro", dir);
        if (code != 0)
        {
            // A refused remount fails the test at the assertion below; it is not treated as a
            // skip.
            readOnly = "cannot remount read-only: " + text;
        }
        else
        {
            using (var game = new GameSession(Trials.Assets, dir))
            {
                Markers.Apply(Next);
                game.Host.Log.ClearCaptured();
                var save = SaveStore.SaveScene(-1);
                readOnlyError = game.Lines(LogLevel.Error).FirstOrDefault() ?? "";
                readOnly = FailedCleanly(game, save, "Read-only file system");
            }
            // Loaded before the disk is made writable again, so the load has to manage on a
            // read-only disk too.
            readOnlyLoad = LoadsState(dir, Previous, hash);
            Trials.Shell("mount", "-o", "remount,rw", dir);
        }
        using (var game = new GameSession(Trials.Assets, dir))
        {
            Markers.Apply(Next);
            recovered = SaveStore.SaveScene(-1).IsCompletedSuccessfully ? null : "a save after freeing the disk failed";
        }

        // The first failure in the order full, fullLoad, recovered becomes the row's text; the
        // save after freeing space counts towards this row.
        Trials.Report(output, "Disk full (64 KB tmpfs, filled)", 1, full is null && fullLoad is null && recovered is null ? 1 : 0,
            full ?? fullLoad ?? recovered ?? $"save refused with \"{Trials.Reason(fullError)}\" naming the file; previous save untouched and loads; saving works again once space is freed");
        Trials.Report(output, "Disk read-only (tmpfs remounted read-only)", 1, readOnly is null && readOnlyLoad is null ? 1 : 0,
            readOnly ?? readOnlyLoad ?? $"save refused with \"{Trials.Reason(readOnlyError)}\" naming the file; previous save loads");
        // Asserted after both reports, so a failure in one scenario does not keep the other's row
        // from being written.
        Assert.Null(full);
        Assert.Null(fullLoad);
        Assert.Null(readOnly);
        Assert.Null(readOnlyLoad);
        Assert.Null(recovered);
    }

    [Fact]
    public void A_file_where_a_directory_of_the_save_should_be()
    {
        string hash, error;
        string? failed;
        string settings;
        using (var game = new GameSession(Trials.Assets, dir))
        {
            (hash, _) = SavePrevious(game);
            settings = Path.Combine(game.SceneSaveDirectory, "data", "Settings");
            Directory.Delete(settings, recursive: true);
            File.WriteAllText(settings, "not a directory");
            Markers.Apply(Next);
            game.Host.Log.ClearCaptured();
            var save = SaveStore.SaveScene(-1);
            error = game.Lines(LogLevel.Error).FirstOrDefault() ?? "";
            // The expected text is the blocked path itself, so the error must name that place.
            failed = FailedCleanly(game, save, settings);
        }
        // A save is one step: the main group's new file was never put in place, so the earlier save loads whole.
        var loads = LoadsState(dir, Previous, hash);

        // A separate directory with no earlier save, so the load below has nothing to find and
        // must fail.
        var slot = Trials.NewDirectory("noslot");
        string? slotFailed;
        string slotError;
        try
        {
            Directory.CreateDirectory(slot);
            File.WriteAllText(Path.Combine(slot, "SaveFile-0"), "not a directory");
            // Disposed at the end of the try block, so the session is closed before finally
            // deletes its directory.
            using var game = new GameSession(Trials.Assets, slot);
            Markers.Apply(Next);
            // Taken after the markers are applied, to show later that neither the failed save nor
            // the failed load changed the game.
            var state = game.PersistedState();
            var save = SaveStore.SaveScene(-1);
            slotError = game.Lines(LogLevel.Error).FirstOrDefault() ?? "";
            slotFailed = !save.IsFaulted || game.Lines(LogLevel.Error).Count() != 1 || !slotError.Contains("SaveFile-0", StringComparison.Ordinal) ? "errors: " + string.Join(" | ", game.Lines(LogLevel.Error)) : null;
            // Cleared so that the load's single error is counted apart from the save's.
            game.Host.Log.ClearCaptured();
            var load = SaveStore.LoadScene(-1);
            slotFailed ??= load.IsFaulted && game.Lines(LogLevel.Error).Count() == 1 && game.PersistedState() == state && !SaveStore.IsBusy ? null : "the load did not fail cleanly";
        }
        finally
        {
            Trials.DeleteDirectory(slot);
        }

        Trials.Report(output, "A file where the second save group's directory should be", 1, failed is null && loads is null ? 1 : 0,
            failed ?? loads ?? $"save refused: \"{Trials.Reason(error)}\"; nothing of it was put in place, the earlier save loads whole");
        Trials.Report(output, "A file where the save slot's directory should be", 1, slotFailed is null ? 1 : 0,
            slotFailed ?? $"save refused: \"{Trials.Reason(slotError)}\"; the load fails with one error, the game unchanged");
        Assert.Null(failed);
        Assert.Null(loads);
        Assert.Null(slotFailed);
    }
}
