using Character;
using SO.Scripts;

namespace SomeSystem;

/// <summary>
/// What the information panel has just previewed, for whoever adds to the preview: an action
/// (a ranked game on one of the ladders), a purchase or a team.
/// </summary>
public sealed record Preview
{
    public Preview(ModifyEffect passInEffect) => Effect = passInEffect;

    public Preview(SpecialObjectPurchase passInPurchase) => Purchase = passInPurchase;

    public Preview(TeamType passInTeam) => Team = passInTeam;

    public ModifyEffect? Effect { get; }

    public SpecialObjectPurchase? Purchase { get; }

    public TeamType? Team { get; }

    /// <summary>A ranked game; <see cref="Korea"/> says on which ladder.</summary>
    public bool Ranked { get; init; }

    public bool Korea { get; init; }

    /// <summary>Why the previewed button could not act now, or null when its next tap would act.</summary>
    public Refusal? Reason { get; init; }

    /// <summary>For a team: the weekly wage it offers for the season and the level it asks for.</summary>
    public (float Wage, RankLevel Minimum)? Contract { get; init; }

    /// <summary>The objects the previewed button needs and the player lacks.</summary>
    public IReadOnlyList<SpecialObject> Missing { get; init; } = [];
}
