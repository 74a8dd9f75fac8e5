using Character;
using Engine;
using Keepsake;
using SO.Scripts;
using Utility;

namespace SomeSystem;

/// <summary>
/// The week's event: every Sunday, unless one is still waiting for its answer, an authored event
/// is drawn among those not met since the list was last gone through, so no event comes again
/// before every other has come once. The waiting event and the ones met are saved.
/// </summary>
public sealed class WeeklyEventSystem : PersistentSingleton<WeeklyEventSystem>
{
    /// <summary>The index in <see cref="events"/> of the event waiting for an answer; -1 for none.</summary>
    public int pending = -1;

    /// <summary>The events met since the list was last gone through, by index.</summary>
    public List<int> seen = [];

    /// <summary>Authored: the events.</summary>
    [NotPersisted]
    public List<WeeklyEvent> events = [];

    /// <summary>An event came with the week.</summary>
    public Signal<WeeklyEvent> Offered { get; } = new("a weekly event");

    /// <summary>An event was answered: the event and whether it was accepted.</summary>
    public Signal<(WeeklyEvent Event, bool Accepted)> Answered { get; } = new("the answer to a weekly event");

    /// <summary>The event waiting for an answer, if any (an index out of the authored list, from an edited save, is none).</summary>
    public WeeklyEvent? Pending => pending >= 0 && pending < events.Count ? events[pending] : null;

    /// <summary>A Sunday passed: a new event, unless one still waits.</summary>
    public void OnNewWeek()
    {
        if (Pending is not null || events.Count == 0)
        {
            return;
        }
        var open = Enumerable.Range(0, events.Count).Where(i => !seen.Contains(i)).ToList();
        if (open.Count == 0)
        {
            seen.Clear();
            open = Enumerable.Range(0, events.Count).ToList();
        }
        pending = open[EngineHost.Current.Random.Range(0, open.Count)];
        seen.Add(pending);
        Offered.Raise(events[pending]);
    }

    /// <summary>Why the answer cannot be given now: a cost of it the player cannot pay; null when it can.</summary>
    public Refusal? WhyNot(bool passInAccept) =>
        Pending is { } e ? Player.Instance.Shortfall(Costs(passInAccept ? e.accept : e.decline)) : null;

    /// <summary>Answers the waiting event: its changes apply and it is done; an answer whose cost cannot be paid is refused and the event waits.</summary>
    public void Answer(bool passInAccept)
    {
        if (Pending is not { } e)
        {
            return;
        }
        if (WhyNot(passInAccept) is { } why)
        {
            Player.Instance.Refuse(why);
            return;
        }
        var changes = passInAccept ? e.accept : e.decline;
        var player = Player.Instance;
        player.MinusAttribute(Costs(changes));
        var gains = new InspectorMap<AttributeType, float>();
        foreach (var (type, amount) in changes.Where(c => c.Value > 0f))
        {
            gains[type] = amount;
        }
        player.AddAttribute(gains);
        pending = -1;
        Answered.Raise((e, passInAccept));
    }

    private static InspectorMap<AttributeType, float> Costs(InspectorMap<AttributeType, float> passInChanges)
    {
        var costs = new InspectorMap<AttributeType, float>();
        foreach (var (type, amount) in passInChanges.Where(c => c.Value < 0f))
        {
            costs[type] = -amount;
        }
        return costs;
    }
}
