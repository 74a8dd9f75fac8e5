/*
 * Builds a text report on a data directory and turns its verdict into an exit code. Run calls
 * Inspect, which sets up a temporary engine host and scene and lets one Inspection append to a
 * shared StringBuilder. Inspection.All reads the key first, then walks the save folders and hands
 * each entry to File, which picks the reader by path and name: Components, Modules, Global or
 * Text. Records files and their modules files are also judged together as a save group, with the
 * result cached. Damage goes through Damaged, which clears Sound, and the walk continues.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Keepsake;

namespace EsportsLife.Desktop.Tools;

/// <summary>
/// <c>--inspect-save [DIR]</c>: every save file of a data directory, with its size, whether it is
/// complete and reads as a load would read it, and its records in readable form per save slot,
/// scene, save group and record type. It only reads; a damaged file is described, never fatal.
/// </summary>
internal static class SaveInspector
{
    /// <summary>
    /// Parsed once and reused for each size; with the invariant culture 1234567 becomes "1,234,567
    /// bytes" on every machine.
    /// </summary>
    private static readonly CompositeFormat Bytes = CompositeFormat.Parse("{0:N0} bytes");

    /// <summary>Prints the report; 0 when every file is sound, 1 when one is not, 2 when there is no such directory.</summary>
    public static int Run(string directory, string scenePath, TextWriter output)
    {
        var (text, sound) = Inspect(directory, scenePath);
        // A second pass over the finished text covers the parts appended without escaping, such as
        // decrypted text. Parts escaped earlier come through unchanged, because an escape is
        // itself made of printable characters.
        output.Write(Printable.EscapeReport(text));
        // Null is tested first: it means there was no directory to judge, and sound.Value would
        // throw on it.
        return sound is null ? ExitCodes.BadInput : sound.Value ? ExitCodes.Ok : ExitCodes.Failed;
    }

    /// <summary>The report, and whether every file was sound (null when the directory does not exist).</summary>
    public static (string Report, bool? Sound) Inspect(string directory, string scenePath)
    {
        // "DIR/" names the same folder as "DIR": without the separator its last name is the slot's.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
        var output = new StringBuilder();
        if (FileGuard.KindOf(root) == FileGuard.EntryKind.Link && Directory.Exists(root))
        {
            // The folder given on the command line is the reader's own choice; a link there is followed once.
            root = FileGuard.Canonical(root);
        }
        // Tested after the link has been resolved, so a link to a folder passes here, while a link
        // whose target is missing is still a link and gets the message, as does a path that is a
        // file.
        if (FileGuard.KindOf(root) != FileGuard.EntryKind.Directory)
        {
            output.Append(CultureInfo.InvariantCulture, $"There is no directory {Printable.Escape(root)}; give the data directory (or a copy of it) that holds the SaveFile-* folders.\n");
            return (output.ToString(), null);
        }
        // Remembered so that the finally block can give the caller its own context back, whatever
        // the host installs while it is in use.
        var previous = SynchronizationContext.Current;
        // The GUID gives each run a folder of its own, so two inspections at the same time cannot
        // delete each other's.
        var scratch = Path.Combine(Path.GetTempPath(), "esportslife-inspect-" + Guid.NewGuid().ToString("N"));
        // A host of its own, for the library's type lookups and messages and for naming scene objects;
        // it never sees the inspected directory, so nothing there can change.
        var host = new EngineHost(new EngineHostOptions
        {
            AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets"),
            PersistentDataPath = scratch,
            Log = new Logger { ToConsole = false },
        });
        try
        {
            host.Types.Add(typeof(SaveInspector).Assembly);
            GameStartup.Configure(host);
            // A copied slot folder (SaveFile-0) is read as part of the data directory around it.
            var slot = Path.GetFileName(root).StartsWith("SaveFile-", StringComparison.Ordinal) || Path.GetFileName(root) == "GlobalData" ? Path.GetFileName(root) : null;
            // For the argument /data/SaveFile-0 the slot is SaveFile-0 and the root becomes /data,
            // so relative paths keep the slot as their first part, which File and Describe depend
            // on, and the key file is looked for in the data directory. The scene is loaded before
            // the run starts because CheckGroup and DescribeInstance both use it.
            var run = new Inspection(slot is null ? root : Path.GetDirectoryName(root)!, output, LoadScene(host, scenePath), slot);
            run.All();
            return (output.ToString(), run.Sound);
        }
        finally
        {
            // Runs after the report text has been built, which needs the live host to name
            // objects. The folder is deleted last, once the host that had it as its data path is
            // disposed, and its existence is checked because Directory.Delete throws for a missing
            // folder.
            host.Dispose();
            SynchronizationContext.SetSynchronizationContext(previous);
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }
    }

    /// <summary>The game's scene, so that a reference by instance identifier can be named; null when it cannot be loaded.</summary>
    private static Scene? LoadScene(EngineHost host, string scenePath)
    {
        // A scene that fails to load in one of these two ways costs detail, not the report: groups
        // are then checked without a scene, and instance references print without a name. Other
        // exceptions pass to the caller.
        try
        {
            return host.Scenes.LoadScene(scenePath);
        }
        catch (Exception e) when (e is AuthoringException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// State of one run, so All is meant to be called once per instance. The root is the whole data
    /// directory even when onlySlot narrows the report to one folder in it.
    /// </summary>
    private sealed class Inspection(string root, StringBuilder output, Scene? scene, string? onlySlot)
    {
        /// <summary>
        /// Null both when there is no key file and when it cannot be used; keyProblem is set in the
        /// second case, and KeyFor gives it as the reason for a file that it cannot read.
        /// </summary>
        private byte[]? key;
        private string? keyProblem;

        /// <summary>
        /// Starts true and is only ever lowered, by Damaged. Leftover files, links that are not
        /// save files and partial kept sets are described without touching it.
        /// </summary>
        public bool Sound { get; private set; } = true;

        public void All()
        {
            output.Append(CultureInfo.InvariantCulture, $"Save files in {Printable.Escape(root)} (only read; nothing is changed)\n");
            // Has to run before the first file is opened, since KeyFor and Text decide with the
            // key found here.
            ReadKey();
            // Entries are found as the game finds them: a link is listed, never followed, so each file shows once.
            var top = FileGuard.Walk(root, recursive: false, includeDirectories: true).ToList();
            // Folders of kept-aside sets carry the same SaveFile- prefix and are therefore
            // included, so a damaged file inside one counts against the verdict as well.
            var saveDirs = top.Where(e => e.Kind == FileGuard.EntryKind.Directory && IsSaveDirectory(e.Path))
                .Where(e => onlySlot is null || Path.GetFileName(e.Path) == onlySlot)
                .Select(e => e.Path).ToArray();
            // Loose entries at the top are listed when the whole directory is inspected and left
            // out when a single slot was asked for. Other folders beside the save folders are not
            // mentioned.
            foreach (var (file, kind) in onlySlot is null ? top.Where(e => e.Kind != FileGuard.EntryKind.Directory) : [])
            {
                var name = Path.GetFileName(file);
                output.Append(Printable.Escape(name)).Append("  ").Append(Size(file, kind))
                    .Append(name == EncryptionKeyFile.FileName && kind == FileGuard.EntryKind.RegularFile ? "  the key of encrypted saves (not shown)" : "")
                    .Append(name == DataDirectoryLock.FileName ? "  held while the game runs, so that only one copy uses this directory" : "")
                    .Append('\n');
            }
            // Leaves before the closing verdict with Sound still true, so a data directory without
            // saves counts as success.
            if (saveDirs.Length == 0)
            {
                output.Append("No save files: there is no SaveFile-* folder (nothing has been saved here yet).\n");
                return;
            }
            foreach (var dir in saveDirs)
            {
                if (Path.GetFileName(dir).Contains(SaveStore.RefusedSetInfix, StringComparison.Ordinal))
                {
                    output.Append(CultureInfo.InvariantCulture, $"\n{Printable.Escape(Path.GetFileName(dir))}/  {KeptSet(dir)}; the game never loads it\n");
                }
                // Replaced for each folder before its files are walked, because File looks in it
                // to tell a finished temporary file from an abandoned one.
                journaled = JournaledFiles(dir);
                foreach (var (file, kind) in FileGuard.Walk(dir))
                {
                    try
                    {
                        File(file, kind);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        // Whatever a damaged file does to the reading, the report goes on with the next one.
                        Damaged($"it cannot be shown: {e.Message}");
                    }
                }
            }
            output.Append(Sound ? "Every save file is complete and reads.\n" : "Some save files are damaged; see DAMAGED above.\n");
        }

        /// <summary>The temporary files a slot's journal names (paths below the data directory): a made save's files, put in place at the next start.</summary>
        private HashSet<string> journaled = [];

        private HashSet<string> JournaledFiles(string slot)
        {
            var files = new HashSet<string>(StringComparer.Ordinal);
            var journal = Path.Combine(slot, SaveStore.PublishJournalName);
            if (FileGuard.KindOf(journal) != FileGuard.EntryKind.RegularFile)
            {
                return files;
            }
            try
            {
                // The journal is read with a limit of 1 << 20, that is 1,048,576 bytes.
                using var document = JsonDocument.Parse(FileGuard.ReadAllBytes(journal, 1 << 20));
                foreach (var entry in document.RootElement.GetProperty("files").EnumerateArray())
                {
                    if (entry.GetProperty("temp").GetString() is { Length: > 0 } temp)
                    {
                        // Stored relative to the root with forward slashes, the same form File
                        // computes: the temp name a/b.tmp in the journal of SaveFile-0 becomes
                        // SaveFile-0/a/b.tmp. The set compares ordinally, so a different spelling
                        // would not be found.
                        files.Add(Path.GetRelativePath(root, Path.Combine(slot, temp)).Replace('\\', '/'));
                    }
                }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
            {
                // An unreadable journal names nothing; the game passes over it the same way.
            }
            return files;
        }

        /// <summary>What a kept-aside set is: complete (its record written last, every copied file there at its size) or partial.</summary>
        private static string KeptSet(string dir)
        {
            const string what = "a copy of the files of a load the game refused, kept aside together so the next save could not write over them";
            // The suffix settles it before the record is looked at, as a set cut short needs no
            // comparison with its files.
            if (dir.EndsWith(SaveStore.PartialSetSuffix, StringComparison.Ordinal))
            {
                return "PARTIAL: " + what + ", cut short while it was made; the game removes it at its next start";
            }
            var record = Path.Combine(dir, SaveStore.KeptSetRecordName);
            if (FileGuard.KindOf(record) != FileGuard.EntryKind.RegularFile || new FileInfo(record).Length > 1 << 20)
            {
                return what + ", by an earlier version that kept no record of its files: it may be partial";
            }
            var missing = new List<string>();
            var named = new List<string>();
            var copied = 0;
            // The first line is skipped, and the others need three fields separated by tabs: a
            // kind, a path and a size. System.IO is spelled out because File on its own means the
            // method of this class.
            foreach (var line in System.IO.File.ReadLines(record).Skip(1))
            {
                var fields = line.Split('\t');
                // NumberStyles.None takes digits alone, so sizes such as -5, +5 or 1,000 make the
                // line unreadable and the set partial.
                if (fields.Length != 3 || !long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
                {
                    missing.Add("its record has a line it cannot read");
                    continue;
                }
                // A file that was named but not copied is expected to be absent, so it goes into a
                // list of its own and does not make the set partial.
                if (fields[0] == "not copied")
                {
                    named.Add(string.Create(CultureInfo.InvariantCulture, $"{Printable.Escape(fields[1])} ({size:N0} bytes)"));
                    continue;
                }
                var copy = Path.Combine(dir, fields[1]);
                // The order of the tests matters: a path with a .. step is rejected before the
                // disk is asked about it, and the kind is checked before the length because
                // FileInfo.Length throws for a missing file. A copy of the wrong size counts as
                // missing too.
                if (fields[1].Split('/').Contains("..") || FileGuard.KindOf(copy) != FileGuard.EntryKind.RegularFile || new FileInfo(copy).Length != size)
                {
                    missing.Add(Printable.Escape(fields[1]));
                }
                copied++;
            }
            // The count of copied files appears just in the complete case, where no line was put
            // on the missing list, so it equals the number of copies found at their recorded size.
            var text = missing.Count > 0
                ? $"PARTIAL: {what}; not as its record says: {string.Join(", ", missing)}"
                : string.Create(CultureInfo.InvariantCulture, $"complete: {what} ({copied} file(s) copied)");
            return named.Count > 0 ? text + "; named but not copied, being above the size limit: " + string.Join(", ", named) : text;
        }

        private static bool IsSaveDirectory(string dir) =>
            Path.GetFileName(dir).StartsWith("SaveFile-", StringComparison.Ordinal) || Path.GetFileName(dir) == "GlobalData";

        private void ReadKey()
        {
            try
            {
                // With create: false a missing key file gives null instead of being made, which
                // keeps the inspection from adding a file to the directory. An unusable key does
                // not lower the verdict here; that happens when a file turns out to need it.
                key = EncryptionKeyFile.Load(root, AppContext.BaseDirectory, create: false);
                output.Append(key is null
                    ? "No key file: encrypted saves cannot be read here.\n"
                    : $"Encrypted saves are read with the key file {EncryptionKeyFile.FileName}.\n");
            }
            catch (KeyFileException e)
            {
                keyProblem = e.Message;
                output.Append(CultureInfo.InvariantCulture, $"The key file cannot be used: {Printable.Escape(e.Message)}\n");
            }
        }

        /// <summary>
        /// Sorts an entry by a chain of tests whose order carries meaning: first the kind, so that
        /// nothing but a regular file is opened, then the special names, then the extension. From
        /// the .ksave test on, the name is known to end in .ksave, and GroupFiles relies on that
        /// when it cuts the ending off.
        /// </summary>
        private void File(string file, FileGuard.EntryKind kind)
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            var name = Path.GetFileName(file);
            var parts = relative.Split('/');
            output.Append('\n').Append(Printable.Escape(relative)).Append("  ").Append(Size(file, kind)).Append('\n');
            if (kind != FileGuard.EntryKind.RegularFile)
            {
                // The game refuses such an entry where it expects a save file and passes over it elsewhere.
                var what = FileGuard.Problem(file, long.MaxValue) ?? "is not a regular file";
                // A link or other special entry under a save file's name counts as damage, since
                // the game refuses it there; under another name it is just mentioned.
                if (name.EndsWith(".ksave", StringComparison.Ordinal))
                {
                    Damaged($"it {what}; the game refuses it");
                }
                else
                {
                    output.Append("  not a save file; the game does not read it\n");
                }
                return;
            }
            if (name == SaveStore.KeptSetRecordName && parts.Length == 2 && parts[0].Contains(SaveStore.RefusedSetInfix, StringComparison.Ordinal))
            {
                output.Append("  the record of the kept set above: which files it holds, which it only names\n");
                return;
            }
            if (name == SaveStore.PublishJournalName && parts.Length == 2)
            {
                output.Append("  the record of a save that was made but whose files were not all put in place when the game stopped; the game finishes it at its next start (the files it names are the .tmp files beside the save files)\n");
                return;
            }
            // Must stand before the general .tmp test. Both kinds end in .tmp, but one named by
            // the journal is a finished file waiting to be put in place, and the next test would
            // call it the leftover of an interrupted write.
            if (name.EndsWith(".tmp", StringComparison.Ordinal) && journaled.Contains(relative))
            {
                output.Append("  a complete file of a save that was made but not yet put in place (see publish.journal); the game puts it in place at its next start\n");
                return;
            }
            if (name.EndsWith(".tmp", StringComparison.Ordinal))
            {
                output.Append("  left by a write that was interrupted; the game removes it at its next start, and it is never loaded\n");
                return;
            }
            if (name.Contains(".damaged-", StringComparison.Ordinal))
            {
                output.Append("  a damaged save file the game set aside so the next save could not overwrite it; it is never loaded\n");
                return;
            }
            if (!name.EndsWith(".ksave", StringComparison.Ordinal))
            {
                output.Append("  not a save file\n");
                return;
            }
            output.Append("  ").Append(Describe(parts)).Append('\n');
            // The folder is tested before the names, so a file in GlobalData is read as global
            // data even when it is called assemblies-something or lastScenePath. What matches none
            // of the names is read as a records file, also when Describe has called its place
            // unexpected.
            if (parts[0] == "GlobalData" || (parts.Length > 1 && parts[1] == "GlobalData"))
            {
                Global(file, Path.GetFileNameWithoutExtension(name));
            }
            else if (name == "lastScenePath.ksave")
            {
                Text(file);
            }
            else if (name.StartsWith("assemblies", StringComparison.Ordinal))
            {
                Modules(file);
            }
            else
            {
                Components(file);
            }
        }

        /// <summary>What the place of a file means: slot, scene group, scene, save group.</summary>
        private static string Describe(string[] p)
        {
            // "SaveFile-" is 9 characters long, so SaveFile-0 gives slot 0. When the infix of a
            // kept set follows, the slot is the text between the prefix and the infix, and what
            // comes after the infix is printed as the time.
            string Slot(string dir) => dir.IndexOf(SaveStore.RefusedSetInfix, StringComparison.Ordinal) is var at and > 0
                ? $"the copy of slot {dir["SaveFile-".Length..at]} kept aside at {dir[(at + SaveStore.RefusedSetInfix.Length)..]} (UTC)"
                : $"slot {dir["SaveFile-".Length..]}";
            // Chosen by the number of path parts and the fixed names among them:
            // SaveFile-0/1/Main/data/world/components.ksave has six parts with data in fourth
            // place and reads as the records of save group world, scene Main, scene group 1, slot
            // 0. The GlobalData pattern with three parts stands before the lastScenePath one, in
            // the same order as the tests in File.
            return p switch
            {
                ["GlobalData", var file] => $"global data {Path.GetFileNameWithoutExtension(file)}, shared by every slot",
                [var slot, "GlobalData", var file] => $"global data {Path.GetFileNameWithoutExtension(file)} of {Slot(slot)}",
                [var slot, var group, "lastScenePath.ksave"] => $"the scene last saved in scene group {group} of {Slot(slot)}",
                [var slot, var group, var sceneName, "data", var saveGroup, var file] =>
                    $"{(file.StartsWith("assemblies", StringComparison.Ordinal) ? "modules" : "records")} of save group {saveGroup}, scene {sceneName}, scene group {group}, {Slot(slot)}",
                [var slot, var group, var sceneName, "levels", var level, var saveGroup, var file] =>
                    $"{(file.StartsWith("assemblies", StringComparison.Ordinal) ? "modules" : "records")} of save group {saveGroup}, level {level} of scene {sceneName}, scene group {group}, {Slot(slot)}",
                _ => "a file in an unexpected place; the game does not read it",
            };
        }

        /// <summary>
        /// The key for a file, null for a plain one. Decided by the game's settings and by trying,
        /// never by how the file begins (a cipher text may begin with "{" as well as anything
        /// else): the form the settings name is tried first, then the other one, for a save
        /// written before encryption was switched on or off. Plain means UTF-8 text without
        /// control characters but line feeds; encrypted means it decrypts with the key file.
        /// </summary>
        private byte[]? KeyFor(string file, byte[] bytes, out string? problem)
        {
            problem = null;
            // An empty file counts as plain and without a problem here; whether it is acceptable
            // is left to the reader that parses it.
            if (bytes.Length == 0)
            {
                return null;
            }
            // Valid UTF-8 is not enough, because cipher bytes can happen to form it; the ban on
            // control characters other than line feeds rules out more of those cases.
            bool Plain() => Readable(file, bytes, null) is { } text && !text.Any(c => char.IsControl(c) && c != '\n');
            bool Decrypts() => key is not null && Readable(file, bytes, key) is not null;
            // With encryption on, a file that decrypts is settled here, even if it would also pass
            // as plain text. With encryption off this step is skipped and the plain form gets the
            // first try.
            if (EncryptedBySettings && Decrypts())
            {
                return key;
            }
            if (Plain())
            {
                return null;
            }
            if (key is not null)
            {
                // Encrypted, or damaged: the reading of the file with the key says which.
                return key;
            }
            // Reached when the file is not plain and there is no key. The reason the key file
            // failed comes first if there is one, as it tells the reader more than the general
            // message.
            problem = keyProblem ?? "it looks encrypted, and there is no key file to read it with";
            return null;
        }

        /// <summary>Whether the game's settings encrypt its saves; false when they cannot be read.</summary>
        private static bool EncryptedBySettings
        {
            // False as the fallback changes just the order in which KeyFor tries the two forms; an
            // encrypted file still gets the key once it fails as plain text.
            get
            {
                try
                {
                    return KeepsakeSettings.Instance?.encryptData ?? false;
                }
                catch (Exception e) when (e is AuthoringException or IOException or InvalidOperationException)
                {
                    return false;
                }
            }
        }

        /// <summary>The file's bytes and the key to read them with; null (and the file reported damaged) when no key fits.</summary>
        private (byte[] Bytes, byte[]? Key)? Open(string file)
        {
            // Both ways to null have reported the damage already, Read by itself and the key
            // problem just below, so callers return without adding a second message.
            if (Read(file) is not { } bytes)
            {
                return null;
            }
            var aesKey = KeyFor(file, bytes, out var problem);
            if (problem is not null)
            {
                Damaged(problem);
                return null;
            }
            return (bytes, aesKey);
        }

        /// <summary>
        /// Judges a records file twice: first alone, by parsing it and its check line, then as part
        /// of its save group through Group. The second step runs just for a file that parsed, and
        /// the records are printed even when the group is refused.
        /// </summary>
        private void Components(string file)
        {
            if (Open(file) is not { } opened)
            {
                return;
            }
            var (bytes, aesKey) = opened;
            IReadOnlyList<SaveStore.SaveFileLine> lines;
            bool hasCheckLine;
            try
            {
                (lines, hasCheckLine) = SaveStore.InspectSaveFile(file, bytes, aesKey, modulesFile: false, root);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Damaged(Reason(file, e.Message));
                // Show what can still be read, so a support person sees how far the file is intact.
                if (Readable(file, bytes, aesKey) is { } text)
                {
                    output.Append("  what can still be read of it:\n");
                    Print(SaveStore.GetTypesAndJsonFromString(text).Select((l, i) => (l.Type?.FullName ?? $"line {i + 1} (unknown type)", l.Type, l.Json)).ToArray());
                }
                return;
            }
            // The file reads; whether a load would take it is the load's own check of the whole group.
            var group = Group(file);
            if (group.Refusal is { } refusal)
            {
                // The refusal can come from the modules file beside this one. This file is then
                // marked as damaged too, with the other file named, because its records cannot be
                // loaded without it.
                Damaged(refusal.Path == file
                    ? Reason(file, refusal.Message) + "; a load of this save group is refused"
                    : $"a load of this save group is refused because of its file {Path.GetFileName(refusal.Path)}: {Reason(refusal.Path, refusal.Message)}");
            }
            else
            {
                output.Append(CultureInfo.InvariantCulture, $"  complete and reads: {Count(lines.Count, "record type")}, {Count(lines.Sum(l => l.Records.Length), "record")}{Encrypted(aesKey)}{(hasCheckLine ? ", check line matches" : ", written before check lines")}\n");
            }
            // The scope is stated in both cases so the reader knows how far the check went; the
            // sentence about what passed is added when there was no refusal.
            output.Append("  ").Append(group.Scope).Append(group.Refusal is null ? group.Passed : "").Append('\n');
            Print(lines.Select(l => (l.Type.FullName ?? l.Type.Name, (Type?)l.Type, l.Json)).ToArray());
        }

        /// <summary>A save group's files as the load's own check finds them, checked once for both files.</summary>
        private sealed record GroupCheck(IReadOnlyList<SaveStore.SaveFileLine>? Lines, (string Path, string Message)? Refusal, string Scope, string Passed);

        /// <summary>
        /// Keyed by the path of the components file, whichever of the two files asks, so the second
        /// one finds the result of the first and the group is checked once.
        /// </summary>
        private readonly Dictionary<string, GroupCheck> groups = new(StringComparer.Ordinal);

        /// <summary>The components and modules file of the group that <paramref name="file"/> (either of the two) belongs to.</summary>
        private static (string Components, string Modules) GroupFiles(string file)
        {
            var dir = Path.GetDirectoryName(file)!;
            var name = Path.GetFileName(file);
            // Takes the level from the name: assemblies-L1.ksave and L1.ksave both give L1 and so
            // the same pair, while components.ksave and assemblies.ksave give null and form the
            // pair without a level. The assemblies- prefix is tested first, otherwise
            // assemblies-L1 would itself be taken for a level.
            var level = name.StartsWith("assemblies-", StringComparison.Ordinal) ? name["assemblies-".Length..^".ksave".Length]
                : name == "components.ksave" || name == "assemblies.ksave" ? null
                : name[..^".ksave".Length];
            return level is null
                ? (Path.Combine(dir, "components.ksave"), Path.Combine(dir, "assemblies.ksave"))
                : (Path.Combine(dir, level + ".ksave"), Path.Combine(dir, "assemblies-" + level + ".ksave"));
        }

        private GroupCheck Group(string file)
        {
            var (components, modules) = GroupFiles(file);
            if (groups.TryGetValue(components, out var known))
            {
                return known;
            }
            var check = CheckGroup(components, modules);
            groups[components] = check;
            return check;
        }

        private GroupCheck CheckGroup(string components, string modules)
        {
            var parts = Path.GetRelativePath(root, components).Replace('\\', '/').Split('/');
            // slot/group/scene/data/saveGroup/components.ksave: records of the scene itself, which a load checks against the scene.
            var sceneSave = parts.Length == 6 && parts[3] == "data" && parts[5] == "components.ksave";
            // The scene check needs a save of the scene itself, a scene that loaded, and the same
            // scene name in the path. If one of these is missing, the records are checked by their
            // values alone and the scope text says why.
            var againstScene = sceneSave && scene is not null && parts[2] == scene.Name;
            // What the check covered is said either way; that it passed only when it did.
            var passed = againstScene ? ": every record names an object of its type that the load finds or makes, and every value is one the game can use" : "";
            var scope = againstScene
                ? $"checked as a load checks it, against {scene!.Path}"
                : sceneSave
                    ? $"checked as a load checks each record's values; the records are not checked against a scene ({(scene is null ? "the game's scene could not be loaded" : $"this save is of scene {parts[2]}, not {scene.Name}")})"
                    : "checked as a load checks each record's values; a level's records are checked against the scene only by the load of that level";
            // Read without reporting, because both files get their own turn in File; reporting
            // here as well would list the same damage twice.
            var componentsBytes = Read(components, report: false);
            var modulesBytes = Read(modules, report: false);
            // When both files are unusable the components file is the one named.
            if (componentsBytes is null || modulesBytes is null)
            {
                var missing = componentsBytes is null ? components : modules;
                return new GroupCheck(null, (missing, "the file is missing or cannot be read as a save file"), scope, passed);
            }
            try
            {
                // One key serves the whole group and is chosen from the bytes of the components
                // file. The save group's name, parts[4], is passed when the scene check applies
                // and null otherwise.
                var lines = SaveStore.InspectSaveGroup(modules, modulesBytes, components, componentsBytes, KeyFor(components, componentsBytes, out _), againstScene ? parts[4] : null, root);
                return new GroupCheck(lines, null, scope, passed);
            }
            catch (InvalidDataException e)
            {
                // The blame is read from the message: one that begins with the modules path and a
                // colon belongs to that file, and everything else is put on the components file.
                // Components and Modules compare this path with their own to decide what to
                // report.
                var path = e.Message.StartsWith(modules + ": ", StringComparison.Ordinal) ? modules : components;
                return new GroupCheck(null, (path, e.Message), scope, passed);
            }
        }

        private void Print((string Name, Type? Type, string Json)[] lines)
        {
            // Built from all the lines before the first is printed, since a record can refer to a
            // KUID that is described in a later line.
            var index = KuidIndex(lines.Select(l => l.Json));
            var printer = new RecordPrinter(k => index.TryGetValue(k, out var what) ? what : null, DescribeInstance);
            foreach (var (name, type, json) in lines)
            {
                try
                {
                    using var document = JsonDocument.Parse(RecordPrinter.QuoteKuids(json));
                    // Expects an object with an Items array around the records. Another shape gets
                    // a short note, and the remaining lines are still printed.
                    var items = document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("Items", out var i) && i.ValueKind == JsonValueKind.Array ? i : (JsonElement?)null;
                    if (items is not { } records)
                    {
                        output.Append(CultureInfo.InvariantCulture, $"  {name}: not a list of records\n");
                        continue;
                    }
                    output.Append(CultureInfo.InvariantCulture, $"  {name} ({Count(records.GetArrayLength(), "record")})\n");
                    // Filled separately and appended when complete, so an exception halfway
                    // through the records leaves no broken lines in the report.
                    var text = new StringBuilder();
                    printer.WriteRecords(text, records, type, "    ");
                    output.Append(text);
                }
                catch (JsonException e)
                {
                    output.Append(CultureInfo.InvariantCulture, $"  {name}: cannot be read ({e.Message})\n");
                }
            }
        }

        /// <summary>What each KUID of a save group names: a record's component, its scene object, or a component a persistent object keeps.</summary>
        private static Dictionary<string, string> KuidIndex(IEnumerable<string> lines)
        {
            // The first description of a KUID wins, because TryAdd ignores later ones. A scene
            // object therefore gets its name if its persistent object is met first, and the
            // general wording if a plain component's record comes earlier.
            var index = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var json in lines)
            {
                try
                {
                    using var document = JsonDocument.Parse(RecordPrinter.QuoteKuids(json));
                    if (!document.RootElement.TryGetProperty("Items", out var items) || items.ValueKind != JsonValueKind.Array)
                    {
                        continue;
                    }
                    foreach (var record in items.EnumerateArray().Where(r => r.ValueKind == JsonValueKind.Object))
                    {
                        var kuid = record.TryGetProperty("KUID", out var k) ? k.ToString() : "";
                        var gokuid = record.TryGetProperty("GOKUID", out var g) ? g.ToString() : "";
                        if (record.TryGetProperty("objectData", out var data) && data.ValueKind == JsonValueKind.Object)
                        {
                            var objectName = data.TryGetProperty("name", out var n) ? n.ToString() : "?";
                            index.TryAdd(kuid, $"the persistent object on scene object '{objectName}'");
                            index.TryAdd(gokuid, $"scene object '{objectName}'");
                            if (record.TryGetProperty("serializedComponents", out var kept) && kept.ValueKind == JsonValueKind.Array)
                            {
                                foreach (var c in kept.EnumerateArray().Where(c => c.ValueKind == JsonValueKind.Object && c.TryGetProperty("kuid", out _)))
                                {
                                    // Keeps what stands before the first comma: "Game.Door, Game"
                                    // becomes Game.Door.
                                    var type = c.TryGetProperty("typeFullName", out var t) ? t.ToString().Split(',')[0] : "a component";
                                    index.TryAdd(c.GetProperty("kuid").ToString(), $"the {type} kept on scene object '{objectName}'");
                                }
                            }
                        }
                        else if (kuid.Length > 0)
                        {
                            index.TryAdd(kuid, $"a saved component on scene object {gokuid}");
                            index.TryAdd(gokuid, $"a scene object holding saved components");
                        }
                    }
                }
                catch (JsonException)
                {
                    // Described where the line is printed.
                }
            }
            return index;
        }

        private string? DescribeInstance(int id)
        {
            // Null lets RecordPrinter use its own wording; saying that nothing has this identifier
            // would be a claim about a scene that was never loaded.
            if (scene is null)
            {
                return null;
            }
            return EngineHost.Current.Objects.Find(id) switch
            {
                SceneObject o => $"scene object '{o.Path}' of {scene.Path}",
                Component c => $"{c.GetType().Name} on '{c.Path}' of {scene.Path}",
                DataAsset a => $"asset {a.AssetPath}",
                _ => $"nothing in {scene.Path} has this identifier; the scene may have changed since the save",
            };
        }

        private void Modules(string file)
        {
            if (Open(file) is not { } opened)
            {
                return;
            }
            var (bytes, aesKey) = opened;
            try
            {
                var (lines, hasCheckLine) = SaveStore.InspectSaveFile(file, bytes, aesKey, modulesFile: true, root);
                // Reports a group refusal just when this file is the cause. One caused by the
                // components file is reported there, so a sound modules file keeps its good
                // result.
                if (Group(file).Refusal is { } refusal && refusal.Path == file)
                {
                    Damaged(Reason(file, refusal.Message) + "; a load of this save group is refused");
                }
                else
                {
                    output.Append(CultureInfo.InvariantCulture, $"  complete and reads{Encrypted(aesKey)}{(hasCheckLine ? ", check line matches" : ", written before check lines")}\n");
                }
                // The first entry holds the module names and the second the namespaces, so the two
                // are read by position.
                output.Append(CultureInfo.InvariantCulture, $"    modules: {List(lines[0].Records)}\n");
                output.Append(CultureInfo.InvariantCulture, $"    namespaces: {List(lines[1].Records)}\n");
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Damaged(Reason(file, e.Message));
            }
        }

        /// <summary>The file's bytes read as the game reads them (a regular file within the size limit), or null with the file reported damaged.</summary>
        private byte[]? Read(string file, bool report = true)
        {
            try
            {
                // Three outcomes: the bytes, null for a file the guard refuses, and, when report
                // is true, other read errors passing through to All, which reports them as damage
                // and goes on. With report false those errors become null too, and CheckGroup
                // turns that into a refusal.
                return FileGuard.ReadAllBytes(file, KeepsakeSettings.DefaultMaxFileBytes);
            }
            catch (UnusableFileException e)
            {
                if (report)
                {
                    Damaged($"it {e.Problem}; the game refuses it");
                }
                return null;
            }
            catch (Exception e) when (!report && e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        private void Text(string file)
        {
            if (Read(file) is not { } bytes)
            {
                return;
            }
            // Plain text is tried first here whatever the settings say, and even a line feed rules
            // it out. An empty file passes and prints as an empty value.
            if (Readable(file, bytes, null) is { } text && !text.Any(char.IsControl))
            {
                output.Append(CultureInfo.InvariantCulture, $"  reads: {text}\n");
                return;
            }
            if (key is not null && Readable(file, bytes, key) is { } decrypted)
            {
                output.Append(CultureInfo.InvariantCulture, $"  reads (encrypted): {decrypted}\n");
                return;
            }
            Damaged("it is neither text nor readable with the key file");
        }

        private void Global(string file, string typeName)
        {
            if (Read(file) is not { } bytes)
            {
                return;
            }
            var aesKey = KeyFor(file, bytes, out var problem);
            // A key problem skips the reading and becomes the damage message itself. An empty file
            // has no such problem and gives empty text, which the JSON parser then rejects, so it
            // is reported as invalid JSON.
            var text = problem is null ? Readable(file, bytes, aesKey) : null;
            if (text is null)
            {
                Damaged(problem ?? "it is neither text nor readable with the key file");
                return;
            }
            try
            {
                using var document = JsonDocument.Parse(RecordPrinter.QuoteKuids(text));
                output.Append(CultureInfo.InvariantCulture, $"  complete and reads{Encrypted(aesKey)}\n");
                // The file's name without its extension is looked up as a type name, and the type
                // found guides the printing of fields and enumerations.
                var type = EngineHost.Current.Types.Resolve(typeName);
                var printed = new StringBuilder();
                new RecordPrinter(_ => null, DescribeInstance).WriteValue(printed, document.RootElement, type, "    ");
                output.Append(printed);
            }
            catch (Exception e) when (e is JsonException or System.Reflection.AmbiguousMatchException)
            {
                Damaged($"it is not valid JSON: {e.Message}");
            }
        }

        /// <summary>
        /// Null means the bytes are not in the form that was tried, an expected answer while KeyFor
        /// is choosing. The strict decoder matters: by default invalid bytes become replacement
        /// characters without an exception, and cipher text could then pass as plain.
        /// </summary>
        private string? Readable(string file, byte[] bytes, byte[]? aesKey)
        {
            try
            {
                return aesKey is null
                    ? new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes)
                    : SaveStore.DecryptSaveText(root, file, bytes, aesKey);
            }
            catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
            {
                return null;
            }
        }

        private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

        /// <summary>
        /// Each name is escaped on its own before joining, so a line feed inside one cannot start a
        /// new line in the report.
        /// </summary>
        private static string List(Array items) => items.Length == 0 ? "(none)" : string.Join(", ", items.Cast<string>().Select(Printable.Escape));

        private static string Encrypted(byte[]? aesKey) => aesKey is null ? "" : ", encrypted";

        /// <summary>The load's message without the path, which the report has already given.</summary>
        private static string Reason(string file, string message) =>
            message.StartsWith(file.Replace('\\', '/') + ": ", StringComparison.Ordinal) ? message[(file.Length + 2)..]
            : message.StartsWith(file + ": ", StringComparison.Ordinal) ? message[(file.Length + 2)..] : message;

        /// <summary>
        /// The single place where Sound is cleared, so damage has to be reported through here to
        /// reach the exit code. The reason is escaped here, line feeds included, and callers can
        /// pass paths and exception messages as they are.
        /// </summary>
        private void Damaged(string why)
        {
            Sound = false;
            output.Append("  DAMAGED: ").Append(Printable.Escape(why)).Append('\n');
        }

        /// <summary>
        /// The length is asked for regular files alone. For a link the target's path is shown,
        /// taken from the link itself, without opening what it points to.
        /// </summary>
        private static string Size(string file, FileGuard.EntryKind kind) => kind switch
        {
            FileGuard.EntryKind.RegularFile => string.Format(CultureInfo.InvariantCulture, Bytes, new FileInfo(file).Length),
            FileGuard.EntryKind.Link => "a link to " + Printable.Escape(new FileInfo(file).LinkTarget ?? "?") + " (never followed)",
            FileGuard.EntryKind.Directory => "a directory",
            _ => "not a regular file (a pipe, a device or a socket; never opened)",
        };
    }
}
