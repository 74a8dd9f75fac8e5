using System.Collections;

namespace Engine;

/// <summary>Steps every running routine once per frame, after the update step.</summary>
internal sealed class RoutineScheduler
{
    private const double WaitTolerance = 1e-6;

    private readonly EngineHost host;
    private readonly List<Routine> running = [];

    public RoutineScheduler(EngineHost host) => this.host = host;

    public int Count => running.Count;

    public Routine Start(ScriptComponent owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled && !(owner.Alive && owner.SceneObject.ActiveInHierarchy))
        {
            host.Log.Error($"{owner.GetType().Name} on '{owner.SceneObject.Path}' cannot start a routine while its object is inactive");
            routine.Stop();
            return routine;
        }
        routine.Advance(host);
        if (!routine.IsDone)
        {
            running.Add(routine);
        }
        return routine;
    }

    /// <summary>
    /// Whether a wait of <paramref name="seconds"/> is over after <paramref name="elapsed"/> scaled
    /// seconds. Frame times are single precision, so fifty frames of 0.02 add up to a hair under
    /// one second; that still counts as one second having passed.
    /// </summary>
    internal static bool IsDue(double elapsed, double seconds) =>
        elapsed >= seconds - (WaitTolerance * Math.Max(1.0, seconds));

    public void StopAll(Component owner)
    {
        foreach (var r in running)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
    }

    /// <summary>The routine step of a frame: resumes what yielded in an earlier frame and is due.</summary>
    public void Step(float deltaTime)
    {
        if (running.Count == 0)
        {
            return;
        }
        var frame = host.Clock.FrameCount;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone)
            {
                continue;
            }
            if (!r.Owner.Alive || !r.Owner.SceneObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }
            if (r.YieldFrame >= frame)
            {
                continue;
            }
            if (r.WaitingFor is { IsDone: false })
            {
                continue;
            }
            if (r.WaitSeconds >= 0)
            {
                r.Elapsed += deltaTime;
                if (!IsDue(r.Elapsed, r.WaitSeconds))
                {
                    continue;
                }
            }
            r.Advance(host);
        }
        running.RemoveAll(r => r.IsDone);
    }
}
