using System.Diagnostics;
using System.Globalization;

namespace Vantle.Bench;

/// <summary>
/// The advisor's strength: seeded games played to their end on the board model by three players
/// (random legal taps, the largest group, the advisor at its shipped depth), per player size, with
/// the average, median and best score, and the advisor's time per move on each size.
/// <c>dotnet run -c Release --project bench/Vantle.Bench -- advisor [GAMES]</c> (1,000 by default).
/// Game g of a size is the board of seed g; the random player draws its taps from a stream of
/// its own, seeded from g as well.
/// </summary>
public static class AdvisorBench
{
    private static readonly (string Name, int Size)[] Sizes = [("Small (19)", 3), ("Medium (37)", 4), ("Large (61)", 5), ("Huge (91)", 6)];

    public static int Run(string[] args)
    {
        var games = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 1000;
        Console.WriteLine("| board | player | average | median | best | moves per game |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var (name, size) in Sizes)
        {
            foreach (var player in new[] { "random taps", "largest group", "advisor (depth " + Advisor.ShippedDepth + ")" })
            {
                var watch = Stopwatch.StartNew();
                var scores = new long[games];
                var moves = new long[games];
                Parallel.For(0, games, () => new Advisor(), (g, _, advisor) =>
                {
                    (scores[g], moves[g]) = Play(player, size, g, advisor);
                    return advisor;
                }, _ => { });
                Array.Sort(scores);
                var median = games % 2 == 1 ? scores[games / 2] : (scores[(games / 2) - 1] + scores[games / 2]) / 2;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {player} | {scores.Average():#,0} | {median:#,0} | {scores[^1]:#,0} | {moves.Average():0.0} |"));
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {player}: {watch.Elapsed.TotalSeconds:0.0} s"));
            }
        }

        HintTimes();
        return 0;
    }

    /// <summary>How long one hint takes on the Huge board (one thread): every move of a few advisor games timed.</summary>
    private static void HintTimes()
    {
        var advisor = new Advisor();
        var times = new List<double>();
        for (var seed = 0; seed < 5; seed++)
        {
            var board = new BoardModel(BoardSpec.OfSize(BoardSpec.Huge, seed));
            while (!board.IsGameOver)
            {
                var start = Stopwatch.GetTimestamp();
                var cell = advisor.BestTap(board);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                board.Tap(cell);
            }
        }

        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"\nHint on Huge (91 cells), one thread, {times.Count} moves of 5 games: median {times[times.Count / 2]:0.00} ms, 99th percentile {times[(int)(times.Count * 0.99)]:0.00} ms, slowest {times[^1]:0.00} ms"));
    }

    /// <summary>One game of board seed <paramref name="seed"/> played to its end; its score and moves.</summary>
    public static (long Score, int Moves) Play(string player, int size, int seed, Advisor advisor)
    {
        var board = new BoardModel(BoardSpec.OfSize(size, seed));
        var taps = new int[board.CellCount];
        var group = new int[board.CellCount];
        var choice = new BoardStream(unchecked((seed * 31) + 7));
        while (!board.IsGameOver)
        {
            int cell;
            if (player.StartsWith("random", StringComparison.Ordinal))
            {
                var count = board.LegalTaps(taps);
                cell = taps[choice.Next(0, count)];
            }
            else if (player.StartsWith("largest", StringComparison.Ordinal))
            {
                var count = board.LegalTaps(taps);
                cell = taps[0];
                var best = 0;
                for (var i = 0; i < count; i++)
                {
                    var length = board.FindGroup(taps[i], group);
                    if (length > best)
                    {
                        best = length;
                        cell = taps[i];
                    }
                }
            }
            else
            {
                cell = advisor.BestTap(board);
            }

            board.Tap(cell);
        }

        return (board.Score, board.Moves);
    }
}
