using System.Globalization;
using Engine;

namespace Keepsake;

/// <summary>What the last refused load refused, and where its files were kept.</summary>
/// <param name="File">The file the refusal names.</param>
/// <param name="Reason">The one error the load logged (file and what is wrong).</param>
/// <param name="KeptAsideIn">The folder holding a copy of every file of that load, or null when none could be kept (nothing was there, or the copy failed).</param>
/// <param name="BySettings">
/// The file looks like a save written under another encryption setting or key (whole cipher
/// blocks where plain text was expected, plain text or another key's blocks where a key was
/// given): the save is likely sound and loads once the setting is right, so nothing should be
/// saved over it without the player's word.
/// </param>
public sealed record LoadRefusal(string File, string Reason, string? KeptAsideIn, bool BySettings = false);

public static partial class SaveStore
{
    /// <summary>Beside SaveFile-N: "SaveFile-N.refused-&lt;UTC time&gt;", a copy of a refused load's files.</summary>
    public const string RefusedSetInfix = ".refused-";

    /// <summary>The refusal of the last load, or null when the last load was not refused (or none ran).</summary>
    public static LoadRefusal? LastLoadRefusal { get => State.lastLoadRefusal; private set => State.lastLoadRefusal = value; }

    /// <summary>Raised on the main thread when a load is refused, after its files were kept aside.</summary>
    public static event Action<LoadRefusal>? LoadRefused;

    /// <summary>
    /// A refused load keeps every file it was going to read, together, in a dated folder beside
    /// the slot, before any later save can write over them: one damaged file must not cost the
    /// intact ones beside it. The originals stay where they are, so a save refused for a setting
    /// (a wrong key, encryption switched) loads again once the setting is right. A copy that
    /// would repeat the newest kept set is not made again.
    /// </summary>
    private static void KeepRefusedSetAside(SaveKind kind, IReadOnlyList<int> groups, InvalidDataException refusal)
    {
        var group = currentGroupID;
        string? kept = null;
        try
        {
            kept = CopyRefusedSet(RefusedSetFiles(kind, groups));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            LogWarning("The files of the refused load could not be kept aside: " + e.Message);
        }
        finally
        {
            currentGroupID = group;
        }
        var file = refusal.Data[RefusedFileKey] as string ?? "";
        LastLoadRefusal = new LoadRefusal(file, refusal.Message, kept, refusal.Data[BySettingsKey] is true);
        LoadRefused?.Invoke(LastLoadRefusal);
    }

    /// <summary>The files the load reads, as (path, path below the slot), in load order, with the scene group's last-scene file.</summary>
    private static List<(string Path, string Relative)> RefusedSetFiles(SaveKind kind, IReadOnlyList<int> groups)
    {
        var slot = GetSaveFileDataPath(S.selectedSaveFile);
        var files = new List<string>();
        foreach (var g in groups)
        {
            currentGroupID = g;
            files.Add(GetFilePath(ComponentsFileNameOf(kind)));
            files.Add(GetFilePath(ModulesFileNameOf(kind)));
        }
        if (!files.Any(f => FileGuard.KindOf(f) == FileGuard.EntryKind.RegularFile))
        {
            return [];
        }
        files.Add(GetCurrentSceneGroupPath() + "/" + LastSceneFileName);
        return files.Distinct(StringComparer.Ordinal)
            .Where(f => FileGuard.KindOf(f) == FileGuard.EntryKind.RegularFile)
            .Select(f => (f, Path.GetRelativePath(slot, f)))
            .ToList();
    }

    /// <summary>In a kept set: the record of its files, written last, so a set that has it is complete.</summary>
    public const string KeptSetRecordName = "kept-aside.txt";

    /// <summary>The folder a kept set is copied into before it is renamed to its own name: "&lt;set&gt;.&lt;process id&gt;.partial".</summary>
    public const string PartialSetSuffix = ".partial";

    private const string RecordHeader = "The files of a load the game refused, kept aside complete. One line per file: copied or not copied, its path below the slot, its size in bytes.";

    /// <summary>
    /// Copies the files into a new dated folder beside the slot (or names the newest one that
    /// already holds the same); null when there is nothing to keep or no copy can be made. The
    /// copy is bounded: a file above the size limit is named in the set's record with its size
    /// and not copied, at most <see cref="KeepsakeSettings.maxKeptSets"/> sets are kept (the
    /// oldest go first), and a set is not made when it would take more than a quarter of the
    /// free space. It is built under a temporary name, every file flushed, the record written
    /// last, and renamed to its own name only when complete, so a kill or a full disk never
    /// leaves a partial set that looks whole; a failed copy is removed.
    /// </summary>
    private static string? CopyRefusedSet(List<(string Path, string Relative)> files)
    {
        if (files.Count == 0)
        {
            return null;
        }
        var limit = S.maxFileBytes;
        var entries = files.Select(f => (f.Path, f.Relative, Size: new FileInfo(f.Path).Length)).ToList();
        var record = RecordText(entries, limit);
        var slotName = SlotName;
        var newest = KeptSets(PersistentDataPath, slotName).LastOrDefault();
        if (newest is not null && Holds(newest, entries, limit, record))
        {
            LogWarning($"The files of the refused load are kept aside in {newest} already; they stay where they are too, and the next save writes over them");
            return newest;
        }
        var copied = entries.Where(e => e.Size <= limit).Sum(e => e.Size);
        var free = FreeSpace(PersistentDataPath);
        if (free is { } available && copied > available / 4)
        {
            LogWarning($"The files of the refused load were not kept aside: their {copied:N0} bytes would take more than a quarter of the {available:N0} bytes free on the disk");
            return null;
        }
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = PersistentDataPath + "/" + slotName + RefusedSetInfix + stamp;
        for (var n = 2; FileGuard.KindOf(target) != FileGuard.EntryKind.Missing; n++)
        {
            target = PersistentDataPath + "/" + slotName + RefusedSetInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        // Room for the new set first: the oldest go, so that at most the set number stays.
        var kept = KeptSets(PersistentDataPath, slotName);
        foreach (var old in kept.Take(Math.Max(0, kept.Count - Math.Max(1, S.maxKeptSets) + 1)))
        {
            RemoveTree(old);
        }
        var partial = target + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + PartialSetSuffix;
        var disk = SaveDisk.Current;
        try
        {
            var folders = new SortedSet<string>(StringComparer.Ordinal) { partial };
            foreach (var (path, relative, size) in entries.Where(e => e.Size <= limit))
            {
                var copy = Path.Combine(partial, relative);
                var folder = Path.GetDirectoryName(copy)!;
                Directory.CreateDirectory(folder);
                for (var dir = folder; dir.Length > partial.Length; dir = Path.GetDirectoryName(dir)!)
                {
                    folders.Add(dir);
                }
                CopyFlushed(path, copy);
            }
            disk.WriteNew(Path.Combine(partial, KeptSetRecordName), Utf8NoBom.GetBytes(record), FlushWritesToDisk);
            foreach (var folder in folders.Reverse())
            {
                disk.FlushDirectory(folder);
            }
            Directory.Move(partial, target);
            // The set's name must be on the disk before any save may replace the originals.
            disk.FlushDirectory(PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RemoveTree(partial);
            LogWarning("The files of the refused load could not be kept aside: " + e.Message);
            return null;
        }
        var skipped = entries.Where(e => e.Size > limit).Select(e => $"{e.Relative} ({e.Size:N0} bytes)").ToList();
        LogWarning($"The files of the refused load were kept aside in {target}; they stay where they are too, and the next save writes over them"
            + (skipped.Count > 0 ? $". Not copied, being above the size limit of {limit:N0} bytes: {string.Join(", ", skipped)}" : ""));
        return target;
    }

    /// <summary>The record of a set: which file was copied and which, above the limit, only named, with their sizes.</summary>
    private static string RecordText(List<(string Path, string Relative, long Size)> entries, long limit)
    {
        var text = new System.Text.StringBuilder(RecordHeader).Append('\n');
        foreach (var (_, relative, size) in entries)
        {
            text.Append(size <= limit ? "copied" : "not copied").Append('\t').Append(relative.Replace('\\', '/')).Append('\t')
                .Append(size.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Streams a file into a new one and flushes it to the disk (a large file costs no memory).</summary>
    private static void CopyFlushed(string from, string to)
    {
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        using var target = new FileStream(to, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
        source.CopyTo(target, 81920);
        target.Flush(flushToDisk: FlushWritesToDisk);
    }

    private static long? FreeSpace(string directory)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(directory)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Removes a kept or partial set, never following a link out of it.</summary>
    private static void RemoveTree(string folder)
    {
        try
        {
            if (FileGuard.KindOf(folder) == FileGuard.EntryKind.Directory)
            {
                // Directory.Delete removes a link inside as a link, without entering it.
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogWarning($"{folder} could not be removed: {e.Message}");
        }
    }

    /// <summary>The kept-aside sets of a slot in a data directory, oldest first (real directories only, complete or not, but none still being copied).</summary>
    internal static IReadOnlyList<string> KeptSets(string dataDirectory, string slotName) =>
        FileGuard.KindOf(dataDirectory) != FileGuard.EntryKind.Directory
            ? []
            : Directory.GetDirectories(dataDirectory, slotName + RefusedSetInfix + "*")
                .Where(d => FileGuard.KindOf(d) == FileGuard.EntryKind.Directory && !d.EndsWith(PartialSetSuffix, StringComparison.Ordinal))
                .Select(d => d.Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
                .ToList();

    /// <summary>
    /// Partial sets whose copying process has ended (a kill or a power cut during the copy):
    /// removed at start, as they were never complete.
    /// </summary>
    internal static void RemoveAbandonedPartialSets(string dataDirectory)
    {
        foreach (var (dir, kind) in FileGuard.Walk(dataDirectory, recursive: false, includeDirectories: true))
        {
            var name = Path.GetFileName(dir);
            if (kind != FileGuard.EntryKind.Directory || !name.StartsWith(SaveFilePrefix, StringComparison.Ordinal) || !name.EndsWith(PartialSetSuffix, StringComparison.Ordinal))
            {
                continue;
            }
            var parts = name[..^PartialSetSuffix.Length].Split('.');
            if (!int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || !ProcessIsRunning(pid))
            {
                RemoveTree(dir);
            }
        }
    }

    /// <summary>
    /// Whether the folder is a complete set of exactly these files: the same record, and the
    /// copied files with the same bytes (compared in pieces; a file only named is not read).
    /// </summary>
    private static bool Holds(string folder, List<(string Path, string Relative, long Size)> entries, long limit, string record)
    {
        var recordPath = Path.Combine(folder, KeptSetRecordName);
        if (FileGuard.KindOf(recordPath) != FileGuard.EntryKind.RegularFile || new FileInfo(recordPath).Length > 1 << 20 || File.ReadAllText(recordPath) != record)
        {
            return false;
        }
        var copied = entries.Where(e => e.Size <= limit).ToList();
        var present = FileGuard.Walk(folder).Count();
        return present == copied.Count + 1 && copied.All(f => SameBytes(f.Path, Path.Combine(folder, f.Relative)));
    }

    private static bool SameBytes(string path, string copy)
    {
        if (FileGuard.KindOf(path) != FileGuard.EntryKind.RegularFile || FileGuard.KindOf(copy) != FileGuard.EntryKind.RegularFile)
        {
            return false;
        }
        using var a = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        using var b = new FileStream(copy, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        if (a.Length != b.Length)
        {
            return false;
        }
        var left = new byte[81920];
        var right = new byte[81920];
        while (true)
        {
            var n = a.ReadAtLeast(left, left.Length, throwOnEndOfStream: false);
            var m = b.ReadAtLeast(right, right.Length, throwOnEndOfStream: false);
            if (n != m || !left.AsSpan(0, n).SequenceEqual(right.AsSpan(0, m)))
            {
                return false;
            }
            if (n < left.Length)
            {
                return true;
            }
        }
    }
}
