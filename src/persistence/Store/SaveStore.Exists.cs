namespace Keepsake;

public static partial class SaveStore
{
    /// <summary>
    /// Whether the active scene has a save to load: an entry under a components file's name below
    /// its save directory, whatever that entry is (a damaged or unusable one is for the load to
    /// refuse, not for this check to pass over). Creates nothing and follows no link.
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
            if (FileGuard.KindOf(dir) != FileGuard.EntryKind.Directory)
            {
                // Missing, or something the load would refuse anyway: a link is never followed.
                return FileGuard.KindOf(dir) != FileGuard.EntryKind.Missing;
            }
        }
        return FileGuard.Walk(dir, includeDirectories: true).Any(e => Path.GetFileName(e.Path) == ComponentsFileName);
    }
}
