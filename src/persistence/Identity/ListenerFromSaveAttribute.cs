namespace Keepsake;

/// <summary>
/// Marks a parameterless method that a persistent object's hook listener read from a save file
/// may call although the scene did not bind it on that object. Without the mark, a listener list
/// restored from a file keeps only the listeners the object already had.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class ListenerFromSaveAttribute : Attribute;
