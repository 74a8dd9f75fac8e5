namespace EsportsLife.Settings;

/// <summary>How fast a timed run passes once it is hurried with 快进 (or its key).</summary>
public enum RunSpeed
{
    /// <summary>1×: 快进 changes nothing; a run keeps its pace of 20 game minutes a second.</summary>
    Normal,

    /// <summary>4×: the rest of the run passes four times as fast.</summary>
    Fast,

    /// <summary>The rest of the run passes at once.</summary>
    AtOnce,
}
