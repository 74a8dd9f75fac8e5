using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>A scene file as read and checked, before anything is built.</summary>
internal sealed class SceneModel : IDisposable
{
    public required string Path { get; init; }

    public required string Name { get; init; }

    public required JsonDocument Document { get; init; }

    /// <summary>
    /// The line of each value in the file, made the first time a message names one (a fault, or a
    /// checking load placing its components): a load that finds nothing wrong never needs it.
    /// </summary>
    public required Lazy<JsonLines> LineIndex { get; init; }

    public JsonLines Lines => LineIndex.Value;

    /// <summary>Where a checking load collects the faults it steps past; null in a normal load, which stops at the first.</summary>
    public SceneFaults? Faults { get; init; }

    public List<ObjectModel> Roots { get; } = [];

    /// <summary>The scene's templates by name: the body of each and where it stands in the file.</summary>
    public Dictionary<string, (JsonElement Body, string Pointer)> Templates { get; } = new(StringComparer.Ordinal);

    /// <summary>Every object, depth first in file order.</summary>
    public List<ObjectModel> Objects { get; } = [];

    public void Dispose() => Document.Dispose();

    public override string ToString() => Path;
}

internal sealed class ObjectModel
{
    public required string Name { get; init; }

    public required string Path { get; init; }

    public ObjectModel? Parent { get; init; }

    /// <summary>Where the object stands in the file ("/objects/0/children/2").</summary>
    public required string Pointer { get; init; }

    public List<ObjectModel> Children { get; } = [];

    /// <summary>The template the object's line uses, if any.</summary>
    public string? Template { get; set; }

    public List<ComponentModel> Components { get; } = [];

    public bool Active { get; set; } = true;

    public bool IsStatic { get; set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public HideFlags HideFlags { get; set; }

    public Rect Rect { get; set; }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>The built object, once the scene is instantiated.</summary>
    public SceneObject? Instance { get; set; }
}

internal sealed class ComponentModel
{
    public required Type Type { get; init; }

    public required ObjectModel Owner { get; init; }

    /// <summary>Position among the components of the same type on its object.</summary>
    public required int Ordinal { get; init; }

    /// <summary>Where the component stands in the file ("/objects/0/components/1").</summary>
    public required string Pointer { get; init; }

    public bool Enabled { get; set; } = true;

    public List<(FieldInfo Field, JsonElement Value)> Fields { get; } = [];

    /// <summary>Where a field given on a template's user line stands, when not inside the component itself.</summary>
    public Dictionary<FieldInfo, string> FieldPointers { get; } = [];

    /// <summary>Where the value of a field stands in the file.</summary>
    public string PointerOf(FieldInfo field) => FieldPointers.TryGetValue(field, out var pointer) ? pointer : Pointer + "/" + field.Name;

    public Component? Instance { get; set; }
}
