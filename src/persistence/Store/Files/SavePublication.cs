using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

namespace Keepsake;

/// <summary>
/// Makes a save of several files one step. Every new file of the save is written whole under a
/// temporary name and flushed; then one small record, the journal, is published by a single
/// rename: from that moment the save counts as made. Only then are the files renamed into place
/// (and stale ones removed), and the journal is removed last. Whatever a kill or a power cut
/// leaves, the slot holds the earlier save whole (no journal: the temporary files are passed
/// over and swept) or the later one (a journal: the next start, save or load finishes its
/// renames). A save that changes one file needs no journal: its one rename is the step.
/// </summary>
internal sealed class SavePublication
{
    internal const string JournalName = SaveStore.PublishJournalName;

    private const long MaxJournalBytes = 1 << 20;

    private readonly string slot;
    private readonly Lock gate = new();
    private readonly List<(string Temp, string File)> staged = [];
    private readonly List<string> newFiles = [];
    private readonly List<string> removals = [];

    public SavePublication(string slotDirectory) => slot = slotDirectory.Replace('\\', '/').TrimEnd('/');

    /// <summary>A complete, flushed temporary file that is to replace <paramref name="file"/> (or, when <paramref name="isNew"/>, to be it). Any thread.</summary>
    public void Stage(string temp, string file, bool isNew)
    {
        lock (gate)
        {
            staged.Add((temp, file));
            if (isNew)
            {
                newFiles.Add(file);
            }
        }
    }

    /// <summary>A file of an earlier save that this save does not write, to be removed with the publication.</summary>
    public void Remove(string file) => removals.Add(file);

    /// <summary>
    /// Publishes the staged files. A failure before the journal is in place removes the staged
    /// files and leaves the earlier save as it was; one after it leaves the journal, which the
    /// next start, save or load finishes.
    /// </summary>
    public void Commit()
    {
        var disk = SaveDisk.Current;
        if (staged.Count == 0 && removals.Count == 0)
        {
            return;
        }
        var journal = slot + "/" + JournalName;
        var published = false;
        // Folders above a file that did not exist may be new themselves: their names are flushed
        // too. A folder that held a file of an earlier save is on the disk already.
        var newFolders = FoldersUpToData(newFiles).Where(d => !staged.Any(s => Folder(s.File) == d)).ToList();
        try
        {
            if (staged.Count == 1 && removals.Count == 0)
            {
                // One rename is one step: the file, flushed, then its name, then any new folder.
                published = true;
                Publish(disk, staged, removals);
                foreach (var dir in newFolders)
                {
                    disk.FlushDirectory(dir);
                }
                return;
            }
            // The new files' names, and the folders made for them, must be on the disk before
            // the journal may promise them.
            foreach (var dir in staged.Select(s => Folder(s.Temp)).Distinct().Concat(newFolders))
            {
                disk.FlushDirectory(dir);
            }
            var temp = SaveStore.TemporaryFileName(journal);
            try
            {
                disk.WriteNew(temp, JournalText(), SaveStore.FlushWritesToDisk);
                disk.Move(temp, journal);
            }
            catch
            {
                TryDelete(disk, temp);
                throw;
            }
            published = true;
            disk.FlushDirectory(slot);
            Publish(disk, staged, removals);
            disk.Delete(journal);
            disk.FlushDirectory(slot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!published)
            {
                Abandon();
            }
            throw new IOException(published
                ? $"The save was made but not all of its files could be put in place ({e.Message}); the next start finishes it"
                : e.Message, e);
        }
    }

    /// <summary>Removes the staged files of a save that will not be published. Best effort: the start-up sweep removes what stays.</summary>
    public void Abandon()
    {
        var disk = SaveDisk.Current;
        lock (gate)
        {
            foreach (var (temp, _) in staged)
            {
                TryDelete(disk, temp);
            }
            staged.Clear();
        }
    }

    private static void Publish(SaveDisk disk, List<(string Temp, string File)> files, List<string> stale)
    {
        var touched = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (temp, file) in files)
        {
            disk.Move(temp, file);
            touched.Add(Folder(file));
        }
        foreach (var file in stale)
        {
            if (FileGuard.KindOf(file) == FileGuard.EntryKind.RegularFile)
            {
                disk.Delete(file);
                touched.Add(Folder(file));
            }
        }
        foreach (var dir in touched)
        {
            disk.FlushDirectory(dir);
        }
    }

    private byte[] JournalText()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("files");
            foreach (var (temp, file) in staged)
            {
                json.WriteStartObject();
                json.WriteString("temp", Relative(temp));
                json.WriteString("file", Relative(file));
                json.WriteString("sha256", Hash(temp));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("remove");
            foreach (var file in removals)
            {
                json.WriteStringValue(Relative(file));
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private string Relative(string path) => Path.GetRelativePath(slot, path).Replace('\\', '/');

    private static string Hash(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    private static string Folder(string file) => Path.GetDirectoryName(file)!.Replace('\\', '/');

    /// <summary>The folders of the files and every folder above them up to the slot's parent, deepest first.</summary>
    private IEnumerable<string> FoldersUpToData(IEnumerable<string> files)
    {
        var top = Folder(slot);
        var folders = new SortedSet<string>(Comparer<string>.Create((a, b) => b.Length != a.Length ? b.Length.CompareTo(a.Length) : string.CompareOrdinal(a, b)));
        foreach (var file in files)
        {
            for (var dir = Folder(file); dir.Length >= top.Length && dir.StartsWith(top, StringComparison.Ordinal); dir = Folder(dir))
            {
                if (!folders.Add(dir) || dir == top)
                {
                    break;
                }
            }
        }
        return folders;
    }

    private static void TryDelete(SaveDisk disk, string path)
    {
        try
        {
            if (File.Exists(path))
            {
                disk.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The start-up sweep removes it.
        }
    }

    /// <summary>
    /// Finishes the save whose journal a crash left in <paramref name="slotDirectory"/>: the
    /// journal's complete files are renamed into place, its stale files removed, and the
    /// journal last. The journal is untrusted like every entry here: it may only name the
    /// library's own temporary files and the save files they replace, inside the slot, reached
    /// without a link, and a file is moved only when its bytes are the ones the journal names.
    /// Returns what was done, or null when there was no journal.
    /// </summary>
    internal static string? Recover(string slotDirectory)
    {
        var slot = slotDirectory.Replace('\\', '/').TrimEnd('/');
        var journal = slot + "/" + JournalName;
        var kind = FileGuard.KindOf(journal);
        if (kind == FileGuard.EntryKind.Missing)
        {
            return null;
        }
        if (kind != FileGuard.EntryKind.RegularFile)
        {
            return $"{journal} {FileGuard.Problem(journal, MaxJournalBytes)}; it is left alone";
        }
        var disk = SaveDisk.Current;
        var moved = 0;
        var skipped = new List<string>();
        var touched = new SortedSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(FileGuard.ReadAllBytes(journal, MaxJournalBytes));
            var root = document.RootElement;
            foreach (var entry in root.GetProperty("files").EnumerateArray())
            {
                var temp = entry.GetProperty("temp").GetString() ?? "";
                var file = entry.GetProperty("file").GetString() ?? "";
                var hash = entry.GetProperty("sha256").GetString() ?? "";
                if (!InsideSlot(slot, file) || !InsideSlot(slot, temp) || !SaveStore.IsTemporaryFileOf(Path.GetFileName(temp), Path.GetFileName(file))
                    || Path.GetDirectoryName(temp) != Path.GetDirectoryName(file))
                {
                    skipped.Add(file + " (not a file the save library writes)");
                    continue;
                }
                var tempPath = slot + "/" + temp;
                var filePath = slot + "/" + file;
                var tempKind = FileGuard.KindOf(tempPath);
                if (tempKind == FileGuard.EntryKind.Missing)
                {
                    // Renamed before the crash.
                    continue;
                }
                var target = FileGuard.KindOf(filePath);
                // Hashing reads the file whole: one above the size limit is no save file, and a
                // file named twice is looked at once (a forged journal could stall the start).
                if (tempKind != FileGuard.EntryKind.RegularFile || target is FileGuard.EntryKind.Directory or FileGuard.EntryKind.Special
                    || !seen.Add(temp) || FileGuard.Problem(tempPath, KeepsakeSettings.Instance.maxFileBytes) is not null || Hash(tempPath) != hash)
                {
                    skipped.Add(file);
                    continue;
                }
                disk.Move(tempPath, filePath);
                touched.Add(Folder(filePath));
                moved++;
            }
            foreach (var entry in root.GetProperty("remove").EnumerateArray())
            {
                var file = entry.GetString() ?? "";
                var path = slot + "/" + file;
                if (InsideSlot(slot, file) && Path.GetFileName(file).EndsWith(SaveStore.KsaveExtension, StringComparison.Ordinal) && FileGuard.KindOf(path) == FileGuard.EntryKind.RegularFile)
                {
                    disk.Delete(path);
                    touched.Add(Folder(path));
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or UnusableFileException)
        {
            skipped.Add($"the journal itself ({e.Message})");
        }
        foreach (var dir in touched)
        {
            disk.FlushDirectory(dir);
        }
        disk.Delete(journal);
        disk.FlushDirectory(slot);
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"A save interrupted while its files were put in place was finished in {slot}: {moved} file(s) put in place"));
        if (skipped.Count > 0)
        {
            text.Append("; passed over: ").AppendJoin(", ", skipped);
        }
        return text.ToString();
    }

    /// <summary>A relative path inside the slot, with no way out of it and no link on the way.</summary>
    private static bool InsideSlot(string slot, string relative)
    {
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains('\\') || relative.Contains('\0'))
        {
            return false;
        }
        var parts = relative.Split('/');
        if (parts.Any(p => p is "" or "." or ".."))
        {
            return false;
        }
        var dir = slot;
        foreach (var part in parts[..^1])
        {
            dir += "/" + part;
            if (FileGuard.KindOf(dir) != FileGuard.EntryKind.Directory)
            {
                return false;
            }
        }
        return true;
    }
}
