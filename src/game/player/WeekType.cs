namespace Character;

/// <summary>The four weeks of a month; part of the vocabulary, not yet used by any rule.</summary>
public enum WeekType
{
    Week1,
    Week2,
    Week3,
    Week4,
}
