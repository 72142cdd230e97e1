/// <summary>
/// A stream of chance whose whole state can be read, copied and written back: the subtractive
/// generator behind a seeded <see cref="System.Random"/>, so that a stream made from a seed draws
/// the same numbers as <c>new Random(seed)</c> does on every machine and runtime. Its state is the
/// seed and the count of numbers drawn since; the full table is kept to draw without replaying.
/// </summary>
public sealed class BoardStream
{
    /// <summary>2^24 steps give every single-precision value of [0, 1], 1 included.</summary>
    public const int FloatSteps = 1 << 24;

    /// <summary>The most numbers a stream restored from its (seed, draws) may have drawn: far beyond any game, small enough to replay.</summary>
    public const long MaxRestorableDraws = 1L << 27;

    private const int TableSize = 56;
    private const int Seeding = 161803398;

    private readonly int[] _table = new int[TableSize];
    private int _next;
    private int _nextPrime;

    public BoardStream(int seed)
    {
        Reseed(seed);
    }

    /// <summary>The seed the stream started from.</summary>
    public int Seed { get; private set; }

    /// <summary>How many numbers were drawn since the seed.</summary>
    public long Draws { get; private set; }

    /// <summary>Starts again from a seed, as a new stream of that seed.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        Draws = 0;
        var table = _table;
        Array.Clear(table);
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = Seeding - subtraction;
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
            for (var i = 1; i < 56; i++)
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

        _next = 0;
        _nextPrime = 21;
    }

    /// <summary>Starts from a seed and draws <paramref name="draws"/> numbers: the stream a saved (seed, draws) pair names.</summary>
    public void Restore(int seed, long draws)
    {
        if (draws < 0 || draws > MaxRestorableDraws)
        {
            throw new ArgumentOutOfRangeException(nameof(draws), draws, "a stream restores from 0 to " + MaxRestorableDraws + " draws");
        }

        Reseed(seed);
        for (var i = 0L; i < draws; i++)
        {
            Sample();
        }
    }

    /// <summary>Takes over the whole state of another stream.</summary>
    public void CopyFrom(BoardStream other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Array.Copy(other._table, _table, TableSize);
        _next = other._next;
        _nextPrime = other._nextPrime;
        Seed = other.Seed;
        Draws = other.Draws;
    }

    public BoardStream Clone()
    {
        var copy = new BoardStream(0);
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>A uniform integer in [min, max) (min when the range is empty), as <see cref="System.Random.Next(int, int)"/>.</summary>
    public int Next(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var range = (long)max - min;
        if (range <= int.MaxValue)
        {
            return (int)(Sample() * (1.0 / int.MaxValue) * range) + min;
        }

        return (int)((long)(LargeRangeSample() * range) + min);
    }

    /// <summary>A uniform single-precision number in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        var t = Next(0, FloatSteps + 1) / (float)FloatSteps;
        return min + ((max - min) * t);
    }

    private double LargeRangeSample()
    {
        var result = Sample();
        if (Sample() % 2 == 0)
        {
            result = -result;
        }

        double d = result;
        d += int.MaxValue - 1;
        d /= (2u * int.MaxValue) - 1;
        return d;
    }

    private int Sample()
    {
        var next = _next;
        if (++next >= TableSize)
        {
            next = 1;
        }

        var nextPrime = _nextPrime;
        if (++nextPrime >= TableSize)
        {
            nextPrime = 1;
        }

        var table = _table;
        var value = table[next] - table[nextPrime];
        if (value == int.MaxValue)
        {
            value--;
        }

        if (value < 0)
        {
            value += int.MaxValue;
        }

        table[next] = value;
        _next = next;
        _nextPrime = nextPrime;
        Draws++;
        return value;
    }
}
