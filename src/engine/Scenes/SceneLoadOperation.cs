namespace Engine;

public enum LoadSceneMode
{
    /// <summary>The new scene replaces every open scene.</summary>
    Single = 0,

    /// <summary>The new scene opens beside the others.</summary>
    Additive = 1,
}

/// <summary>An asynchronous scene load: done in a later frame, polled by <see cref="IsDone"/>.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string path) => Path = path;

    public string Path { get; }

    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded scene once done; null when the load failed.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Why the load failed, when it did.</summary>
    public Exception? Error { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}
