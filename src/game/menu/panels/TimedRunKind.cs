namespace AboutPanel;

/// <summary>What kind of thing a timed run carries out, so it can be named in words.</summary>
public enum TimedRunKind
{
    Action,
    Move,
    RankedGame,
}
