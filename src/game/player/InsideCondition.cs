namespace Character;

/// <summary>An inner condition of the player; part of the vocabulary, not yet used by any rule.</summary>
public enum InsideCondition
{
    Frenzy,
}
