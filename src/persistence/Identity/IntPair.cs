namespace Keepsake;

/// <summary>Two 32-bit integers; the loading order of a persistent scene object (depth, sibling index).</summary>
[Serializable]
public struct IntPair
{
    /// <summary>The first value (for a loading order: the depth).</summary>
    public int x;
    /// <summary>The second value (for a loading order: the index among siblings).</summary>
    public int y;

    /// <summary>A pair of integers.</summary>
    public IntPair(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public override readonly string ToString() => $"({x}, {y})";
}
