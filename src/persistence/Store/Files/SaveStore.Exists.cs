namespace Keepsake;

public static partial class SaveStore
{
    /// <summary>
    /// Whether the active scene has a save to load: an entry under a components file's name below
    /// its save directory, whatever that entry is (a damaged or unusable one is for the load to
    /// refuse, not for this check to pass over), or a link on the way there. Creates nothing and
    /// follows no link.
    /// </summary>
    public static bool HasSceneSave()
    {
        var dir = PersistentDataPath;
        foreach (var part in new[] { SlotName, GetSceneGroupPath(currentScenePath), currentSceneName ?? "" })
        {
            if (part.Length == 0)
            {
                return false;
            }
            dir += "/" + part;
            switch (FileGuard.KindOf(dir))
            {
                case FileGuard.EntryKind.Directory:
                    continue;
                case FileGuard.EntryKind.Link:
                case FileGuard.EntryKind.Special:
                    // Never followed: what it names may be a save, and the load refuses it aloud.
                    return true;
                default:
                    // Nothing there, or a plain file in the way: no save (a save there fails on its own).
                    return false;
            }
        }
        return FileGuard.Walk(dir, includeDirectories: true).Any(e => Path.GetFileName(e.Path) == ComponentsFileName);
    }
}
