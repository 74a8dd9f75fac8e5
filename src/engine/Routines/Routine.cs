/*
 * Runs an iterator in slices, keeping nested iterators on a stack so that the innermost runs
 * first. RoutineScheduler calls Advance once at the start, then from its frame step when the
 * recorded wait is over. Advance writes that wait into fields the scheduler reads, and a done
 * routine is dropped from its list.
 */
using System.Collections;

namespace Engine;

/// <summary>A frame-stepped routine owned by a component.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(ScriptComponent owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public ScriptComponent Owner { get; }

    /// <summary>True once the routine has run to its end, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    // What the routine waits for.
    internal int YieldFrame { get; set; }
    /// <summary>
    /// Negative means no timed wait; the scheduler adds frame time to Elapsed only from zero up.
    /// </summary>
    internal double WaitSeconds { get; set; } = -1;
    internal double Elapsed { get; set; }
    internal Routine? WaitingFor { get; set; }

    /// <summary>
    /// Only sets the flag: a body that is running continues to its next yield.
    /// </summary>
    public void Stop() => IsDone = true;

    /// <summary>Runs the routine up to its next yield and records what it waits for.</summary>
    internal void Advance(EngineHost host)
    {
        WaitSeconds = -1;
        Elapsed = 0;
        WaitingFor = null;
        while (!IsDone)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                IsDone = true;
                host.Log.Exception(e, $"routine of {Owner.GetType().Name} on '{Owner.SceneObject.Path}'");
                return;
            }
            if (!moved)
            {
                // The parent iterator resumes in this same call, so finishing a nested one costs
                // no frame.
                stack.Pop();
                if (stack.Count == 0)
                {
                    IsDone = true;
                }
                continue;
            }
            // The scheduler skips the routine until its frame count passes this stamp: stamped 7,
            // it resumes at 8 or later.
            YieldFrame = host.Clock.FrameStamp;
            switch (top.Current)
            {
                case null:
                case WaitForFrame:
                    return;
                case WaitForSeconds wait:
                    WaitSeconds = wait.Seconds;
                    return;
                case Routine other:
                    WaitingFor = other;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    IsDone = true;
                    host.Log.Error($"routine of {Owner.GetType().Name} on '{Owner.SceneObject.Path}' yielded {top.Current.GetType().FullName}, which is not a wait; the routine stopped");
                    return;
            }
        }
    }
}
