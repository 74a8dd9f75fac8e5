namespace Keepsake;

/// <summary>How much of a kept engine component a persistent object saves.</summary>
public enum PersistentType
{
    Everything = 0,
    Component = 1,
    None = 2,
}
