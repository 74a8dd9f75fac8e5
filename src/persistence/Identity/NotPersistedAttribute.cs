namespace Keepsake;

/// <summary>Marks a member that is never offered for saving: labels, icons, authored tables.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotPersistedAttribute : Attribute;
