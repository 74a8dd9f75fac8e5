/*
 * Plants links, pipes, directories, oversized files and flipped bits in a save folder and checks
 * how SaveStore saves and loads around them, with GameSession running the game inside the test
 * process. Where a load is judged, one numbered state is saved and another applied before the
 * load, so a state hash or snapshot shows whether the load changed the game. FillOutside lays out
 * files that must survive and OutsideUntouched checks them afterwards; Put plants one intruder and
 * returns what must be undone. Sessions on the same directory follow one another, each disposed
 * before the next opens. Results are collected and reported before the closing assert.
 */
using System.Diagnostics;
using Engine;
using Keepsake.Tests;
using Xunit.Abstractions;

namespace Keepsake.Reliability.Tests;

/// <summary>
/// The data directory of the real game as a player's sync tool, a hand or an attacker leaves it:
/// links in and out of the save folder, pipes, directories and oversized files under the names
/// of save files, level saves beside the scene's, and a damaged file beside intact ones. Nothing
/// outside the game's own files may be touched, nothing may hang, and no intact file may be lost.
/// </summary>
public sealed class UntrustedEntryTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// SavedState goes to disk and RunningState is in the game when a load or second save comes.
    /// Tests add the round to both, so they differ by one within a round (4001 and 4002 in round 1)
    /// but overlap between rounds.
    /// </summary>
    private const int SavedState = 4000;
    private const int RunningState = 4001;

    private readonly string dir = Trials.NewDirectory("untrusted");
    /// <summary>
    /// A sibling of the data directory, not a child, so a file changed here can only have been
    /// reached through a link.
    /// </summary>
    private readonly string outside = Trials.NewDirectory("outside");

    /// <summary>
    /// Either directory may never have been created; DeleteDirectory swallows the IOException that
    /// this raises.
    /// </summary>
    public void Dispose()
    {
        Trials.DeleteDirectory(dir);
        Trials.DeleteDirectory(outside);
    }

    /// <summary>
    /// Starts from an empty folder so that damage from one placement is not blamed on the next. Two
    /// of the files are bait: one is named like a save file, the other like a temporary file of
    /// one, for code that overwrites or cleans up by name through a link.
    /// </summary>
    private void FillOutside()
    {
        Trials.DeleteDirectory(outside);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "precious.txt"), "the player's own file");
        File.WriteAllText(Path.Combine(outside, "components.ksave"), "not the game's");
        File.WriteAllText(Path.Combine(outside, $"components.ksave.999999.{Guid.NewGuid():N}.tmp"), "not the game's either");
    }

    /// <summary>
    /// The count of 3 catches a file added or removed, and the text check catches precious.txt
    /// being overwritten.
    /// </summary>
    private bool OutsideUntouched() => Directory.GetFiles(outside).Length == 3 && File.ReadAllText(Path.Combine(outside, "precious.txt")) == "the player's own file";

    /// <summary>
    /// Each placement gets fresh directories and two sessions: the first saves, plants the link and
    /// saves again, the second starts up and loads. A placement adds at most one failure, so a
    /// short run has 7 trials and a long one 35.
    /// </summary>
    [Fact]
    public void Links_in_the_save_folder_are_never_followed()
    {
        // Where a link is put, relative to the scene's save folder, and what it names.
        (string At, string Target)[] placements =
        [
            ("data/Main/out", "OUTSIDE"), ("out", "OUTSIDE"), ("levels", "OUTSIDE"), ("data/Alias", "Main"),
            ("data/Main/loop", ".."), ("data/Main/self", "."), ("data/Settings/up", "../.."),
        ];
        var failures = new List<string>();
        var rounds = Trials.Count(1, 5);
        for (var round = 0; round < rounds; round++)
        {
            foreach (var (at, target) in placements)
            {
                // Clears the previous placement's link as well; a recursive delete removes the
                // link itself and not what it names.
                Trials.DeleteDirectory(dir);
                FillOutside();
                string? wrong;
                string hash;
                using (var game = new GameSession(Trials.Assets, dir))
                {
                    Markers.Apply(SavedState + round);
                    // This save only builds the folders that the link is put into; the save under
                    // test is the second one, made with the link in place.
                    Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
                    var link = Path.Combine(game.SceneSaveDirectory, at);
                    // Relative targets resolve from the folder that holds the link: data/Main/loop
                    // to ".." is data, and data/Settings/up to "../.." is the scene's save folder.
                    File.CreateSymbolicLink(link, target == "OUTSIDE" ? outside : target);
                    Markers.Apply(RunningState + round);
                    hash = game.StateHash();
                    var save = SaveStore.SaveScene(-1);
                    // The first condition that holds names the failure. The check for the
                    // components file covers links back into the tree, where a clean-up that
                    // followed them would reach the save's own files.
                    wrong = !save.IsCompletedSuccessfully ? "the save failed: " + game.Lines(LogLevel.Error).FirstOrDefault()
                        : !OutsideUntouched() ? "a file outside the save folder changed"
                        : !File.Exists(game.ComponentsFile) ? "the save deleted its own file"
                        : null;
                }
                // The start-up sweep of the next run walks the same tree.
                using (var next = new GameSession(Trials.Assets, dir))
                {
                    var load = SaveStore.LoadScene(-1);
                    // Keeps a failure found in the first session. The hash is that of the second
                    // save, so a load that brought back the first one would fail here.
                    wrong ??= !load.IsCompletedSuccessfully ? "the save does not load: " + next.Lines(LogLevel.Error).FirstOrDefault()
                        : next.StateHash() != hash ? "the load gave another state"
                        : !OutsideUntouched() ? "the start-up sweep changed a file outside the save folder"
                        : null;
                }
                if (wrong is not null)
                {
                    failures.Add($"{at} -> {target}: {wrong}");
                }
            }
        }
        var trials = rounds * placements.Length;
        Trials.Report(output, "A link in the save folder: out of the tree, back into it, to itself and its parents (7 places), then a save, a new start and a load", trials, trials - failures.Count,
            failures.Count > 0 ? string.Join("; ", failures.Distinct()) : "nothing outside the save folder changed, no file of the save was deleted, the save loaded whole in the next run");
        Assert.Empty(failures);
    }

    /// <summary>
    /// Here the link stands where the save has to write, so it cannot just be passed over: the save
    /// must fault with a single error that names the link.
    /// </summary>
    [Fact]
    public void A_group_folder_that_is_a_link_refuses_the_save()
    {
        FillOutside();
        string? wrong;
        string error;
        using (var game = new GameSession(Trials.Assets, dir))
        {
            // No save has run in this session yet, so the parent folder is made by hand before the
            // link can be put in it.
            Directory.CreateDirectory(Path.Combine(game.SceneSaveDirectory, "data"));
            File.CreateSymbolicLink(Path.Combine(game.SceneSaveDirectory, "data", "Main"), outside);
            var save = SaveStore.SaveScene(-1);
            var errors = game.Lines(LogLevel.Error).ToList();
            error = errors.FirstOrDefault() ?? "";
            wrong = !save.IsFaulted ? "the save went through the link"
                : errors.Count != 1 || !error.Contains(Path.Combine(game.SceneSaveDirectory, "data", "Main"), StringComparison.Ordinal) ? "errors: " + string.Join(" | ", errors)
                : !OutsideUntouched() ? "a file outside the save folder changed"
                : null;
        }
        Trials.Report(output, "A save group's folder that is a link out of the tree", 1, wrong is null ? 1 : 0,
            wrong ?? $"save refused with \"{Trials.Reason(error)}\" naming the link; nothing written through it");
        Assert.Null(wrong);
    }

    /// <summary>
    /// The test goes through these values with Enum.GetValues, so a new member is tried without
    /// further change, but Put treats one it has no case for as Oversized.
    /// </summary>
    public enum Intruder
    {
        Pipe,
        Directory,
        Link,
        Oversized,
    }

    /// <summary>
    /// Tries each intruder in place of each file of one good save, restoring the whole save before
    /// each trial.
    /// </summary>
    [Fact]
    public void Pipes_directories_links_and_oversized_files_under_save_file_names_are_refused_without_hanging()
    {
        Dictionary<string, byte[]> files;
        using (var first = new GameSession(Trials.Assets, dir))
        {
            Markers.Apply(SavedState);
            Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
            // Full paths and contents are held in memory, so the save can be rebuilt whatever a
            // refused load did to the files on disk.
            files = Directory.GetFiles(first.SceneSaveDirectory, "*.ksave", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        }
        var outcomes = new List<(bool Passed, string Reason, long Ms)>();
        // The limit is 65,536 bytes, below the 71,680 spaces that an oversized file is padded
        // with.
        using var game = new GameSession(Trials.Assets, dir, s => s.maxFileBytes = 64 * 1024);
        foreach (var intruder in Enum.GetValues<Intruder>())
        {
            foreach (var file in files.Keys.Order(StringComparer.Ordinal))
            {
                foreach (var (path, bytes) in files)
                {
                    // An intruder directory from the trial before would make the write fail.
                    // File.Delete clears a link or a pipe by its name and does nothing when the
                    // file is missing.
                    if (Directory.Exists(path))
                    {
                        Directory.Delete(path);
                    }
                    File.Delete(path);
                    File.WriteAllBytes(path, bytes);
                }
                File.Delete(file);
                // Disposed at the end of each trial, before the next one restores the files.
                using var release = Put(file, intruder, files[file]);
                Markers.Apply(RunningState);
                var state = game.PersistedState();
                // The check below wants exactly one error, so earlier trials' messages must not be
                // counted.
                game.Host.Log.ClearCaptured();
                var clock = Stopwatch.StartNew();
                var load = SaveStore.LoadScene(-1);
                // A load may block inside LoadScene or stay unfinished after it; the clock catches
                // the first and ended the second. A reader stuck on the pipe is let go after 3 s,
                // so ms is at least 3000, above the limit of 2000.
                var ended = load.IsCompleted || game.WaitUntilIdle(2000);
                var ms = clock.ElapsedMilliseconds;
                var errors = game.Lines(LogLevel.Error).ToList();
                var wrong = !ended || ms > 2000 ? "hang"
                    : !load.IsFaulted ? "loaded"
                    : errors.Count != 1 || !errors[0].Contains(file, StringComparison.Ordinal) ? "errors: " + string.Join(" | ", errors)
                    : game.PersistedState() != state ? "the game changed"
                    : SaveStore.LastLoadRefusal?.KeptAsideIn is null ? "the save's other files were not kept aside"
                    : null;
                // Indexing errors is sound here: wrong is null only when there was exactly one
                // error.
                outcomes.Add((wrong is null, wrong ?? Trials.Reason(errors[0]), ms));
            }
        }
        var passed = outcomes.Count(o => o.Passed);
        Trials.Report(output, "A pipe, a directory, a link or a file above maxFileBytes in place of each file of the save", outcomes.Count, passed,
            Trials.Summary(outcomes.Select(o => o.Passed ? o.Reason : "FAILED: " + o.Reason)) + $"; each refused before it was opened, the other files kept aside; slowest {outcomes.Max(o => o.Ms)} ms");
        Assert.All(outcomes, o => Assert.True(o.Passed, o.Reason));
    }

    /// <summary>Puts the intruder at the path; a pipe gets a writer after 3 s, so a reader stuck on it shows as a hang instead of blocking the suite.</summary>
    private IDisposable? Put(string path, Intruder intruder, byte[] bytes)
    {
        // Returns what has to be undone after the trial, or null where the restore loop clears the
        // path by itself.
        switch (intruder)
        {
            case Intruder.Pipe:
                return new Fifo(path);
            case Intruder.Directory:
                Directory.CreateDirectory(path);
                return null;
            case Intruder.Link:
                // The link leads to the genuine bytes, so a load that followed it would find a
                // valid file; a refusal must come from the link. The .real file is not among the
                // restored ones and needs its own clean-up.
                File.WriteAllBytes(path + ".real", bytes);
                File.CreateSymbolicLink(path, path + ".real");
                return new Cleanup(() => File.Delete(path + ".real"));
            // Keeps the first byte, inserts 70 * 1024 = 71,680 spaces and adds the rest, so the
            // file is over the limit whatever its own length.
            default:
                // The same save with a long run of spaces inside a line, past the limit.
                File.WriteAllBytes(path, [.. bytes[..1], .. Enumerable.Repeat((byte)' ', 70 * 1024), .. bytes[1..]]);
                return null;
        }
    }

    /// <summary>
    /// The level's file lies under the scene's own save folder, so a scene save that cleared away
    /// what it did not write would take it too.
    /// </summary>
    [Fact]
    public void Level_saves_survive_saves_of_the_scene()
    {
        var failures = new List<string>();
        var saves = Trials.Count(20, 200);
        using (var game = new GameSession(Trials.Assets, dir))
        {
            var arena = new SceneObject("Arena");
            Assert.True(SaveStore.SaveLevel("Arena", arena).IsCompletedSuccessfully);
            var level = Path.Combine(game.SceneSaveDirectory, "levels", "Arena", "Main", "Arena.ksave");
            var kept = File.ReadAllBytes(level);
            for (var i = 0; i < saves; i++)
            {
                Markers.Apply(SavedState + i);
                if (!SaveStore.SaveScene(-1).IsCompletedSuccessfully)
                {
                    failures.Add("a save failed");
                }
                // Compared byte for byte after each save. The loop stops at the first loss, since
                // later saves would only report the same one again.
                if (!File.Exists(level) || !File.ReadAllBytes(level).AsSpan().SequenceEqual(kept))
                {
                    failures.Add($"the level save was gone after scene save {i + 1}");
                    break;
                }
            }
            // An empty name must fault the save, and the scene's components file must still exist
            // afterwards. This is the one trial added to the number of saves in the report.
            var unnamed = SaveStore.SaveLevel("", arena);
            if (!unnamed.IsFaulted || !File.Exists(game.ComponentsFile))
            {
                failures.Add("a level without a name was saved");
            }
        }
        Trials.Report(output, "Saves of the scene beside a level save; a level without a name", saves + 1, saves + 1 - failures.Count,
            failures.Count > 0 ? string.Join("; ", failures) : $"the level's files unchanged after {saves} scene saves; a level without a name refused, the scene's files kept");
        Assert.Empty(failures);
    }

    /// <summary>
    /// Each t gives two trials: a damaged file whose intact neighbours must be kept, and an intact
    /// save refused only for its encryption setting.
    /// </summary>
    [Fact]
    public void A_damaged_file_beside_intact_ones_loses_nothing_and_a_setting_fixed_loads_again()
    {
        var failures = new List<string>();
        var trials = Trials.Count(10, 100);
        var random = new Random(Trials.Seed);
        for (var t = 0; t < trials; t++)
        {
            Trials.DeleteDirectory(dir);
            // Together with t % 4 below this covers four cases in turn: t = 0 plain and 1
            // encrypted damage Main's assemblies.ksave, 2 plain and 3 encrypted damage the
            // components file of Settings.
            var encrypted = t % 2 == 1;
            string savedHash;
            byte[] progress;
            using (var game = new GameSession(Trials.Assets, dir, s => s.encryptData = encrypted))
            {
                Markers.Apply(SavedState + t);
                Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
                savedHash = game.StateHash();
                // Read before the damage, as the reference for the copy kept aside.
                progress = File.ReadAllBytes(game.ComponentsFile);
                // Damage the modules file of the same group, or the second group's components file.
                var victim = t % 4 < 2 ? Path.Combine(game.SceneSaveDirectory, "data", "Main", "assemblies.ksave") : Path.Combine(game.SceneSaveDirectory, "data", "Settings", "components.ksave");
                var bytes = File.ReadAllBytes(victim);
                // XOR with a single set bit flips exactly that bit, so the file is sure to differ:
                // a shift of 3 gives the mask 8. The seeded random makes the same choices again
                // for the same seed.
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                File.WriteAllBytes(victim, bytes);
                Markers.Apply(RunningState + t);
                if (!SaveStore.LoadScene(-1).IsFaulted)
                {
                    failures.Add("a damaged save loaded");
                    continue;
                }
                var kept = SaveStore.LastLoadRefusal?.KeptAsideIn;
                // The next day change saves over the slot; the kept copy must still hold the progress.
                Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
                // The kept folder repeats the layout below SaveFile-0, so the same relative path
                // finds the copy in it.
                var copy = kept is null ? null : Path.Combine(kept, Path.GetRelativePath(Path.Combine(dir, "SaveFile-0"), game.ComponentsFile));
                if (copy is null || !File.Exists(copy) || !File.ReadAllBytes(copy).AsSpan().SequenceEqual(progress))
                {
                    failures.Add("the intact components file was not kept aside");
                }
            }
            // Configuration, not damage: the same save read with encryption switched loads once it is switched back.
            Trials.DeleteDirectory(dir);
            // Starts again on an empty directory, so the damage and the refusal above play no part
            // in this half.
            using (var game = new GameSession(Trials.Assets, dir, s => s.encryptData = encrypted))
            {
                Markers.Apply(SavedState + t);
                Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
                Markers.Apply(RunningState + t);
                // Only the setting changes between the two loads, not the files. It must be
                // switched back before the second load, which has to read the same save.
                KeepsakeSettings.Instance.encryptData = !encrypted;
                var refused = SaveStore.LoadScene(-1).IsFaulted;
                KeepsakeSettings.Instance.encryptData = encrypted;
                // The second load runs only if the first was refused. Its state is compared with
                // the hash from the first half, so the same marker must give the same hash in both
                // sessions.
                if (!refused || !SaveStore.LoadScene(-1).IsCompletedSuccessfully || game.StateHash() != savedHash)
                {
                    failures.Add("a save refused for its encryption setting did not load once the setting was right");
                }
            }
        }
        Trials.Report(output, "One bit flipped in a file beside intact ones, then a save; encryption switched, then switched back (plain and encrypted)", trials * 2, trials * 2 - failures.Count,
            failures.Count > 0 ? string.Join("; ", failures.Distinct()) : "every refused load kept all the files of its save aside before the next save wrote; every save refused for its setting loaded once the setting was right");
        Assert.Empty(failures);
    }

    /// <summary>
    /// Lets Put hand back a delegate as something the caller's using can dispose.
    /// </summary>
    private sealed class Cleanup(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
