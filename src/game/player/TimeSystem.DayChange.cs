using Character;
using Keepsake;

namespace SomeSystem;

public sealed partial class TimeSystem
{
    /// <summary>
    /// The weekly beat and the autosave. On every seventh day (tested after the counter wrapped)
    /// the team wage is paid and the team strengths drift; then the whole scene is saved. The
    /// calendar does not wait for the save: it reports its own failures in the log, and in Async
    /// mode it goes on over the following frames, queued behind any save or load still running.
    /// </summary>
    partial void OnDayChanged()
    {
        if (day.Value % 7 == 0)
        {
            Player.Instance.GetTeamWage();
            TeamSystem.Instance.UpdateTeamValue();
        }
        _ = SaveStore.SaveScene(-1);
    }
}
