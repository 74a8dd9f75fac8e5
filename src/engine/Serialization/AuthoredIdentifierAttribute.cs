namespace Engine;

public enum IdentifierScope
{
    /// <summary>Names the component itself: unique in the scene.</summary>
    Component,

    /// <summary>Names the object the component sits on: shared by its components on one object, unique across objects.</summary>
    SceneObject,
}

/// <summary>
/// Marks a text field that holds an editor identifier authored in the scene file. The scene loader
/// requires it to be present, made of letters, digits and underscores, not to begin with "R"
/// (that prefix belongs to identifiers made at run time), and unique in the scene.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredIdentifierAttribute(IdentifierScope scope) : Attribute
{
    public IdentifierScope Scope { get; } = scope;
}
