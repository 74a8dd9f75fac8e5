using Character;
using Engine;

namespace SomeSystem;

/// <summary>
/// One team of the league: a base strength that drifts weekly, and whether the player plays for
/// it. Owned by the team map of <see cref="TeamSystem"/> and saved by value inside it.
/// </summary>
[Serializable]
public sealed class Team
{
    /// <summary>Weekly drift bound: the base strength moves by at most this fraction either way.</summary>
    public const float DriftBound = 0.2f;

    /// <summary>Share of the base strength kept when the player joins; the player's own strength adds to it.</summary>
    public const float BaseShareWithPlayer = 0.8f;

    /// <summary>Base strength; its starting value is authored per team.</summary>
    public float teamValue;

    /// <summary>True for the team the player joined.</summary>
    public bool isPlayerIn;

    /// <summary>
    /// The strength used in matches, computed on every read: the base strength, or, for the
    /// player's team, 0.8 of it plus the player's game strength.
    /// </summary>
    public float TeamValue => isPlayerIn
        ? (float)((float)(teamValue * BaseShareWithPlayer) + Player.Instance.GetPlayerGameAttribute())
        : teamValue;

    /// <summary>
    /// The weekly drift of this one team: the base strength is multiplied by 1 + u, u drawn from
    /// [-0.2, 0.2]. It never touches the player's part of <see cref="TeamValue"/>.
    /// </summary>
    public void UpdateTeamValue()
    {
        var u = EngineHost.Current.Random.Range(-DriftBound, DriftBound);
        teamValue = StateRules.Within((float)(teamValue * (float)(1f + u)), StateRules.MaxStrength, teamValue);
    }
}
