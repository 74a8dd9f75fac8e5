namespace Keepsake;

/// <summary>Whether file work runs inline or on worker threads, and whether long loops give frames back.</summary>
public enum SerializationType
{
    /// <summary>Everything inline: a save or load has ended when its call returns (unless it waits for another run).</summary>
    Sync = 0,

    /// <summary>File work on worker threads, long loops spread over frames: the task ends in a later frame.</summary>
    Async = 1,

    /// <summary>
    /// The state is taken and restored on the main thread without giving a frame back, as in
    /// <see cref="Sync"/>, but the file work (reading, checking, hashing, encrypting, writing,
    /// flushing and renaming) runs on worker threads: a slow disk never holds a frame, and the
    /// task ends on a later frame.
    /// </summary>
    Background = 2,
}
