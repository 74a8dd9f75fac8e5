namespace Keepsake;

/// <summary>Whether file work runs inline or on worker threads, and whether long loops give frames back.</summary>
public enum SerializationType
{
    /// <summary>Everything inline: a save or load has ended when its call returns (unless it waits for another run).</summary>
    Sync = 0,
    /// <summary>File work on worker threads, long loops spread over frames: the task ends in a later frame.</summary>
    Async = 1,
}
