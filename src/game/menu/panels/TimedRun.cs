using Character;

namespace AboutPanel;

/// <summary>
/// A timed run as its listeners hear of it: what runs (the caption of the button that started
/// it), its game minutes, and, once it has ended, the net change of every attribute its effect
/// moved (the first old value and the last new one per attribute, in the order they changed).
/// </summary>
public sealed record TimedRun(string Caption, int Minutes, TimedRunKind Kind = TimedRunKind.Action)
{
    public IReadOnlyList<AttributeChange> Changes { get; init; } = [];
}
