namespace Character;

/// <summary>The weekday, derived from the day of the month.</summary>
public enum DayType
{
    Monday,
    Tuesday,
    Wednesday,
    Thursday,
    Friday,
    Saturday,
    Sunday,
}
