namespace Keepsake;

/// <summary>Whether file work runs inline or on worker threads, and whether long loops give frames back.</summary>
public enum SerializationType
{
    Sync = 0,
    Async = 1,
}
