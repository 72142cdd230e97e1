using System.Globalization;

/// <summary>
/// What the game can play with: the range of every tuning value, applied where the configuration
/// is read and where a saved spawner state is restored, so that the game and its files agree.
/// </summary>
public static class TuningRanges
{
    /// <summary>Most colours the spawner can draw from: every index a cell can show.</summary>
    public const int MaxColorCount = HexMatch.MAX_COLOR_INDEX + 1;

    /// <summary>The curve used when the configured one is not a finite number (the built-in default).</summary>
    public const float DefaultCurve = 2f;

    // Integer keys: the lowest and highest value the game plays with. A colour count of 0 passes:
    // the board takes it as 6.
    private static readonly Dictionary<string, (long Min, long Max)> IntRanges = new(StringComparer.Ordinal)
    {
        [Constants.ConfigIntSpawnColorCount] = (0, MaxColorCount),
        [Constants.ConfigIntDiscardMilestone] = (0, int.MaxValue),
        [Constants.ConfigIntDiscardInterval] = (0, int.MaxValue),
        [Constants.ConfigAdsFrequencySession] = (0, int.MaxValue),
        [Constants.ConfigAdsFrequencySecond] = (0, int.MaxValue),
        [Constants.ConfigAdsFrequencyMove] = (0, int.MaxValue),
    };

    /// <summary>
    /// An integer value of a key within its range; a value outside it gives the nearest end, and
    /// <paramref name="why"/> says what was replaced. A colour count below 1 (other than 0) is 1.
    /// </summary>
    public static int ClampInt(string key, int value, out string? why)
    {
        why = null;
        if (!IntRanges.TryGetValue(key, out var range) || (value >= range.Min && value <= range.Max))
        {
            return value;
        }

        var used = value < range.Min
            ? (key == Constants.ConfigIntSpawnColorCount ? 1 : (int)range.Min)
            : (int)range.Max;
        why = Replaced(key, value.ToString(CultureInfo.InvariantCulture), used.ToString(CultureInfo.InvariantCulture));
        return used;
    }

    /// <summary>
    /// A real value of a key within what the game plays with: the curve finite (0 or less passes,
    /// the board replaces it), the ad probability from 0 to 1.
    /// </summary>
    public static float ClampFloat(string key, float value, out string? why)
    {
        why = null;
        float used;
        if (key == Constants.ConfigFloatDifficultyCurve)
        {
            if (float.IsFinite(value))
            {
                return value;
            }

            used = DefaultCurve;
        }
        else if (key == Constants.ConfigAdsFrequencyProbability)
        {
            if (value is >= 0f and <= 1f)
            {
                return value;
            }

            used = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
        }
        else
        {
            return value;
        }

        why = Replaced(key, value.ToString(CultureInfo.InvariantCulture), used.ToString(CultureInfo.InvariantCulture));
        return used;
    }

    /// <summary>
    /// A spawner window the board can play: the bottom from 0 to 61, at least one colour, and no
    /// colour above 61. A count below 1 draws only the bottom colour, exactly as an empty table did.
    /// </summary>
    public static SpawnStrategy.State PlayableWindow(SpawnStrategy.State state, out string? why)
    {
        ArgumentNullException.ThrowIfNull(state);
        why = null;
        var min = Math.Clamp(state.MinColorIndex, 0, HexMatch.MAX_COLOR_INDEX);
        var count = Math.Clamp(state.MaxColorCount, 1, MaxColorCount - min);
        var curve = state.CurveCoefficient > 0 ? state.CurveCoefficient : DefaultCurve;
        if (min == state.MinColorIndex && count == state.MaxColorCount && curve.Equals(state.CurveCoefficient))
        {
            return state;
        }

        why = "spawner window from " + Window(state.MinColorIndex, state.MaxColorCount, state.CurveCoefficient)
            + " to " + Window(min, count, curve);
        return new SpawnStrategy.State
        {
            MinColorIndex = min,
            MaxColorCount = count,
            CurveCoefficient = curve,
            Counters = state.Counters,
        };
    }

    private static string Window(int min, int count, float curve) =>
        string.Create(CultureInfo.InvariantCulture, $"{min} (+{count} colours, curve {curve})");

    private static string Replaced(string key, string value, string used) =>
        "configuration " + key + " = " + value + " is outside what the game plays with; " + used + " is used instead";
}
