namespace Engine;

/// <summary>The random source of the game; tests seed it or replace it with a scripted one.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform real in [min, max], both ends included.</summary>
    float Range(float min, float max);
}

/// <summary>A seedable pseudo-random source.</summary>
public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random random = new(seed);

    public SeededRandom() : this(Environment.TickCount) { }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max)
    {
        // Draw on a closed grid so that both ends can come out.
        var t = random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (Math.Min(t, 1.0) * (max - min)));
    }
}
