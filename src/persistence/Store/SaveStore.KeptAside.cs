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
    public static LoadRefusal? LastLoadRefusal { get; private set; }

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

    /// <summary>Copies the files into a new dated folder beside the slot (or names the newest one that already holds the same); null when there is nothing to keep.</summary>
    private static string? CopyRefusedSet(List<(string Path, string Relative)> files)
    {
        if (files.Count == 0)
        {
            return null;
        }
        var slotName = SlotName;
        var newest = KeptSets(PersistentDataPath, slotName).LastOrDefault();
        if (newest is not null && Holds(newest, files))
        {
            LogWarning($"The files of the refused load are kept aside in {newest} already; they stay where they are too, and the next save writes over them");
            return newest;
        }
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = PersistentDataPath + "/" + slotName + RefusedSetInfix + stamp;
        for (var n = 2; FileGuard.KindOf(target) != FileGuard.EntryKind.Missing; n++)
        {
            target = PersistentDataPath + "/" + slotName + RefusedSetInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        foreach (var (path, relative) in files)
        {
            var copy = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            // Checked as a regular file just before; the copy streams, so a large file costs no memory.
            File.Copy(path, copy, overwrite: false);
        }
        LogWarning($"The files of the refused load were kept aside in {target}; they stay where they are too, and the next save writes over them");
        return target;
    }

    /// <summary>The kept-aside sets of a slot in a data directory, oldest first (real directories only).</summary>
    public static IReadOnlyList<string> KeptSets(string dataDirectory, string slotName) =>
        FileGuard.KindOf(dataDirectory) != FileGuard.EntryKind.Directory
            ? []
            : Directory.GetDirectories(dataDirectory, slotName + RefusedSetInfix + "*")
                .Where(d => FileGuard.KindOf(d) == FileGuard.EntryKind.Directory)
                .Select(d => d.Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
                .ToList();

    /// <summary>
    /// Whether the folder holds exactly these files with the same bytes. Compared in pieces, so a
    /// file above the size limit (refused again at every load) costs no memory and no second copy.
    /// </summary>
    private static bool Holds(string folder, List<(string Path, string Relative)> files)
    {
        var present = FileGuard.Walk(folder).ToList();
        return present.Count == files.Count && files.All(f => SameBytes(f.Path, Path.Combine(folder, f.Relative)));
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
