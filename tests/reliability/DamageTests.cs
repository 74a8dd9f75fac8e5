/*
 * Makes one save in the constructor, once plain and once encrypted, keeps both as bytes in memory,
 * and then moves the running game to another state. Each test builds damaged versions of those
 * bytes and passes them to Trial, which rewrites the save folder, loads it and judges the error,
 * the game's state and the files kept aside. Case then reports a whole list of outcomes and
 * asserts them together. The trials of a test share one session and the static settings and key,
 * so a mode, key or encryption switch has to be put back after use. Body and Forge let the last
 * tests edit a file and still give it a valid check line.
 */
using System.Diagnostics;
using Engine;
using Xunit.Abstractions;

namespace Keepsake.Reliability.Tests;

/// <summary>
/// Every file of a real save of the game, damaged in every way a disk, a copy or a hand can
/// damage it. Each load must end with one error naming the file, leave the running game as it
/// was, keep every file of the save aside together, and not hang.
/// </summary>
public sealed class DamageTests : IDisposable
{
    /// <summary>
    /// The game runs in state 2000 while the files hold 1000, so a damaged save that gets applied,
    /// even in part, shows up as a changed game.
    /// </summary>
    private const int SavedState = 1000;
    private const int RunningState = 2000;

    private readonly ITestOutputHelper output;
    private readonly string dir = Trials.NewDirectory("damage");
    private readonly GameSession game;
    /// <summary>
    /// Keyed by path relative to the scene's save folder. The arrays serve many trials, so damage
    /// is done on copies: a range such as bytes[..c] makes a new array, and the bit flips clone
    /// first.
    /// </summary>
    private readonly Dictionary<string, byte[]> plain;
    private readonly Dictionary<string, byte[]> encrypted;
    /// <summary>
    /// The key in place when the encrypted files were written; Trial falls back to it and restores
    /// it after a load.
    /// </summary>
    private readonly byte[] realKey;
    private readonly string runningState;
    /// <summary>
    /// Seeded, and created anew for each test because xUnit builds a new instance per test, so with
    /// the same seed a test draws the same damage whichever tests ran before it.
    /// </summary>
    private readonly Random random = new(Trials.Seed);

    public DamageTests(ITestOutputHelper output)
    {
        this.output = output;
        game = new GameSession(Trials.Assets, dir);
        Markers.Apply(SavedState);
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        // Read before the encrypted save, which writes to the same folder.
        plain = SaveFiles();
        KeepsakeSettings.Instance.encryptData = true;
        Assert.True(SaveStore.SaveScene(-1).IsCompletedSuccessfully);
        encrypted = SaveFiles();
        realKey = SaveStore.key!;
        KeepsakeSettings.Instance.encryptData = false;
        // Only after both saves, so that neither contains the running state.
        Markers.Apply(RunningState);
        runningState = game.PersistedState();
    }

    public void Dispose()
    {
        game.Dispose();
        Trials.DeleteDirectory(dir);
    }

    /// <summary>The files a load reads, by path relative to the scene's save folder.</summary>
    private Dictionary<string, byte[]> SaveFiles() =>
        Directory.GetFiles(game.SceneSaveDirectory, "*.ksave", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(game.SceneSaveDirectory, f), File.ReadAllBytes);

    /// <summary>
    /// Reason holds the load's error on a pass, and on a failure what went wrong, usually with that
    /// error in brackets.
    /// </summary>
    private sealed record Outcome(bool Passed, string Reason, long Milliseconds);

    /// <summary>Puts the save back with one file replaced (or the whole set as given) and loads it.</summary>
    private Outcome Trial(Dictionary<string, byte[]> files, string? damaged, byte[]? replacement, bool encrypt, byte[]? key = null)
    {
        // Each trial starts from an empty scene folder and no kept-aside sets. Otherwise files
        // left by the previous trial could complete this save or pass for the ones kept aside now.
        Trials.DeleteDirectory(game.SceneSaveDirectory);
        foreach (var set in SaveStore.KeptSets(dir, "SaveFile-0"))
        {
            Trials.DeleteDirectory(set);
        }
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(game.SceneSaveDirectory, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // With damaged null no name matches and each file is written as given; with a name,
            // replacement must not be null.
            File.WriteAllBytes(path, name == damaged ? replacement! : bytes);
        }
        KeepsakeSettings.Instance.encryptData = encrypt;
        SaveStore.key = key ?? realKey;
        game.Host.Log.ClearCaptured();
        var clock = Stopwatch.StartNew();
        Task load;
        // A refusal is expected as a faulted task. An exception thrown out of LoadScene itself is
        // a failed trial.
        try
        {
            load = SaveStore.LoadScene(-1);
        }
        catch (Exception e)
        {
            return new Outcome(false, "unhandled " + e.GetType().Name + ": " + e.Message, clock.ElapsedMilliseconds);
        }
        // A load that is over on return skips the wait; one still running gets up to two seconds.
        var ended = load.IsCompleted || game.WaitUntilIdle(2000);
        var ms = clock.ElapsedMilliseconds;
        // Put back before the judging, so that each later return leaves the defaults in place.
        KeepsakeSettings.Instance.encryptData = false;
        SaveStore.key = realKey;
        if (!ended || ms > 2000)
        {
            return new Outcome(false, "hang", ms);
        }
        var errors = game.Lines(LogLevel.Error).ToList();
        // If one file was damaged, the error must contain that file's full path. With a wrong key
        // or a wholly switched save no single file is at fault, so the path of any file in the set
        // will do.
        var named = damaged is null
            ? files.Keys.Any(f => errors.FirstOrDefault()?.Contains(Path.Combine(game.SceneSaveDirectory, f), StringComparison.Ordinal) == true)
            : errors.FirstOrDefault()?.Contains(Path.Combine(game.SceneSaveDirectory, damaged), StringComparison.Ordinal) == true;
        var reason = errors.Count > 0 ? Trials.Reason(errors[0]) : "no error";
        string? wrong = null;
        // The checks run from the load's result to its side effects, and the first that fails
        // gives the reason. The task must carry an InvalidDataException; any other exception type
        // fails the trial even though the load was refused.
        if (!load.IsFaulted || load.Exception!.InnerException is not InvalidDataException)
        {
            wrong = load.IsFaulted ? "failed with " + load.Exception!.InnerException!.GetType().Name : "loaded";
        }
        else if (errors.Count != 1)
        {
            wrong = $"{errors.Count} errors";
        }
        else if (!named)
        {
            wrong = "error does not name the file";
        }
        else if (game.PersistedState() != runningState)
        {
            wrong = "game changed";
        }
        else if (SaveStore.IsBusy || SaveStore.CurrentGroupID != -1)
        {
            wrong = "not idle";
        }
        else if (SaveStore.LastLoadRefusal?.KeptAsideIn is not { } kept || !KeptWhole(kept, files, damaged, replacement))
        {
            // Also reached when no refusal or no folder was recorded, since the pattern does not
            // match null.
            wrong = "the save's files were not kept aside together";
        }
        return new Outcome(wrong is null, wrong is null ? reason : wrong + " (" + reason + ")", ms);
    }

    /// <summary>Whether the kept-aside folder holds every file of the trial's save, byte for byte as the load found it.</summary>
    private bool KeptWhole(string kept, Dictionary<string, byte[]> files, string? damaged, byte[]? replacement)
    {
        // The kept folder takes the place of the slot folder, so the scene's path below SaveFile-0
        // is appended to it: SaveFile-0/a/b is looked for at a/b inside kept.
        var scene = Path.Combine(kept, Path.GetRelativePath(Path.Combine(dir, "SaveFile-0"), game.SceneSaveDirectory));
        // The damaged file is compared with its replacement, not with the good bytes: it must be
        // kept as the load found it, without repair.
        return files.All(f => File.Exists(Path.Combine(scene, f.Key))
            && File.ReadAllBytes(Path.Combine(scene, f.Key)).AsSpan().SequenceEqual(f.Key == damaged ? replacement : f.Value));
    }

    private void Case(string fault, List<Outcome> outcomes)
    {
        var passed = outcomes.Count(o => o.Passed);
        // Max throws on an empty sequence, hence the zero.
        var slowest = outcomes.Count == 0 ? 0 : outcomes.Max(o => o.Milliseconds);
        Trials.Report(output, fault, outcomes.Count, passed, Trials.Summary(outcomes.Select(o => o.Passed ? o.Reason : "FAILED: " + o.Reason)) + $"; slowest {slowest} ms");
        // Comes after the report, so the row is written even when trials failed; Assert.All goes
        // through the whole list and gathers the failures.
        Assert.All(outcomes, o => Assert.True(o.Passed, o.Reason));
    }

    /// <summary>
    /// Sorted by ordinal because the order of files from the directory is not guaranteed, and the
    /// seeded random draws must meet the files in the same order on each run. lastScenePath.ksave
    /// is left out of the damage but is still written back with the others.
    /// </summary>
    private IEnumerable<string> LineFiles => plain.Keys.Where(k => !k.EndsWith("lastScenePath.ksave", StringComparison.Ordinal)).Order(StringComparer.Ordinal);

    [Fact]
    public void Truncated_at_every_line_boundary_and_at_random_offsets()
    {
        var boundaries = new List<Outcome>();
        var offsets = new List<Outcome>();
        foreach (var name in LineFiles)
        {
            var bytes = plain[name];
            // Cuts at 0 and just after each newline, except at the full length, which would be no
            // damage. For "a\nb\n", 4 bytes long, the candidates are 0, 2 and 4, and 4 is dropped.
            var cuts = new[] { 0 }.Concat(Enumerable.Range(0, bytes.Length).Where(i => bytes[i] == (byte)'\n').Select(i => i + 1)).Where(c => c < bytes.Length);
            boundaries.AddRange(cuts.Select(c => Trial(plain, name, bytes[..c], encrypt: false)));
            for (var i = 0; i < Trials.Count(10, 200); i++)
            {
                // The upper bound is exclusive, so for a file longer than one byte at least one
                // byte stays and at least one is lost.
                offsets.Add(Trial(plain, name, bytes[..random.Next(1, bytes.Length)], encrypt: false));
            }
        }
        Case("Truncated at every line boundary (each file of the save)", boundaries);
        Case($"Truncated at random offsets ({Trials.Count(10, 200)} per file)", offsets);
    }

    [Fact]
    public void Truncated_at_every_line_boundary_in_async_mode()
    {
        // Set after the constructor has saved, so only the loads run in this mode.
        KeepsakeSettings.Instance.serializationType = SerializationType.Async;
        var outcomes = new List<Outcome>();
        foreach (var name in LineFiles)
        {
            var bytes = plain[name];
            var cuts = new[] { 0 }.Concat(Enumerable.Range(0, bytes.Length).Where(i => bytes[i] == (byte)'\n').Select(i => i + 1)).Where(c => c < bytes.Length);
            // AddRange runs the lazy query here, one trial after another, while the mode is still
            // Async.
            outcomes.AddRange(cuts.Select(c => Trial(plain, name, bytes[..c], encrypt: false)));
        }
        KeepsakeSettings.Instance.serializationType = SerializationType.Sync;
        Case("Truncated at every line boundary, Async mode", outcomes);
    }

    [Fact]
    public void Single_bit_flips()
    {
        var names = LineFiles.ToArray();
        var total = names.Sum(n => plain[n].Length);
        var outcomes = new List<Outcome>();
        for (var i = 0; i < Trials.Count(100, 1000); i++)
        {
            // A byte of the whole save, each file as likely as its share of the bytes.
            var at = random.Next(total);
            // Subtracts file lengths until the position falls below zero. With files of 100 and 50
            // bytes and a draw of 120, the first leaves 20 and the second -30, so the second file
            // is chosen.
            var name = names.First(n => (at -= plain[n].Length) < 0);
            var bytes = (byte[])plain[name].Clone();
            // Adding the length back turns the negative rest into an offset in the chosen file:
            // -30 + 50 gives byte 20. The XOR flips exactly one of its eight bits, so the file
            // always differs from the saved one.
            bytes[at + bytes.Length] ^= (byte)(1 << random.Next(8));
            outcomes.Add(Trial(plain, name, bytes, encrypt: false));
        }
        Case("Single-bit flips at random places of the save", outcomes);
    }

    [Fact]
    public void Empty_files_and_random_bytes()
    {
        // ToList runs the plain trials at once, before the encrypted ones are added.
        var empty = LineFiles.Select(n => Trial(plain, n, [], encrypt: false)).ToList();
        empty.AddRange(LineFiles.Select(n => Trial(encrypted, n, [], encrypt: true)));
        Case("Empty file (each file, plain and encrypted)", empty);

        var noise = new List<Outcome>();
        foreach (var name in LineFiles)
        {
            for (var i = 0; i < Trials.Count(3, 25); i++)
            {
                var bytes = new byte[random.Next(1, 8192)];
                random.NextBytes(bytes);
                // Even rounds replace a file of the plain save, odd rounds one of the encrypted
                // save: three rounds go plain, encrypted, plain.
                var encrypt = i % 2 == 1;
                noise.Add(Trial(encrypt ? encrypted : plain, name, bytes, encrypt));
            }
        }
        Case("Random bytes in place of a file (plain and encrypted)", noise);
    }

    [Fact]
    public void Wrong_keys_and_encryption_switched()
    {
        var keys = new List<Outcome>();
        for (var i = 0; i < Trials.Count(10, 100); i++)
        {
            var key = new byte[16];
            random.NextBytes(key);
            // The files are intact and only the key is wrong, so the error may name any of them.
            keys.Add(Trial(encrypted, null, null, encrypt: true, key));
        }
        Case("Encrypted save read with a wrong AES key", keys);

        // First the whole save against the wrong setting, then sets in which a single file does
        // not match the other files and the setting.
        var switched = new List<Outcome>
        {
            Trial(plain, null, null, encrypt: true),
            Trial(encrypted, null, null, encrypt: false),
        };
        // One file of the set in the other form.
        switched.AddRange(LineFiles.Select(n => Trial(plain, n, encrypted[n], encrypt: false)));
        switched.AddRange(LineFiles.Select(n => Trial(encrypted, n, plain[n], encrypt: true)));
        Case("Encryption on for plain files, off for encrypted ones (whole save, one file)", switched);
    }

    /// <summary>
    /// These name types that exist, not made-up ones, so the refusal is tested against real types
    /// that are no snapshot records.
    /// </summary>
    public static TheoryData<string> ForeignTypes() =>
    [
        "System.Diagnostics.Process, System.Diagnostics.Process",
        "System.IO.FileInfo, System.Runtime",
        typeof(SceneObject).AssemblyQualifiedName!,
        typeof(KeepsakeSettings).AssemblyQualifiedName!,
        typeof(string).AssemblyQualifiedName!,
    ];

    [Fact]
    public void A_line_naming_a_type_that_is_not_a_snapshot_record()
    {
        var outcomes = new List<Outcome>();
        var components = LineFiles.First(n => n.EndsWith("Main/components.ksave", StringComparison.Ordinal));
        var modules = LineFiles.First(n => n.EndsWith("Main/assemblies.ksave", StringComparison.Ordinal));
        foreach (var type in ForeignTypes())
        {
            // Written as a forger would: a correct check line, so only the type check stands in the way.
            var lines = Body(plain[components]);
            // Puts a whole extra line in front and leaves the real lines as they were.
            outcomes.Add(Trial(plain, components, Forge("{" + type + "}{\"Items\":[{}]}\n" + lines), encrypt: false));
            var second = lines.IndexOf('\n') + 1;
            var brace = lines.IndexOf('}', second);
            // Keeps the first line and changes only the type name of the second, leaving its
            // records. In "{A}{1}\n{B}{2}\n", second is 7 and brace is 9, so the result is
            // "{A}{1}\n{T}{2}\n" for a type T.
            outcomes.Add(Trial(plain, components, Forge(lines[..second] + "{" + type + lines[brace..]), encrypt: false));
            if (type != typeof(string).AssemblyQualifiedName)
            {
                var modulesText = Body(plain[modules]);
                // Here the type name of the first line is replaced, up to its closing brace.
                outcomes.Add(Trial(plain, modules, Forge("{" + type + modulesText[modulesText.IndexOf('}')..]), encrypt: false));
            }
        }
        Case("A line naming a type that is not a snapshot record (process, file, engine and library types), with a valid check line", outcomes);
    }

    /// <summary>
    /// Records edited by hand with the check line recomputed: each is refused by the load's check
    /// of identities, parents and values before anything in the game changes.
    /// </summary>
    public static TheoryData<string, Func<string, string>> ForgedRecords()
    {
        // Builds an edit that replaces the first match only. The pattern is a regular expression,
        // so literal text with brackets must be escaped, and $1 in the replacement stands for a
        // captured group.
        static Func<string, string> Swap(string pattern, string replacement) => text =>
        {
            var forged = new System.Text.RegularExpressions.Regex(pattern).Replace(text, replacement, 1);
            // Guards against a pattern that no longer fits the save's text; without it the trial
            // would load an undamaged save and report a confusing failure.
            Assert.True(forged != text, "the forgery matches nothing: " + pattern);
            return forged;
        };
        // An empty record list; the persistent-object forgeries put an object of their own in
        // place of the first one in the file.
        const string NoObjects = "{\"Items\":[]}";
        var transform = typeof(TransformKeepsake).AssemblyQualifiedName;
        // Each row pairs a label with an edit of the file's text. The edits keep the rest
        // plausible: "a team missing" drops key 7 and also the last value, so both lists still
        // have equal length and only the absent team can be noticed.
        return new TheoryData<string, Func<string, string>>
        {
            { "another component's KUID", Swap("\"KUID\":\"K_PlaceSystem\"", "\"KUID\":\"K_RankSystem\"") },
            { "another object's GOKUID", Swap("\"GOKUID\":\"G_Player\"", "\"GOKUID\":\"G_TimeSystem\"") },
            { "a GOKUID naming a component", Swap("\"GOKUID\":\"G_Player\"", "\"GOKUID\":\"K_TimeSystem\"") },
            { "an empty KUID", Swap("\"KUID\":\"K_ProgressBarPanel\"", "\"KUID\":\"\"") },
            { "a KUID no reference can name", Swap("\"KUID\":\"K_Player\"", "\"KUID\":\"K Player\"") },
            { "an unknown KUID on the last line", Swap("\"KUID\":\"K_ProgressBarPanel\"", "\"KUID\":\"K_Nobody\"") },
            { "a persistent object put on the player", Swap(System.Text.RegularExpressions.Regex.Escape(NoObjects), "{\"Items\":[{\"KUID\":\"R1PO\",\"GOKUID\":\"G_Player\",\"enabled\":true}]}") },
            { "a persistent object its own parent", Swap(System.Text.RegularExpressions.Regex.Escape(NoObjects), "{\"Items\":[{\"KUID\":\"R1PO\",\"GOKUID\":\"R2SO\",\"enabled\":true,\"objectData\":{\"parent\":{\"kuid\":R2SO}}}]}") },
            { "a persistent object keeping the player", Swap(System.Text.RegularExpressions.Regex.Escape(NoObjects), "{\"Items\":[{\"KUID\":\"R1PO\",\"GOKUID\":\"R2SO\",\"serializedComponents\":[{\"typeFullName\":\"Character.Player, EsportsLife.Game\",\"kuid\":\"R3P\"}]}]}") },
            { "a transform line the save's modules do not name", text => text + "{" + transform + "}{\"Items\":[{\"KUID\":\"R9T\",\"GOKUID\":\"G_Player\"}]}\n" },
            { "a counter null", Swap("\"minute\":\\{[^{}]*\\{[^{}]*\\}\\}", "\"minute\":null") },
            { "the attributes null", Swap("\"playerAttributes\":\\{", "\"playerAttributes\":null,\"x\":{") },
            { "money not a number", Swap("\\{\"Value\":[^,]+(,\"maxValue\":[^{}]*\"Type\":7\\})", "{\"Value\":\"NaN\"$1") },
            { "a place that does not exist", Swap("\"playerPlace\":\\d+", "\"playerPlace\":99") },
            { "a level that does not exist", Swap("\"rankLevel\":\\d+", "\"rankLevel\":-3") },
            { "a team missing", Swap("(\"teamValueDic\":\\{\"keys\":\\[[^\\]]*),7\\],\"values\":\\[(.*?),\\{[^{}]*\\}\\]", "$1],\"values\":[$2]") },
            { "a counter that cannot wrap", Swap("\"MaxValue\":60", "\"MaxValue\":0") },
            { "a counter millions of days past its range", Swap("\"hour\":\\{\"Value\":\\d+", "\"hour\":{\"Value\":2000000000") },
            { "a text too long to be saved again", Swap("\"Unit\":\"分\"", "\"Unit\":\"" + new string('分', 70_000) + "\"") },
        };
    }

    [Fact]
    public void Forged_records_with_a_recomputed_check_line()
    {
        var components = LineFiles.First(n => n.EndsWith("Main/components.ksave", StringComparison.Ordinal));
        // Both modes get the same forgeries, so the checks must hold on either load path.
        foreach (var mode in (ReadOnlySpan<SerializationType>)[SerializationType.Sync, SerializationType.Async])
        {
            KeepsakeSettings.Instance.serializationType = mode;
            var outcomes = new List<Outcome>();
            foreach (var row in ForgedRecords())
            {
                var (forgery, edit) = ((string)row[0], (Func<string, string>)row[1]);
                var outcome = Trial(plain, components, Forge(edit(Body(plain[components]))), encrypt: false);
                // The label goes in front, so the report tells which forgery led to which refusal.
                outcomes.Add(outcome with { Reason = forgery + ": " + outcome.Reason });
            }
            // Put back before Case, whose assertion may throw and would leave the shared setting
            // on Async.
            KeepsakeSettings.Instance.serializationType = SerializationType.Sync;
            Case($"Forged records with a recomputed check line ({outcomes.Count} forgeries of identity, parents and values), {mode} mode", outcomes);
        }
    }

    private static string Body(byte[] file)
    {
        var text = System.Text.Encoding.UTF8.GetString(file);
        // Keeps the text through the last newline and drops what follows, the check line:
        // "a\nb\nC" becomes "a\nb\n". Without any newline LastIndexOf gives -1 and the result is
        // empty.
        return text[..(text.LastIndexOf('\n') + 1)];
    }

    /// <summary>
    /// The library itself computes the check line over the edited text, so a forged file is not
    /// refused for a wrong check line. The callers pass text that still ends in a newline, as Body
    /// returns it.
    /// </summary>
    private static byte[] Forge(string lines) => System.Text.Encoding.UTF8.GetBytes(SaveStore.WithCheckLine(lines));
}
