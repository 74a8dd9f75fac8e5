namespace Engine;

/// <summary>Reads a scene file and builds its objects and components.</summary>
internal static class SceneFile
{
    /// <summary>Reads and checks a scene file; throws <see cref="AuthoringException"/> naming the fault.</summary>
    public static SceneModel Parse(EngineHost host, string assetPath) =>
        throw new NotImplementedException(assetPath);

    /// <summary>Builds a checked scene without running any lifecycle step; returns its components in file order.</summary>
    public static (Scene Scene, IReadOnlyList<Component> InFileOrder) Instantiate(EngineHost host, SceneModel model) =>
        throw new NotImplementedException(model.ToString());
}

/// <summary>A scene file as read, before anything is built.</summary>
internal sealed class SceneModel;
