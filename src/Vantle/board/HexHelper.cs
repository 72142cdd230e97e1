using System.Globalization;
using System.Numerics;

/// <summary>
/// Geometry of the hexagonal board and the scale of the numbers on it. All arithmetic is single
/// precision, in the order written, so positions and labels come out identical on every machine.
/// </summary>
public static class HexHelper
{
    public static readonly float rootThree = 1.7320508f;

    /// <summary>When true the two axes of a board position are exchanged; the game never sets it.</summary>
    public static bool IsRotated;

    private static readonly string[] _labelPostfixes = ["K", "M", "B", "T", "Q", "S"];

    // Every power of two a single-precision float holds, worked out once as the scoring does.
    private static readonly float[] PowersOfTwo = Enumerable.Range(0, 128).Select(e => (float)Math.Pow(2f, e)).ToArray();

    public static Vector2 axialToScreen(Vector2 axial, float sideLength)
    {
        var a = axial.Y * ((sideLength * 3f) * 0.5f);
        var b = (axial.X + (axial.Y * 0.5f)) * (rootThree * sideLength);
        return IsRotated ? new Vector2(b, a) : new Vector2(a, b);
    }

    public static Vector2 screenToAxial(Vector2 position, float sideLength)
    {
        var x = IsRotated ? position.Y : position.X;
        var y = IsRotated ? position.X : position.Y;

        var r = x / (sideLength * 1.5f);
        var q = (y - (x / rootThree)) / (rootThree * sideLength);
        var z = -q - r;

        var rq = RoundHalfEven(q);
        var rr = RoundHalfEven(r);
        var rz = RoundHalfEven(z);

        if (rq + rr + rz == 0f)
        {
            return new Vector2(rq, rr);
        }

        var dq = MathF.Abs(q - rq);
        var dr = MathF.Abs(r - rr);
        var dz = MathF.Abs(z - rz);

        if (dq > dr && dq > dz)
        {
            return new Vector2(-rr - rz, rr);
        }

        if (dr > dq && dr > dz)
        {
            return new Vector2(rq, -rq - rz);
        }

        if (dz > dq && dz > dr)
        {
            return new Vector2(rq, rr);
        }

        // No error is strictly the largest: the input point comes back unchanged.
        return new Vector2(x, y);
    }

    public static Vector2 offsetToAxial(Vector2 offset) => new(offset.X - MathF.Floor(offset.Y * 0.5f), offset.Y);

    public static Vector2 axialToOffset(Vector2 axial) => new(axial.X + MathF.Floor(axial.Y * 0.5f), axial.Y);

    public static float calculateCubicZ(Vector2 axial) => -axial.X - axial.Y;

    /// <summary>The six neighbours, in the order the chain search takes them up.</summary>
    public static List<Vector2> getNeighbors(Vector2 axial)
    {
        var list = new List<Vector2>(6);
        AddNeighbors(axial, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with the six neighbours in <see cref="getNeighbors"/> order (no allocation).</summary>
    public static void AddNeighbors(Vector2 axial, List<Vector2> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var q = axial.X;
        var r = axial.Y;
        into.Add(new Vector2(q + 1, r));
        into.Add(new Vector2(q, r + 1));
        into.Add(new Vector2(q - 1, r + 1));
        into.Add(new Vector2(q - 1, r));
        into.Add(new Vector2(q, r - 1));
        into.Add(new Vector2(q + 1, r - 1));
    }

    public static long IndexToNumber(int index) => ToInt64(RoundHalfEven(PowerOfTwo(index + 1)));

    /// <summary>2 to the power <paramref name="exponent"/> in single precision (infinity above its range).</summary>
    public static float PowerOfTwo(int exponent) =>
        (uint)exponent < (uint)PowersOfTwo.Length ? PowersOfTwo[exponent] : (float)Math.Pow(2f, exponent);

    public static int NumberToIndex(long number)
    {
        var v = number > 2 ? number : 2;
        var log = (double)(float)Math.Log2((float)v);
        var rounded = Math.Round(log, MidpointRounding.ToEven);
        return double.IsPositiveInfinity(rounded) ? int.MaxValue : (int)rounded - 1;
    }

    public static string NumberToLabel(long number)
    {
        if (number < 10000)
        {
            return number.ToString(CultureInfo.InvariantCulture);
        }

        var n = (float)number;
        var log = (float)Math.Log(n, 1000);
        var floor = MathF.Floor(log);
        var p = float.IsInfinity(floor) ? int.MinValue : (int)floor;
        p = Math.Clamp(p, 1, _labelPostfixes.Length);

        // The logarithm in single precision can land on the next unit for a number just below a
        // power of 1000 (999,999,500 has a log of 3): the unit shown is the largest one the number
        // reaches, so that the digits before it are at least 1 and below 1000.
        var v = UnitsOf(n, p);
        if (v < 1 && p > 1)
        {
            v = UnitsOf(n, --p);
        }
        else if (v >= 1000 && p < _labelPostfixes.Length)
        {
            v = UnitsOf(n, ++p);
        }

        return ((long)v).ToString(CultureInfo.InvariantCulture) + _labelPostfixes[p - 1];
    }

    /// <summary>Whole units of 1000^p in a number (the power in single precision, the quotient truncated).</summary>
    private static double UnitsOf(float number, int p) => Math.Floor(number / (double)(float)Math.Pow(1000f, p));

    /// <summary>Nearest whole number with halves to the even neighbour (the half test in double precision).</summary>
    internal static float RoundHalfEven(float value) => (float)Math.Round((double)value, MidpointRounding.ToEven);

    /// <summary>Float to int64 as the game's number scale expects: anything out of range is the smallest int64.</summary>
    private static long ToInt64(float value) =>
        float.IsNaN(value) || value >= 9.223372E+18f || value < -9.223372E+18f ? long.MinValue : (long)value;
}
