using System.Diagnostics;
using System.Globalization;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Scenes;

namespace Vantle.Bench;

/// <summary>
/// The logic of the frame in which a move settles (where the game is saved) against the other
/// frames of the move: a headless game on a real data directory plays moves by a bot, frames of
/// 1/60 s, once with the saved game written on the writer's worker (as the game does) and once
/// written at once on the frame's own thread (as it was). Prints the median, 99th percentile and
/// largest logic time of the settle frames and of the others, in milliseconds.
///
///   dotnet run -c Release --project bench/Vantle.Bench -- settle [MOVES]      (default 200)
/// </summary>
internal static class SettleFrames
{
    private const float Step = 1f / 60f;

    public static int Run(string[] args)
    {
        var moves = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        foreach (var onWorker in new[] { true, false, true })
        {
            Measure(moves, onWorker);
        }

        return 0;
    }

    private static void Measure(int moves, bool onWorker)
    {
        var directory = Directory.CreateTempSubdirectory("vantle-settle-").FullName;
        var log = new RecordingLog();
        var files = new BackgroundFiles(log, onWorker);
        EngineServices.Install(new MemoryPreferences(), new FixedDataDirectories(directory), log, new SeededRandom(1), files: files);
        MessageBroker.Default = new MessageBroker();
        var game = GameScene.Build(new GameServices());
        game.Config.isReady = true;
        var board = game.Board;
        for (var i = 0; i < 600 && !(board.IsBoardCreated && !board.delayedInput.Value); i++)
        {
            game.Scene.Tick(Step);
        }

        if (game.Popups.ActivePopups.Contains(game.Tutorial))
        {
            game.Tutorial.SkipButton!.Click();
        }

        var settled = false;
        using var settles = MessageBroker.Default.Subscribe<HexMatch.SettleComplete>(_ => settled = true);
        var random = new Random(7);
        var settleFrames = new List<double>(moves);
        var otherFrames = new List<double>(moves * 40);
        for (var move = 0; move < moves; move++)
        {
            for (var i = 0; i < 600 && !board.AcceptsTaps; i++)
            {
                game.Scene.Tick(Step);
            }

            if (board.isGameOver.Value)
            {
                board.RestartGame(false);
                game.Scene.Tick(Step);
                continue;
            }

            board.CellSelected(PickLegal(board, random));
            settled = false;
            while (!settled)
            {
                var start = Stopwatch.GetTimestamp();
                game.Scene.Tick(Step);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                (settled ? settleFrames : otherFrames).Add(ms);
            }
        }

        files.Flush();
        Console.WriteLine(
            (onWorker ? "save on the worker: " : "save on the frame:  ")
            + "settle frames " + Figures(settleFrames) + "; other frames " + Figures(otherFrames)
            + "; " + settleFrames.Count + " settles, " + files.Written + " files written");
        Directory.Delete(directory, recursive: true);
    }

    private static string Figures(List<double> values)
    {
        values.Sort();
        var p = (double share) => values[Math.Clamp((int)Math.Ceiling(share * values.Count) - 1, 0, values.Count - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"median {p(0.5):0.000} p99 {p(0.99):0.000} max {values[^1]:0.000} ms");
    }

    private static HexCell PickLegal(HexMatch board, Random random)
    {
        var cells = board.allCells;
        var start = random.Next(cells.Count);
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[(start + i) % cells.Count];
            foreach (var n in HexHelper.getNeighbors(cell.axialCoordinate))
            {
                var other = board.GetCellFromOffset(HexHelper.axialToOffset(n));
                if (other is not null && other.colorIndex == cell.colorIndex)
                {
                    return cell;
                }
            }
        }

        return cells[start];
    }
}
