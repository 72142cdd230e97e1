namespace Vantle.Engine;

/// <summary>The global uniform generator of the engine.</summary>
public interface IUniformRandom
{
    /// <summary>A uniform single-precision number in [min, max], both ends included.</summary>
    float Range(float min, float max);

    /// <summary>A uniform integer in [min, max).</summary>
    int Range(int min, int max);
}

/// <summary>A seeded generator; the same seed gives the same draws on every machine.</summary>
public sealed class SeededRandom : IUniformRandom
{
    // 2^24 steps give every representable float of [0, 1] at single-precision resolution,
    // with 1 itself reachable so the interval is closed.
    private const int Steps = 1 << 24;
#pragma warning disable RS0030 // this is the one seeded generator the game uses
    private readonly Random _random;

    public SeededRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }
#pragma warning restore RS0030

    /// <summary>The seed the generator was made with (the launch's): streams of their own start from it.</summary>
    public int Seed { get; }

    public float Range(float min, float max)
    {
        var t = _random.Next(0, Steps + 1) / (float)Steps;
        return min + ((max - min) * t);
    }

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
