using System.Globalization;
using System.Security.Cryptography;
using System.Text;

/// <summary>How the number of steps a merge climbs is rounded from the logarithm of its length.</summary>
public enum RoundMethod
{
    Floor = 0,
    Ceil = 1,
    Round = 2,
}

/// <summary>
/// What a board is: its size, the stream its numbers are drawn from, and the rules of a move,
/// taken once from the configuration when a game starts. Immutable; a <see cref="BoardModel"/> is
/// made from it.
/// </summary>
public sealed record BoardSpec
{
    /// <summary>Board sizes for players: 19, 37, 61 and 91 cells.</summary>
    public const int Small = 3;
    public const int Medium = 4;
    public const int Large = 5;
    public const int Huge = 6;

    /// <summary>The largest board size a spec may name (a record from outside naming more is refused).</summary>
    public const int MaxBoardSize = 16;

    /// <summary>The board size parameter: the grid is 2·size − 1 places on each side (3: 19 cells, 6: 91, 10: 291).</summary>
    public int BoardSize { get; init; } = Small;

    /// <summary>The seed of the board's stream.</summary>
    public int Seed { get; init; }

    /// <summary>Numbers the stream had drawn from its seed before this board was laid out (0 for a first game).</summary>
    public long SeedDraws { get; init; }

    /// <summary>The shortest group that merges.</summary>
    public int MinChain { get; init; } = 2;

    /// <summary>The base of the logarithm that turns a group's length into steps.</summary>
    public int LogBase { get; init; } = 2;

    public RoundMethod Round { get; init; } = RoundMethod.Floor;

    /// <summary>Colours the spawner's window is wide (0 means 6).</summary>
    public int ColorCount { get; init; } = 6;

    /// <summary>How steeply the spawner's weights fall across the window (2: each colour half as likely as the one below).</summary>
    public float Curve { get; init; } = 2f;

    public bool DiscardLowerColors { get; init; }

    /// <summary>The lowest new index that can discard low colours.</summary>
    public int DiscardMilestone { get; init; } = 8;

    /// <summary>New-index steps per discarded colour.</summary>
    public int DiscardInterval { get; init; } = 1;

    /// <summary>The day of the daily board this is ("yyyy-MM-dd", UTC), or null.</summary>
    public string? DailyDate { get; init; }

    public int CellCount => BoardShape.For(BoardSize).CellCount;

    /// <summary>The colour count the spawner is given (0 means 6).</summary>
    public int EffectiveColorCount => ColorCount == 0 ? 6 : ColorCount;

    /// <summary>A board of a player's size with the default rules.</summary>
    public static BoardSpec OfSize(int boardSize, int seed) => new() { BoardSize = boardSize, Seed = seed };

    /// <summary>
    /// The daily board of a UTC day: Medium, the default rules, and the seed every machine derives
    /// alike: the first four bytes of SHA-256 of "vantle-daily-YYYY-MM-DD" (UTF-8), read
    /// little-endian, with the top bit cleared.
    /// </summary>
    public static BoardSpec Daily(DateOnly date)
    {
        var day = date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return new BoardSpec { BoardSize = Medium, Seed = DailySeed(date), DailyDate = day };
    }

    public static int DailySeed(DateOnly date)
    {
        var text = "vantle-daily-" + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), hash);
        return (int)(System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(hash) & 0x7FFFFFFFu);
    }

    /// <summary>Why this spec cannot make a board, or null when it can: sizes and rules the game never plays are refused.</summary>
    public string? Problem()
    {
        if (BoardSize is < 1 or > MaxBoardSize)
        {
            return "board size " + BoardSize.ToString(CultureInfo.InvariantCulture) + " is outside 1 to " + MaxBoardSize.ToString(CultureInfo.InvariantCulture);
        }

        if (SeedDraws < 0 || SeedDraws > BoardStream.MaxRestorableDraws)
        {
            return "the stream's earlier draws are outside 0 to " + BoardStream.MaxRestorableDraws.ToString(CultureInfo.InvariantCulture);
        }

        if (MinChain < 1)
        {
            return "the shortest chain is below 1";
        }

        if (LogBase < 2)
        {
            return "the logarithm base is below 2";
        }

        if (!Enum.IsDefined(Round))
        {
            return "unknown round method";
        }

        if (ColorCount is < 0 or > TuningRanges.MaxColorCount)
        {
            return "the colour count is outside 0 to " + TuningRanges.MaxColorCount.ToString(CultureInfo.InvariantCulture);
        }

        if (!float.IsFinite(Curve) || Curve <= 0)
        {
            return "the spawner curve is not a positive finite number";
        }

        if (DiscardMilestone < 0 || DiscardInterval < 0)
        {
            return "the discard milestone and interval are below 0";
        }

        return null;
    }

    /// <summary>The rounding of the steps a merge climbs.</summary>
    public static int RoundSteps(RoundMethod method, float value) => method switch
    {
        RoundMethod.Round => (int)Math.Round((double)value, MidpointRounding.ToEven),
        RoundMethod.Ceil => (int)MathF.Ceiling(value),
        _ => (int)MathF.Floor(value),
    };

    /// <summary>The round method a configuration text names: "Round", "Ceil", anything else the floor.</summary>
    public static RoundMethod ParseRound(string? text) => text switch
    {
        "Round" => RoundMethod.Round,
        "Ceil" => RoundMethod.Ceil,
        _ => RoundMethod.Floor,
    };
}
