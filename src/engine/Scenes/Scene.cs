namespace Engine;

/// <summary>A loaded scene: its root objects in order, and the file it came from.</summary>
public sealed class Scene
{
    private readonly TransformList roots = new();

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
    }

    /// <summary>The scene's name: its file name without extension.</summary>
    public string Name { get; }

    /// <summary>The asset path, for example "Assets/Scenes/Main.scene".</summary>
    public string Path { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => roots.Select(r => r.SceneObject).ToArray();

    public int RootCount => roots.Count;

    /// <summary>The root object at an index; with <see cref="RootCount"/> it walks the roots without a copy.</summary>
    public SceneObject GetRootObject(int index) => roots[index].SceneObject;

    /// <summary>Components of a type in the whole scene, depth first in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var root in roots.ToArray())
        {
            if (!root.Destroyed)
            {
                result.AddRange(root.SceneObject.GetComponentsInChildren<T>(includeInactive));
            }
        }
        return result;
    }

    /// <summary>Components of a type known only at run time in the whole scene, depth first in hierarchy order.</summary>
    public List<Component> FindAll(Type type, bool includeInactive)
    {
        var result = new List<Component>();
        foreach (var root in roots.ToArray())
        {
            if (!root.Destroyed)
            {
                result.AddRange(root.SceneObject.GetComponentsInChildren(type, includeInactive));
            }
        }
        return result;
    }

    /// <summary>The object at a path such as "UI/Menu/First", or null.</summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/');
        var current = roots.FirstOrDefault(r => r.SceneObject.Name == parts[0]);
        for (var i = 1; current is not null && i < parts.Length; i++)
        {
            current = current.Children.FirstOrDefault(c => c.SceneObject.Name == parts[i]);
        }
        return current?.SceneObject;
    }

    internal void AddRoot(Transform t) => roots.Add(t);

    internal void RemoveRoot(Transform t) => roots.Remove(t);

    internal int RootIndexOf(Transform t) => roots.IndexOf(t);

    internal void MoveRoot(Transform t, int index) => roots.Move(t, index);

    internal IReadOnlyList<Transform> Roots => roots;

    public override string ToString() => $"{Name} ({Path})";
}
