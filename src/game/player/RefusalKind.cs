namespace Character;

/// <summary>Why a confirming tap did nothing.</summary>
public enum RefusalKind
{
    /// <summary>An attribute is below the action's cost.</summary>
    Short,

    /// <summary>The money is below the price of a purchase.</summary>
    Money,

    /// <summary>The button needs special objects the player does not own.</summary>
    Locked,

    /// <summary>Joining a team needs the proof of strength.</summary>
    NoProof,

    /// <summary>The player already belongs to a team.</summary>
    InTeam,

    /// <summary>The tournament needs the pro-player certificate, or has been played this season.</summary>
    NoTournament,

    /// <summary>The object on sale is already owned.</summary>
    Owned,
}
