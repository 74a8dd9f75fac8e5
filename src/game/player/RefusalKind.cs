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

    /// <summary>A team asks for a higher level on the player's best ladder.</summary>
    TeamLevel,
}

/// <summary>What a refusal means for the button that answers with it.</summary>
public static class RefusalKinds
{
    /// <summary>
    /// Whether the button is switched off while this holds. A cost or a price that is short keeps
    /// the button open, so that its confirming tap can say what is missing; a lock, a team already
    /// joined, a closed tournament or an owned object closes it. Every kind is listed, so a new
    /// kind does not build until it is placed here.
    /// </summary>
#pragma warning disable CS8524 // only an unnamed value, which the game never makes, is left out
    public static bool ClosesButton(this RefusalKind passInKind) => passInKind switch
    {
        RefusalKind.Short => false,
        RefusalKind.Money => false,
        RefusalKind.Locked => true,
        RefusalKind.NoProof => false,
        RefusalKind.InTeam => true,
        RefusalKind.NoTournament => true,
        RefusalKind.Owned => true,
        RefusalKind.TeamLevel => false,
    };
#pragma warning restore CS8524
}
