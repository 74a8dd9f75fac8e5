using SO.Scripts;

namespace Character;

/// <summary>
/// A confirming tap that did nothing, and what was missing: for a cost, the attribute with the
/// amount needed and the amount held; for a purchase, the price and the money; for a locked
/// button, the objects it needs.
/// </summary>
public sealed record Refusal(RefusalKind Kind)
{
    public AttributeType Attribute { get; init; }

    public float Needed { get; init; }

    public float Have { get; init; }

    public SpecialObject Object { get; init; }

    /// <summary>For a team, the level it asks for.</summary>
    public RankLevel Level { get; init; }

    public IReadOnlyList<SpecialObject> Missing { get; init; } = [];
}
