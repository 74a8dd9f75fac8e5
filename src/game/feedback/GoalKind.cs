namespace Feedback;

/// <summary>What a step of the career track asks for.</summary>
public enum GoalKind
{
    /// <summary>Either ladder at the step's level or above.</summary>
    ReachLevel,

    /// <summary>The proof of strength owned.</summary>
    Proof,

    /// <summary>A member of a team.</summary>
    JoinTeam,

    /// <summary>A tournament played through.</summary>
    Tournament,

    /// <summary>A tournament won by the player's team.</summary>
    Champion,
}
