/*
 * Replaces the engine's random source with two first-in, first-out queues, one for integers and
 * one for reals, so a test must queue draws in the order the game consumes them.
 */
using Engine;

namespace EsportsLife.Game.Tests.Fixtures;

/// <summary>A random source that hands out queued draws and records the ranges asked for.</summary>
internal sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> ints = new();
    private readonly Queue<float> floats = new();

    public List<(int Min, int Max)> IntRanges { get; } = [];

    public void Queue(params int[] draws)
    {
        foreach (var d in draws)
        {
            ints.Enqueue(d);
        }
    }

    public void Queue(params float[] draws)
    {
        foreach (var d in draws)
        {
            floats.Enqueue(d);
        }
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        IntRanges.Add((minInclusive, maxExclusive));
        // The draw is returned as queued, without a check against the range; an empty queue
        // throws.
        return ints.TryDequeue(out var d) ? d : throw new InvalidOperationException("no integer draw queued");
    }

    public float Range(float min, float max) =>
        floats.TryDequeue(out var d) ? d : throw new InvalidOperationException("no real draw queued");
}
