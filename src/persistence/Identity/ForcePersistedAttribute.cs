namespace Keepsake;

/// <summary>Marks a member that record generation in the authoring tool must keep; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ForcePersistedAttribute : Attribute;
