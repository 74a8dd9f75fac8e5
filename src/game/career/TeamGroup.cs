using Character;

namespace SomeSystem;

/// <summary>One pairing of the tournament. A new pairing holds TeamEdward in both slots until assigned.</summary>
[Serializable]
public sealed class TeamGroup
{
    public TeamType team1;

    public TeamType team2;
}
