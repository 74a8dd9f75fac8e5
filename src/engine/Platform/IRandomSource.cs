namespace Engine;

/// <summary>The random source of the game; tests seed it or replace it with a scripted one.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform real in [min, max], both ends included.</summary>
    float Range(float min, float max);
}

/// <summary>A random source whose position in its sequence can be written down and taken up again, so a saved game keeps its dice.</summary>
public interface IRandomState
{
    /// <summary>The position as text; setting a text that no source wrote throws <see cref="FormatException"/> and changes nothing.</summary>
    string State { get; set; }
}

/// <summary>
/// A seedable pseudo-random source: Knuth's subtractive generator, the sequence .NET's seeded
/// <see cref="Random"/> gives, kept here so that its state can be saved and restored.
/// </summary>
public sealed class SeededRandom : IRandomSource, IRandomState
{
    private const int Size = 56;
    private readonly int[] table = new int[Size];
    private int next;
    private int nextPrime = 21;

    public SeededRandom(int seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = 161803398 - subtraction;
        table[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55)
            {
                ii -= 55;
            }
            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += int.MaxValue;
            }
            mj = table[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < Size; i++)
            {
                var n = i + 30;
                if (n >= 55)
                {
                    n -= 55;
                }
                table[i] -= table[1 + n];
                if (table[i] < 0)
                {
                    table[i] += int.MaxValue;
                }
            }
        }
    }

    public SeededRandom() : this(Environment.TickCount) { }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Next(minInclusive, maxExclusive);

    public float Range(float min, float max)
    {
        // Draw on a closed grid so that both ends can come out.
        var t = Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (Math.Min(t, 1.0) * (max - min)));
    }

    /// <summary>"K1:" then the two positions and the 55 numbers of the table, in decimal.</summary>
    public string State
    {
        get => "K1:" + next + "," + nextPrime + "," + string.Join(",", table.Skip(1));
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!value.StartsWith("K1:", StringComparison.Ordinal))
            {
                throw new FormatException("a random state begins with \"K1:\"");
            }
            var parts = value[3..].Split(',');
            if (parts.Length != Size + 1)
            {
                throw new FormatException($"a random state holds {Size + 1} numbers, not {parts.Length}");
            }
            var numbers = new int[parts.Length];
            for (var i = 0; i < parts.Length; i++)
            {
                if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out numbers[i]))
                {
                    throw new FormatException($"'{parts[i]}' in a random state is not a whole number from 0");
                }
            }
            if (numbers[0] >= Size || numbers[1] is 0 or >= Size || (numbers[0] == 0 && numbers[1] != 21) || numbers.Skip(2).Any(n => n == int.MaxValue))
            {
                throw new FormatException("the positions or numbers of a random state are out of range");
            }
            next = numbers[0];
            nextPrime = numbers[1];
            Array.Copy(numbers, 2, table, 1, Size - 1);
        }
    }

    private int Next(int minInclusive, int maxExclusive)
    {
        var range = (long)maxExclusive - minInclusive;
        return range <= int.MaxValue
            ? (int)(Sample() * range) + minInclusive
            : (int)((long)(LargeSample() * range) + minInclusive);
    }

    private double Sample() => InternalSample() * (1.0 / int.MaxValue);

    private double LargeSample()
    {
        var result = InternalSample();
        if (InternalSample() % 2 == 0)
        {
            result = -result;
        }
        var d = (double)result;
        d += int.MaxValue - 1;
        d /= 2 * (uint)int.MaxValue - 1;
        return d;
    }

    private int InternalSample()
    {
        var a = next;
        var b = nextPrime;
        if (++a >= Size)
        {
            a = 1;
        }
        if (++b >= Size)
        {
            b = 1;
        }
        var value = table[a] - table[b];
        if (value == int.MaxValue)
        {
            value--;
        }
        if (value < 0)
        {
            value += int.MaxValue;
        }
        table[a] = value;
        next = a;
        nextPrime = b;
        return value;
    }
}
