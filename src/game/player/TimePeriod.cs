namespace Character;

/// <summary>The period of the day, derived from the hour.</summary>
public enum TimePeriod
{
    SmallHours,
    EarlyMorning,
    Morning,
    Noon,
    Afternoon,
    Dusk,
    Evening,
    LateNight,
}
