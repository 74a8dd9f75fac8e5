using System.Globalization;
using Engine;

namespace Keepsake;

/// <summary>
/// How the library looks at entries under the data directory. Every entry there is untrusted:
/// players copy, sync and hand-edit saves. So nothing here follows a link, a file is opened only
/// when it is a regular file, and it is read only up to a size limit; a pipe or an endless device
/// in place of a save file would otherwise hang the game or exhaust its memory.
/// </summary>
public static class FileGuard
{
    /// <summary>What an entry is, seen without following a link.</summary>
    public enum EntryKind
    {
        /// <summary>Nothing under the name.</summary>
        Missing,
        /// <summary>A regular file.</summary>
        RegularFile,
        /// <summary>A directory.</summary>
        Directory,
        /// <summary>A link: never followed.</summary>
        Link,

        /// <summary>A named pipe, a device, a socket: nothing a save file can be.</summary>
        Special,
    }

    /// <summary>The entry at <paramref name="path"/> itself (a link is reported as a link, not as what it names).</summary>
    public static EntryKind KindOf(string path) => FileEntry.KindOf(path) switch
    {
        FileEntryKind.Missing => EntryKind.Missing,
        FileEntryKind.RegularFile => EntryKind.RegularFile,
        FileEntryKind.Directory => EntryKind.Directory,
        FileEntryKind.Link => EntryKind.Link,
        _ => EntryKind.Special,
    };

    /// <summary>Why the entry cannot be read as a file of at most <paramref name="maxBytes"/> bytes, or null when it can.</summary>
    public static string? Problem(string path, long maxBytes)
    {
        var kind = KindOf(path);
        return kind switch
        {
            EntryKind.RegularFile => new FileInfo(path).Length is var n && n > maxBytes ? TooLarge(n, maxBytes) : null,
            EntryKind.Missing => "does not exist",
            EntryKind.Directory => "is a directory where a file belongs",
            EntryKind.Link => "is a link; the game never follows a link in its data directory",
            _ => "is not a regular file (a pipe, a device or a socket)",
        };
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/> bytes. Anything else is
    /// refused before it is opened, with an <see cref="UnusableFileException"/> naming the file;
    /// a file that grows past the limit while it is read is refused too.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        var (bytes, length) = Read(path, maxBytes, static n => new byte[n], static _ => { });
        return length == bytes.Length ? bytes : bytes[..length];
    }

    /// <summary>
    /// <see cref="ReadAllBytes"/> into an array of <see cref="System.Buffers.ArrayPool{T}.Shared"/>
    /// (which the caller returns): the first <c>Length</c> bytes are the file's.
    /// </summary>
    internal static (byte[] Array, int Length) ReadAllBytesPooled(string path, long maxBytes) =>
        Read(path, maxBytes, static n => System.Buffers.ArrayPool<byte>.Shared.Rent(n), static a => System.Buffers.ArrayPool<byte>.Shared.Return(a));

    private static (byte[] Array, int Length) Read(string path, long maxBytes, Func<int, byte[]> allocate, Action<byte[]> release)
    {
        if (Problem(path, maxBytes) is { } problem)
        {
            throw new UnusableFileException(path, problem);
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        var expected = (int)stream.Length;
        var buffer = allocate(expected);
        var total = 0;
        int read;
        while (total < expected && (read = stream.Read(buffer, total, expected - total)) > 0)
        {
            total += read;
        }
        if (total < expected)
        {
            return (buffer, total);
        }
        // A file that grows while it is read: read on, but never past the limit.
        var more = new MemoryStream();
        var chunk = new byte[81920];
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            more.Write(chunk, 0, read);
            if (total + more.Length > maxBytes)
            {
                throw new UnusableFileException(path, TooLarge(total + more.Length, maxBytes));
            }
        }
        if (more.Length == 0)
        {
            return (buffer, total);
        }
        var whole = allocate(total + (int)more.Length);
        buffer.AsSpan(0, total).CopyTo(whole);
        more.GetBuffer().AsSpan(0, (int)more.Length).CopyTo(whole.AsSpan(total));
        release(buffer);
        return (whole, total + (int)more.Length);
    }

    /// <summary>
    /// Every entry below <paramref name="root"/> (directories only when asked), depth first in
    /// ordinal order, descending only into real directories: a link is listed as a link and never
    /// entered, so a link out of the tree, back into it or to its own parent is seen once and goes nowhere.
    /// </summary>
    public static IEnumerable<(string Path, EntryKind Kind)> Walk(string root, bool recursive = true, bool includeDirectories = false)
    {
        if (KindOf(root) != EntryKind.Directory)
        {
            yield break;
        }
        string[] entries;
        try
        {
            entries = Directory.GetFileSystemEntries(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            yield break;
        }
        Array.Sort(entries, StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            var kind = KindOf(entry);
            if (kind == EntryKind.Directory)
            {
                if (includeDirectories)
                {
                    yield return (entry, kind);
                }
                if (recursive)
                {
                    foreach (var inner in Walk(entry, recursive, includeDirectories))
                    {
                        yield return inner;
                    }
                }
                continue;
            }
            if (kind != EntryKind.Missing)
            {
                yield return (entry, kind);
            }
        }
    }

    /// <summary>
    /// The path with every link resolved, so that two names of one file compare equal. Only for
    /// comparing: the library never opens a file through the result.
    /// </summary>
    public static string Canonical(string path) => Canonical(path, 0);

    private static string Canonical(string path, int depth)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            // The folder so far is canonical, so a relative target is read from it; a loop of links stops at 40.
            if (depth < 40 && KindOf(next) == EntryKind.Link && new FileInfo(next).LinkTarget is { } target)
            {
                next = Canonical(Path.IsPathRooted(target) ? target : Path.Combine(current, target), depth + 1);
            }
            current = next;
        }
        return current;
    }

    private static string TooLarge(long size, long maxBytes) =>
        string.Format(CultureInfo.InvariantCulture, "is larger than the limit of {0:N0} bytes for this file; at least {1:N0} bytes", maxBytes, size);
}

/// <summary>An entry under the data directory that the library refuses to open or read, with the reason.</summary>
public sealed class UnusableFileException(string path, string problem) : IOException($"{path}: {problem}")
{
    /// <summary>The file that cannot be used.</summary>
    public string FilePath { get; } = path;

    /// <summary>What is wrong with it.</summary>
    public string Problem { get; } = problem;
}
