namespace Keepsake;

/// <summary>How much of a kept engine component a persistent object saves.</summary>
public enum PersistentType
{
    /// <summary>Saved with all its properties.</summary>
    Everything = 0,
    /// <summary>Recreated, but its properties are not saved while advancedSerialization is on.</summary>
    Component = 1,
    /// <summary>Neither saved nor recreated while advancedSerialization is on.</summary>
    None = 2,
}
