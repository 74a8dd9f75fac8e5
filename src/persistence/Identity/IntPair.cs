namespace Keepsake;

/// <summary>Two 32-bit integers; the loading order of a persistent scene object (depth, sibling index).</summary>
[Serializable]
public struct IntPair
{
    public int x;
    public int y;

    public IntPair(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public override readonly string ToString() => $"({x}, {y})";
}
