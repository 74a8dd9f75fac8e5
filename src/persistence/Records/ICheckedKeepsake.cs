namespace Keepsake;

/// <summary>
/// A record that knows more about what its component can use than its field types say (a map
/// that must hold every key, a counter that must be able to wrap). A load refuses the file when
/// <see cref="Fault"/> names a fault, before anything in the scene changes. It is asked only once
/// the record's declared values are sound (no required value null, every number finite), and may
/// run on a worker thread: it reads the record, nothing else.
/// </summary>
public interface ICheckedKeepsake
{
    /// <summary>What the game could not use, as "field: what is wrong", or null.</summary>
    string? Fault();
}
