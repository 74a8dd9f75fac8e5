using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Runtime.Serialization;
using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    internal const string KsaveExtension = ".ksave";
    internal const string ComponentsFileName = "components.ksave";
    internal const string ModulesFileName = "assemblies.ksave";
    internal const string LastSceneFileName = "lastScenePath.ksave";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Whether a save waits for the disk to hold each file before it replaces the old one. Always
    /// on in the game; the benchmarks switch it off to tell the library's own time from the disk's.
    /// </summary>
    internal static bool FlushWritesToDisk { get; set; } = true;

    /// <summary>Files written by the running save; stale files of its scope are removed once all are written.</summary>
    private static HashSet<string>? writtenFiles { get => State.writtenFiles; set => State.writtenFiles = value; }

    /// <summary>
    /// The AES key of the file at hand: the one settings made in code hold now (a program may change
    /// it between runs, say per player profile), or else the deployment's key file, read or made the
    /// first time encryption needs it and kept.
    /// </summary>
    private static byte[] Key => GivenKey(S) ?? FileKey;

    /// <summary>The deployment's key file, read or made on first use and kept.</summary>
    private static byte[] FileKey => key ??= EncryptionKeyFile.Load(PersistentDataPath, AppContext.BaseDirectory, create: true)!;

    /// <summary>Whether settings made in code bring a key of their own, so no key file is read or made.</summary>
    private static bool GivesKey(KeepsakeSettings settings) => KeepsakeSettings.IsMadeInCode(settings) && settings.encryptionKey is not null;

    /// <summary>
    /// The key of settings made in code, or null when they give none. A key of another length is
    /// refused rather than passed over for a key file the program never asked for.
    /// </summary>
    private static byte[]? GivenKey(KeepsakeSettings settings)
    {
        if (!GivesKey(settings))
        {
            return null;
        }
        return settings.encryptionKey!.Length == EncryptionKeyFile.KeyLength
            ? settings.encryptionKey
            : throw new ArgumentException($"encryptionKey holds {settings.encryptionKey.Length} bytes; the save files need {EncryptionKeyFile.KeyLength}");
    }

    /// <summary>Rewrites references to KUIDs and writes the text (or its encryption) to the group's file.</summary>
    internal static async Task WriteToFile(string fileName, string json)
    {
        // Everything that reads engine objects or shared state is taken here, on the main thread.
        var table = S.serializationType == SerializationType.Async ? await BuildInstanceTableAsync(CurrentMap) : BuildInstanceTable(CurrentMap);
        var path = GetFilePath(fileName);
        var encrypt = S.encryptData;
        var aesKey = encrypt ? Key : null;
        await RunTask(() => WriteSaveFile(path, EncodeWithCheckLine(ReplaceInstanceIDs(json, table)), aesKey));
        writtenFiles?.Add(FileGuard.Canonical(path));
    }

    internal static async Task WriteToFileGlobal(GlobalDataType dataType, string fileName, string json)
    {
        var path = GetGlobalDataPath(dataType, fileName);
        var aesKey = S.encryptData ? Key : null;
        await RunTask(() => WriteSaveFile(path, Utf8NoBom.GetBytes(json), aesKey, alone: true));
    }

    internal static async Task SaveJsonData(string fileName)
    {
        await WriteToFile(fileName, jsonToSave ?? "");
        jsonToSave = "";
    }

    /// <summary>Writes the current scene path to the scene group's last-scene file.</summary>
    internal static async Task SerializeCurrentScenePath()
    {
        var path = GetCurrentSceneGroupPath() + "/" + LastSceneFileName;
        var text = currentScenePath ?? "";
        var aesKey = S.encryptData ? Key : null;
        await RunTask(() => WriteSaveFile(path, Utf8NoBom.GetBytes(text), aesKey));
    }

    /// <summary>The (record type, JSON) lines of a group's file, or null with a warning when it does not exist.</summary>
    internal static (Type? Type, string Json)[]? ReadFromFile(string fileName)
    {
        var path = GetFilePath(fileName);
        var text = ReadText(path, S.encryptData ? Key : null);
        return text is null ? null : GetTypesAndJsonFromString(text);
    }

    internal static Task<string> ReadFromFileGlobal(GlobalDataType dataType, string fileName)
    {
        var path = GetGlobalDataPath(dataType, fileName);
        var aesKey = S.encryptData ? Key : null;
        var limit = S.maxFileBytes;
        return RunTask(() => FileGuard.KindOf(path) != FileGuard.EntryKind.Missing
            ? Decode(FileGuard.ReadAllBytes(path, limit), aesKey, path, checkLine: false)
            : throw new SerializationException(MissingFileText(path) + ", this may be caused by trying to load a save file without having it saved first"));
    }

    /// <summary>The scene last saved in a scene group, or the group's first scene when it has none.</summary>
    internal static string GetLastSavedScenePath(string sceneGroupName)
    {
        var path = GetSceneGroupPathFromName(sceneGroupName) + "/" + LastSceneFileName;
        var group = S.sceneGroups.FirstOrDefault(g => g.name == sceneGroupName);
        if (FileGuard.KindOf(path) == FileGuard.EntryKind.Missing)
        {
            EngineHost.Current.Log.Warning(MissingFileText(path) + ", Loading first scene in " + sceneGroupName + " instead");
            return group?.scenePaths.FirstOrDefault() ?? throw new ArgumentException($"There is no scene group named {sceneGroupName}", nameof(sceneGroupName));
        }
        string saved;
        var legacy = false;
        try
        {
            var bytes = FileGuard.ReadAllBytes(path, Math.Min(S.maxFileBytes, MaxScenePathBytes));
            saved = S.encryptData
                ? SaveCipher.DecryptText(bytes, Key, Place(path), out legacy) ?? throw new CryptographicException(UndecryptableText)
                : Utf8NoBom.GetString(bytes);
        }
        catch (Exception e) when (e is CryptographicException or DecoderFallbackException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // A damaged or wrongly encrypted file must not stop the game from opening a scene.
            EngineHost.Current.Log.Warning($"{path} cannot be read ({e.Message}); Loading first scene in {sceneGroupName} instead");
            return group?.scenePaths.FirstOrDefault() ?? throw new ArgumentException($"There is no scene group named {sceneGroupName}", nameof(sceneGroupName));
        }
        // The file decides which scene opens, so it may only name a scene of its own group.
        if (group is not null && !group.scenePaths.Contains(saved))
        {
            if (legacy)
            {
                // Unauthenticated: what it decrypts to is not shown, and reads as any other failure to decrypt.
                EngineHost.Current.Log.Warning($"{path} cannot be read ({UndecryptableText}); Loading first scene in {sceneGroupName} instead");
                return group.scenePaths.First();
            }
            EngineHost.Current.Log.Warning($"{path} names {saved}, which is not a scene of {sceneGroupName}; loading first scene in {sceneGroupName} instead");
            return group.scenePaths.First();
        }
        return group is null ? throw new ArgumentException($"There is no scene group named {sceneGroupName}", nameof(sceneGroupName)) : saved;
    }

    /// <summary>The modules file of the group: line 0 lists modules, line 1 namespaces.</summary>
    internal static (Type? Type, string Json)[]? GetAssemblyTuple(SaveKind kind)
    {
        var text = ReadText(GetFilePath(ModulesFileNameOf(kind)), S.encryptData ? Key : null);
        return text is null ? null : GetTextLinesFromString(text);
    }

    /// <summary>Every components file (or level file) below the current scene's directory, found afresh for each load.</summary>
    internal static void GetSaveFiles(SaveKind kind)
    {
        var name = kind == SaveKind.Scene ? ComponentsFileName : _currentLevelName + KsaveExtension;
        // Found without following links, and whatever the entry is: a pipe or a directory under a
        // save file's name is refused by the load instead of being passed over as no save.
        saveFiles = FileGuard.Walk(GetGlobalFilePath(), includeDirectories: true)
            .Where(e => Path.GetFileName(e.Path) == name)
            .Select(e => e.Path.Replace('\\', '/'))
            .ToList();
    }

    /// <summary>Reads the current group's components file (or level file) into its slot of <see cref="tempTuples"/>.</summary>
    internal static async Task FillTemporaryJsonTuples(SaveKind kind)
    {
        if (tempTuples is null || tempTuples.Length == 0)
        {
            tempTuples = new (Type?, string)[]?[Math.Max(S.saveGroups.Count, idMap.Count)];
        }
        var path = GetFilePath(ComponentsFileNameOf(kind));
        var aesKey = S.encryptData ? Key : null;
        var group = currentGroupID;
        var limit = S.maxFileBytes;
        var text = FileGuard.KindOf(path) != FileGuard.EntryKind.Missing ? await RunTask(() => Decode(FileGuard.ReadAllBytes(path, limit), aesKey, path, checkLine: true)) : ReadText(path, aesKey);
        tempTuples[group] = text is null ? null : GetTypesAndJsonFromString(text);
    }

    internal static string ComponentsFileNameOf(SaveKind kind) =>
        kind == SaveKind.Scene ? ComponentsFileName : _currentLevelName + KsaveExtension;

    internal static string ModulesFileNameOf(SaveKind kind) =>
        kind == SaveKind.Scene ? ModulesFileName : "assemblies-" + _currentLevelName + KsaveExtension;

    /// <summary>A scene path in build-list form is short; a larger last-scene file is not one.</summary>
    private const long MaxScenePathBytes = 64 * 1024;

    private static string MissingFileText(string path) => "You attempted to load a file that didn't exist (" + path + ")";

    /// <summary>The file's text, decrypted when a key is given; null with the platform warning when it is missing.</summary>
    internal static string? ReadText(string path, byte[]? aesKey)
    {
        if (FileGuard.KindOf(path) == FileGuard.EntryKind.Missing)
        {
            EngineHost.Current.Log.Warning(MissingFileText(path) + ", this may be caused by trying to load a save file without having it saved first");
            return null;
        }
        return Decode(FileGuard.ReadAllBytes(path, S.maxFileBytes), aesKey, path, checkLine: true);
    }

    /// <summary>The one answer to every way an encrypted file can fail to decrypt: one message, so no failure tells more than another.</summary>
    internal const string UndecryptableText = "cannot be decrypted with this key; it is damaged, was written with another key or without encryption, or does not belong in this place of the save";

    /// <summary>The file's place in the save, bound into its encryption.</summary>
    internal static string Place(string path) => SaveCipher.PlaceOf(PersistentDataPath, path);

    /// <summary>
    /// The text of a file, decrypted when a key is given. A file of the earlier, unauthenticated
    /// scheme is taken only when it holds what such a file holds: a matching check line
    /// (<paramref name="checkLine"/>), else a JSON text; any failure is the one decryption error,
    /// so what a forged file decrypts to is never told by a later error about its content.
    /// </summary>
    private static string Decode(byte[] bytes, byte[]? aesKey, string path, bool checkLine)
    {
        if (aesKey is null)
        {
            return Utf8NoBom.GetString(bytes);
        }
        try
        {
            if (SaveCipher.Decrypt(bytes, aesKey, Place(path), out var legacy) is { } plain && (!legacy || (checkLine ? HasMatchingCheckLine(plain) : IsJson(plain))))
            {
                using var reader = new StreamReader(new MemoryStream(plain), Utf8NoBom, detectEncodingFromByteOrderMarks: true);
                return reader.ReadToEnd();
            }
        }
        catch (DecoderFallbackException)
        {
        }
        throw new CryptographicException($"{path} {UndecryptableText}");
    }

    private static bool IsJson(byte[] utf8)
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(utf8);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes a save file from its plain bytes, encrypted when a key is given. An encrypted file
    /// differs at every write (a fresh nonce), so whether it already holds this text is told by
    /// decrypting it: the last-scene and modules files rarely change.
    /// </summary>
    /// <param name="alone">As for <see cref="WriteAtomically"/>.</param>
    internal static void WriteSaveFile(string path, ReadOnlySpan<byte> plain, byte[]? aesKey, bool alone = false)
    {
        if (aesKey is null)
        {
            WriteAtomically(path, plain, alone);
            return;
        }
        var place = Place(path);
        if (HoldsEncrypted(path, plain, aesKey, place))
        {
            return;
        }
        WriteAtomically(path, SaveCipher.Encrypt(plain, aesKey, place), alone);
    }

    /// <summary>Whether the file at the path is this scheme's encryption of exactly these bytes for this place.</summary>
    internal static bool HoldsEncrypted(string path, ReadOnlySpan<byte> plain, byte[] aesKey, string place)
    {
        try
        {
            if (FileGuard.KindOf(path) != FileGuard.EntryKind.RegularFile || new FileInfo(path).Length != plain.Length + SaveCipher.Overhead)
            {
                return false;
            }
            var existing = FileGuard.ReadAllBytes(path, plain.Length + SaveCipher.Overhead);
            return SaveCipher.HasHeader(existing)
                && SaveCipher.Decrypt(existing, aesKey, place, out var legacy) is { } old && !legacy && old.AsSpan().SequenceEqual(plain);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UnusableFileException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes a file so that a crash at any moment leaves the old file or the new one: a temporary
    /// file in the same directory, flushed to disk, then moved over the target.
    /// </summary>
    /// <param name="alone">Published at once even while a save runs: a global data file is no part of a slot's save.</param>
    internal static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, bool alone = false)
    {
        // A file that already holds exactly these bytes is left as it is: the last-scene and
        // modules files rarely change, and replacing a file costs the disk far more than reading it.
        if (HoldsExactly(path, bytes))
        {
            return;
        }
        var disk = SaveDisk.Current;
        var temp = TemporaryFileName(path);
        var staged = false;
        try
        {
            // Found now rather than at the publication, which must not fail half-way for it.
            var existing = FileGuard.KindOf(path);
            if (existing is FileGuard.EntryKind.Directory or FileGuard.EntryKind.Special)
            {
                throw new IOException(FileGuard.Problem(path, long.MaxValue));
            }
            disk.WriteNew(temp, bytes, FlushWritesToDisk);
            // Inside a save the file waits for the save's other files; they are published together.
            if (!alone && publication is { } p)
            {
                p.Stage(temp, path, isNew: existing == FileGuard.EntryKind.Missing);
                staged = true;
                return;
            }
            disk.Move(temp, path);
            disk.FlushDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file system's own message (disk full, read-only, no such directory) with the file it concerns.
            throw new IOException($"{path} could not be written: {e.Message}", e);
        }
        finally
        {
            if (!staged)
            {
                try
                {
                    if (File.Exists(temp))
                    {
                        disk.Delete(temp);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Start-up removes what is left of it.
                }
            }
        }
    }

    /// <summary>The save being written, whose files are published together; null outside a save.</summary>
    private static SavePublication? publication { get => State.publication; set => State.publication = value; }

    /// <summary>Whether <paramref name="tempName"/> is a temporary file of the library's own pattern for <paramref name="fileName"/>.</summary>
    internal static bool IsTemporaryFileOf(string tempName, string fileName)
    {
        if (!tempName.StartsWith(fileName + ".", StringComparison.Ordinal) || !tempName.EndsWith(".tmp", StringComparison.Ordinal))
        {
            return false;
        }
        var parts = tempName[(fileName.Length + 1)..^4].Split('.');
        return parts.Length == 2 && parts[0].Length > 0 && parts[0].All(char.IsAsciiDigit) && parts[1].Length == 32 && parts[1].All(char.IsAsciiHexDigit);
    }

    /// <summary>
    /// The temporary file a write goes through: "&lt;file&gt;.&lt;process id&gt;.&lt;32 hex digits&gt;.tmp"
    /// beside the target. The process id tells a later sweep whether the write may still be
    /// under way, so no process removes another's file mid-write.
    /// </summary>
    internal static string TemporaryFileName(string path) =>
        path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N") + ".tmp";

    /// <summary>
    /// Whether a file name is one of the library's temporary files whose writer is gone: its
    /// process has ended (or, for the form without a process id written by earlier versions, always).
    /// </summary>
    internal static bool IsAbandonedTemporaryFile(string fileName)
    {
        if (!fileName.EndsWith(".tmp", StringComparison.Ordinal))
        {
            return false;
        }
        var parts = fileName[..^4].Split('.');
        if (parts.Length < 2 || parts[^1].Length != 32 || !parts[^1].All(char.IsAsciiHexDigit))
        {
            return false;
        }
        if (parts.Length < 3 || parts[^2].Length == 0 || !parts[^2].All(char.IsAsciiDigit))
        {
            return true;
        }
        return !int.TryParse(parts[^2], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || !ProcessIsRunning(pid);
    }

    private static bool ProcessIsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return true;
        }
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Temporary files of writes that a crash interrupted, beside save files and beside the key
    /// file. Found without following links, and only regular files in the library's own pattern
    /// whose writer has ended are removed. One that cannot be removed (a read-only disk) stays;
    /// it is never read, so it must not stop the game from starting.
    /// </summary>
    internal static void RemoveLeftoverTemporaryFiles(string dataDirectory)
    {
        if (FileGuard.KindOf(dataDirectory) != FileGuard.EntryKind.Directory)
        {
            return;
        }
        var leftovers = FileGuard.Walk(dataDirectory, recursive: false)
            .Where(e => Path.GetFileName(e.Path).StartsWith(EncryptionKeyFile.FileName + ".", StringComparison.Ordinal))
            .ToList();
        foreach (var (dir, kind) in Directory.GetFileSystemEntries(dataDirectory).Select(d => (d, FileGuard.KindOf(d))))
        {
            var name = Path.GetFileName(dir);
            if (kind == FileGuard.EntryKind.Directory && (name.StartsWith(SaveFilePrefix, StringComparison.Ordinal) || name == GlobalDataFolder))
            {
                leftovers.AddRange(FileGuard.Walk(dir));
            }
        }
        foreach (var (file, kind) in leftovers)
        {
            if (kind != FileGuard.EntryKind.RegularFile || !IsAbandonedTemporaryFile(Path.GetFileName(file)))
            {
                continue;
            }
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineHost.Current.Log.Warning($"{file} is left over from an interrupted write and could not be removed: {e.Message}");
            }
        }
    }

    private static bool HoldsExactly(string path, ReadOnlySpan<byte> bytes)
    {
        // Compared piece by piece through one pooled buffer: the old file of a large save is
        // megabytes, and reading it whole would allocate as much again.
        byte[]? chunk = null;
        try
        {
            // Only a regular file of the very length is opened at all; anything else at the
            // path is replaced by the move.
            if (FileGuard.KindOf(path) != FileGuard.EntryKind.RegularFile || new FileInfo(path).Length != bytes.Length)
            {
                return false;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            if (stream.Length != bytes.Length)
            {
                return false;
            }
            chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Min(bytes.Length, 1 << 16) + 1);
            // The end first: the check line (or, encrypted, the last block) differs whenever
            // anything before it does, so a changed file is told apart without reading it all.
            var tail = Math.Min(bytes.Length, 4096);
            stream.Position = bytes.Length - tail;
            if (stream.ReadAtLeast(chunk.AsSpan(0, tail), tail, throwOnEndOfStream: false) != tail || !bytes[^tail..].SequenceEqual(chunk.AsSpan(0, tail)))
            {
                return false;
            }
            stream.Position = 0;
            var offset = 0;
            while (offset < bytes.Length)
            {
                var read = stream.Read(chunk, 0, Math.Min(chunk.Length, bytes.Length - offset));
                if (read == 0 || !bytes.Slice(offset, read).SequenceEqual(chunk.AsSpan(0, read)))
                {
                    return false;
                }
                offset += read;
            }
            return stream.Read(chunk, 0, 1) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing or unreadable: write it anew, which reports what is wrong if that fails too.
            return false;
        }
        finally
        {
            if (chunk is not null)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
            }
        }
    }

    /// <summary>
    /// AES-128-CBC with PKCS#7 padding over the UTF-8 text; the result is the cipher text alone.
    /// The primitive of the earlier file scheme (the key as IV, no authentication), kept for reading
    /// such files; the library writes its files with AES-GCM bound to their place in the save.
    /// </summary>
    public static byte[] EncryptStringToBytes(string plainText, byte[] Key, byte[] IV)
    {
        if (string.IsNullOrEmpty(plainText))
        {
            throw new ArgumentNullException(nameof(plainText));
        }
        if (Key is null || Key.Length == 0)
        {
            throw new ArgumentNullException(nameof(Key));
        }
        if (IV is null || IV.Length == 0)
        {
            throw new ArgumentNullException(nameof(IV));
        }
        using var aes = Aes.Create();
        aes.Key = Key;
        return aes.EncryptCbc(Utf8NoBom.GetBytes(plainText), IV, PaddingMode.PKCS7);
    }

    /// <summary>The inverse of <see cref="EncryptStringToBytes"/>: AES-CBC with PKCS#7 padding, read as UTF-8. Fails on a wrong key or damaged bytes. Of the earlier file scheme, like it.</summary>
    public static string DecryptStringFromBytes(byte[] cipherText, byte[] Key, byte[] IV)
    {
        if (cipherText is null || cipherText.Length == 0)
        {
            throw new ArgumentNullException(nameof(cipherText));
        }
        if (Key is null || Key.Length == 0)
        {
            throw new ArgumentNullException(nameof(Key));
        }
        if (IV is null || IV.Length == 0)
        {
            throw new ArgumentNullException(nameof(IV));
        }
        using var aes = Aes.Create();
        aes.Key = Key;
        var plain = aes.DecryptCbc(cipherText, IV, PaddingMode.PKCS7);
        using var reader = new StreamReader(new MemoryStream(plain), Utf8NoBom, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
