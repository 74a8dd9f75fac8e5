namespace Keepsake;

/// <summary>Scenes that share one save directory, named after the group.</summary>
[Serializable]
public sealed class SceneGroup
{
    /// <summary>The group's name, also the directory name of its saves.</summary>
    public string name = "";

    /// <summary>Scene paths in build-list form ("Scenes/Main"); the first is loaded when the group has no last-scene file.</summary>
    public List<string> scenePaths = [];
}
