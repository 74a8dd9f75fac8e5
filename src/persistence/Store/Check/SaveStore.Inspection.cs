using Engine;

namespace Keepsake;

public static partial class SaveStore
{
    /// <summary>One line of a save file as a load reads it: the record type (or the text type of a modules file), its JSON, its parsed records.</summary>
    /// <param name="Type">The record type the line names (the text type for a modules file).</param>
    /// <param name="Json">The line's JSON, references in the file's KUID form.</param>
    /// <param name="Records">The records the load's check parsed from it.</param>
    public sealed record SaveFileLine(Type Type, string Json, Array Records);

    /// <summary>
    /// Checks the bytes of one components (or level) file, or with <paramref name="modulesFile"/>
    /// one modules file, read from <paramref name="path"/>, exactly as a load does: decryption with <paramref name="aesKey"/> when
    /// given, the check line, the line format, the record types and a typed parse of every line
    /// (references are not resolved). A file the load would refuse throws
    /// <see cref="InvalidDataException"/> with the load's message. For tools that show a save to
    /// people; it touches no engine object, no library state and no file.
    /// </summary>
    /// <param name="dataDirectory">The data directory that holds the file, when it is not the game's own: an encrypted file is bound to its place below it.</param>
    public static (IReadOnlyList<SaveFileLine> Lines, bool HasCheckLine) InspectSaveFile(string path, byte[] bytes, byte[]? aesKey, bool modulesFile, string? dataDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        var (text, hasCheckLine) = VerifyCheckLine(path, DecodeForLoad(path, bytes, aesKey, dataDirectory));
        if (modulesFile)
        {
            var lines = Lines(path, text, static n => TypeCatalogue.Resolve(n) == typeof(string) ? typeof(string) : null, "the text type");
            if (lines.Length != 2)
            {
                throw Refuse(path, $"holds {lines.Length} lines instead of two (modules and namespaces)");
            }
            return (lines.Select((l, i) => new SaveFileLine(typeof(string), l.Json, ParseArray<string>(path, i + 1, l.Utf8.Span))).ToArray(), hasCheckLine);
        }
        var recordLines = Lines(path, text, TypeCatalogue.ResolveRecordType, "a snapshot record type of this game");
        return (recordLines.Select((l, i) => new SaveFileLine(l.Type!, l.Json, ParseRecords(path, i + 1, l.Type!, l.Utf8))).ToArray(), hasCheckLine);
    }

    /// <summary>
    /// The text of an encrypted save file without a check line (the last scene, global data) as
    /// the library reads it, or null when it does not decrypt with the key at its place below
    /// <paramref name="dataDirectory"/>. For tools that show a save to people.
    /// </summary>
    /// <remarks>
    /// A file of the earlier, unauthenticated scheme is shown only when it holds what such a file
    /// holds (a matching check line, or a scene path of the settings' scene groups): what a forged
    /// one decrypts to is never shown.
    /// </remarks>
    public static string? DecryptSaveText(string dataDirectory, string path, byte[] bytes, byte[] aesKey)
    {
        var text = SaveCipher.DecryptText(bytes, aesKey, SaveCipher.PlaceOf(dataDirectory, path), out var legacy);
        return text is null || !legacy || HasMatchingCheckLine(Utf8NoBom.GetBytes(text)) || KeepsakeSettings.Instance.sceneGroups.Any(g => g.scenePaths.Contains(text))
            ? text
            : null;
    }

    /// <summary>
    /// Checks one save group's two files with the load's own check, not a copy of it: both files,
    /// every record's values, the component types against the group's modules file and, when
    /// <paramref name="saveGroup"/> is a save group of the settings and a scene is loaded (the
    /// scene the save was written from), the load played through on that scene: what a load of
    /// this group would refuse, this refuses with the load's message (<see cref="InvalidDataException"/>).
    /// Touches no file. The scene's persistables are registered in an ID map for the check only,
    /// and the library is idle again afterwards; call it only while no save or load runs. Main thread.
    /// </summary>
    /// <param name="dataDirectory">As for <see cref="InspectSaveFile"/>.</param>
    public static IReadOnlyList<SaveFileLine> InspectSaveGroup(string modulesPath, byte[] modulesBytes, string componentsPath, byte[] componentsBytes, byte[]? aesKey, string? saveGroup, string? dataDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(modulesPath);
        ArgumentNullException.ThrowIfNull(componentsPath);
        if (IsBusy)
        {
            throw new InvalidOperationException("A save or load is running; a save group can be inspected only while the library is idle");
        }
        var group = Check(modulesPath, modulesBytes, componentsPath, componentsBytes, aesKey, dataDirectory);
        group = group with { ComponentTypes = ComponentTypesOf(group) };
        var id = saveGroup is null ? -1 : SaveGroupOfFolder(saveGroup);
        if (id >= 0 && EngineHost.HasCurrent && EngineHost.Current.Scenes.LoadedScenes.Count > 0)
        {
            var settings = KeepsakeSettings.Instance;
            var mode = settings.serializationType;
            try
            {
                // Registration must end inside this call: nothing pumps frames for it.
                settings.serializationType = SerializationType.Sync;
                currentGroupID = id;
                while (idMap.Count <= id)
                {
                    idMap.Add(new Dictionary<string, EngineObject?>(StringComparer.Ordinal));
                }
                var registered = UpdateIDMap(GroupPersistables(SaveKind.Scene));
                if (!registered.IsCompleted)
                {
                    throw new InvalidOperationException("The scene's persistables could not be registered inside the call");
                }
                CheckRecords(group, id, new HashSet<SceneObject>(ReferenceEqualityComparer.Instance));
            }
            finally
            {
                settings.serializationType = mode;
                ReturnToIdle(failed: false);
            }
        }
        return group.Lines.Select((l, i) => new SaveFileLine(l.Type!, l.Json, group.Records[i])).ToArray();
    }
}
