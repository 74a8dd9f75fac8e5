using Character;
using Keepsake;

namespace SomeSystem;

public sealed partial class TimeSystem
{
    /// <summary>
    /// The weekly beat: on every seventh day (tested after the counter wrapped) the team wage is
    /// paid, the team strengths drift and the week's event comes. It runs once for every day that passes; the first day
    /// of a month also opens the month's tournament.
    /// </summary>
    partial void OnDayPassed()
    {
        if (day.Value == 1 && SeasonSystem.HasInstance)
        {
            SeasonSystem.Instance.OnNewMonth();
        }
        if (day.Value % 7 == 0)
        {
            Player.Instance.GetTeamWage();
            TeamSystem.Instance.UpdateTeamValue();
            if (WeeklyEventSystem.HasInstance)
            {
                WeeklyEventSystem.Instance.OnNewWeek();
            }
        }
    }

    /// <summary>
    /// The autosave, once the date has moved (a week of the tournament is one save, not seven).
    /// The calendar does not wait for it: it reports its own failures, and in Async mode it goes
    /// on over the following frames, queued behind any save or load still running.
    /// </summary>
    partial void OnDaysChanged()
    {
        // A season closing with this week closes now: its last wage is in, its save to come.
        if (SeasonSystem.HasInstance)
        {
            SeasonSystem.Instance.CloseIfDue();
        }
        // The day's point goes into the history before the save that holds it.
        if (CareerHistory.HasInstance)
        {
            CareerHistory.Instance.RecordDay();
        }
        ProgressKeeper.Autosave();
    }
}
