/*
 * Stretches one saved file to a size no copy could hide, then starts the game repeatedly on that
 * same directory and inspects what each refused load put aside. The sessions must follow one
 * another, because each holds the directory's lock until it is disposed. Problems are collected as
 * text, not asserted at once, so the report is written with all of them before the final assertion
 * fails the test.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Keepsake.Reliability.Tests;

/// <summary>
/// What a refused load keeps aside is bounded: a sparse file of gigabytes is named, not copied,
/// and start after start of a save that stays refused keeps no more than the set number of copies.
/// </summary>
public sealed class KeptAsideTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Trials.NewDirectory("kept");

    public void Dispose() => Trials.DeleteDirectory(dir);

    private static long Bytes(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

    [Fact]
    public void A_sparse_4_GiB_save_file_is_named_not_copied_and_starts_again_and_again_keep_at_most_the_set_number_of_copies()
    {
        string components, modules;
        using (var game = new GameSession(Trials.Assets, dir))
        {
            Markers.Apply(5000);
            // GameSession sets Sync mode, so the save has ended when the call returns and its task
            // can be checked without waiting.
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
            components = game.ComponentsFile;
            modules = Path.Combine(Path.GetDirectoryName(components)!, "assemblies.ksave");
        }
        // 4 GiB that take almost nothing on disk.
        using (var sparse = new FileStream(components, FileMode.Open, FileAccess.Write))
        {
            // The L matters: 4 << 30 in int arithmetic gives 0, while 4L << 30 gives 4294967296,
            // the size the record is searched for below.
            sparse.SetLength(4L << 30);
        }

        var starts = 6;
        var problems = new List<string>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < starts; i++)
        {
            // A different damage each start, so that every start has a new set to keep.
            File.WriteAllText(modules, "damaged " + i);
            // Disposed at the end of each pass, also on continue, which frees the lock for the
            // next start.
            using var game = new GameSession(Trials.Assets, dir);
            if (!SaveStore.LoadScene(-1).IsFaulted)
            {
                problems.Add($"start {i}: the load was not refused");
            }
            if (SaveStore.LastLoadRefusal?.KeptAsideIn is not { } kept)
            {
                problems.Add($"start {i}: nothing was kept aside");
                continue;
            }
            var record = File.ReadAllText(Path.Combine(kept, SaveStore.KeptSetRecordName));
            // The record separates its fields with tabs and gives the path with forward slashes.
            // The limit of 1 << 20, 1048576 bytes for the whole set, would be passed by far if the
            // big file were copied.
            if (!record.Contains("not copied\tno-group/Main/data/Main/components.ksave\t4294967296\n", StringComparison.Ordinal) || Bytes(kept) > 1 << 20)
            {
                problems.Add($"start {i}: the set holds {Bytes(kept):N0} bytes and its record says: {record}");
            }
        }
        var seconds = clock.Elapsed.TotalSeconds / starts;
        var sets = SaveStore.KeptSets(dir, "SaveFile-0");
        var settings = new KeepsakeSettings();
        // An exact match, not just an upper limit: the starts must be at least as many as
        // maxKeptSets, or the limit would never be reached. Fresh settings supply the default,
        // which the sessions did not change.
        if (sets.Count != settings.maxKeptSets)
        {
            problems.Add($"{sets.Count} sets kept, not {settings.maxKeptSets}");
        }
        if (Directory.GetDirectories(dir, "*.partial").Length > 0)
        {
            problems.Add("a partial set is left");
        }

        Trials.Report(output, $"A sparse 4 GiB components file refused at {starts} starts in a row (each with another damaged modules file)", starts, problems.Count == 0 ? starts : 0,
            problems.Count > 0 ? string.Join("; ", problems)
            : $"named in each set's record with its size, never copied ({sets.Sum(Bytes):N0} bytes kept in all); {sets.Count} sets kept, the oldest removed first; {seconds:F2} s a start");
        Assert.Empty(problems);
    }
}
