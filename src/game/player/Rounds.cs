namespace Character;

/// <summary>The stage that the next click of the tournament's round button plays.</summary>
public enum Rounds
{
    Draw,
    RoundOne,
    RoundTwo,
    RoundThree,
    Finished,
}
