using BenchmarkDotNet.Attributes;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Scenes;

namespace Vantle.Bench;

/// <summary>A headless game scene with a started board of the given size.</summary>
internal static class BenchBoard
{
    public static GameScene Start(int boardSize)
    {
        EngineServices.Install(new MemoryPreferences(), new FixedDataDirectories(Directory.CreateTempSubdirectory("vantle-bench-").FullName), new RecordingLog(), new SeededRandom(1));
        MessageBroker.Default = new MessageBroker();
        var game = GameScene.Build(new GameServices());
        game.Board.boardSize.Value = boardSize;
        game.Config.isReady = true;
        for (var i = 0; i < 600 && !(game.Board.IsBoardCreated && !game.Board.delayedInput.Value); i++)
        {
            game.Scene.Tick(1f / 60f);
        }

        // The first session opens the tutorial, which pauses the board: it is skipped as a player would.
        if (game.Popups.ActivePopups.Contains(game.Tutorial))
        {
            game.Tutorial.SkipButton!.Click();
        }

        for (var i = 0; i < 600 && (game.Popups.ActivePopups.Count > 0 || game.Board.isPaused.Value); i++)
        {
            game.Scene.Tick(1f / 60f);
        }

        if (!game.Board.AcceptsTaps)
        {
            throw new InvalidOperationException("the benchmark board does not take taps");
        }

        game.Board.GameSettings = new Settings
        {
            HexCellTemplate = game.Board.GameSettings.HexCellTemplate,
            Themes = game.Board.GameSettings.Themes,
            MergeAnim = game.Board.GameSettings.MergeAnim,
            DestroyAnim = game.Board.GameSettings.DestroyAnim,
            SavePerMove = 0,
        };
        return game;
    }
}

/// <summary>Laying out and starting a fresh board (the old board is removed at the end of the frame).</summary>
[MemoryDiagnoser]
public class NewBoardBenchmark
{
    private GameScene _game = null!;

    [Params(3, 6, 10)]
    public int BoardSize { get; set; }

    [GlobalSetup]
    public void Setup() => _game = BenchBoard.Start(BoardSize);

    [Benchmark]
    public void CreateGridAndStartLevel()
    {
        _game.Board.RestartGame(false);
        _game.Scene.Tick(0f);
    }
}

/// <summary>One frame of the running scene with nothing happening on the board.</summary>
[MemoryDiagnoser]
public class IdleFrameBenchmark
{
    private GameScene _game = null!;

    [Params(6)]
    public int BoardSize { get; set; }

    [GlobalSetup]
    public void Setup() => _game = BenchBoard.Start(BoardSize);

    [Benchmark]
    public void IdleFrame() => _game.Scene.Tick(1f / 60f);
}

/// <summary>
/// One move from the tap to the merge decision and the laid-out sequence, and the end-of-game test.
/// Each move is undone at once (its sequence killed, its marks cleared); a frame stepped before
/// every batch of moves drops the killed sequences from the tween list as a game's frames do, so
/// that the list and the heap stay as small as in play. The batches are short: there are more of
/// them than a short job runs.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(MovesPerBatch)]
[WarmupCount(5)]
[IterationCount(30)]
public class MoveBenchmark
{
    private const int MovesPerBatch = 256;
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(1);

    private GameScene _game = null!;
    private HexCell _tapped = null!;
    private HexCell[] _chain = [];

    // 3, 6 and 10 give 19, 91 and 291 cells.
    [Params(3, 6, 10)]
    public int BoardSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchBoard.Start(BoardSize);
        var board = _game.Board;
        PaintDistinct(board);

        // A chain of five down the middle column, tapped at its end.
        var n = (2 * BoardSize) - 1;
        var column = n / 2;
        _chain = board.allCells.Where(c => (int)c.offsetCoordinate.Y == column).Take(5).ToArray();
        _tapped = _chain[0];
        var before = board.moveCount.Value;
        if (Move() == before)
        {
            throw new InvalidOperationException("the benchmark tap made no move");
        }

        WarmUp();

        // The end-of-game test then scans a board without a group, its longest case.
        PaintDistinct(board);
    }

    /// <summary>Not measured: one frame, which removes the moves' killed sequences from the tween list.</summary>
    [IterationSetup(Target = nameof(Move))]
    public void StepFrame() => _game.Scene.Tick(1f / 60f);

    [Benchmark]
    public long Move()
    {
        var board = _game.Board;
        foreach (var cell in _chain)
        {
            cell.colorIndex = 3;
        }

        board.CellSelected(_tapped);
        var moved = board.moveCount.Value;
        board.ResetMoveForBenchmark();
        return moved;
    }

    [Benchmark]
    public bool IsGameFinished() => _game.Board.IsGameFinished();

    /// <summary>
    /// A batch is too short for the runtime to have optimised the code of a move by the measured
    /// batches (it waits for a pause in compiling first): moves are played in batches for a while
    /// beforehand.
    /// </summary>
    private void WarmUp()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < WarmUpTime)
        {
            StepFrame();
            for (var i = 0; i < MovesPerBatch; i++)
            {
                Move();
                IsGameFinished();
            }
        }
    }

    /// <summary>Colours no two neighbours share.</summary>
    private static void PaintDistinct(HexMatch board)
    {
        foreach (var cell in board.allCells)
        {
            cell.SetColor(20 + (cell.LayoutIndex % 40));
        }
    }
}

/// <summary>
/// Whole games played by a bot: a random legal tap, frames of 1/60 s stepped until the move has
/// settled, again until the game is over. No window. Reported per game (a thousand per run).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class BotGamesBenchmark
{
    private const int Games = 1000;
    private const float Step = 1f / 60f;

    private GameScene _game = null!;
    private Random _random = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchBoard.Start(3);
        _random = new Random(7);
    }

    [Benchmark(OperationsPerInvoke = Games)]
    public long ThousandGames()
    {
        var moves = 0L;
        for (var g = 0; g < Games; g++)
        {
            moves += PlayOne();
        }

        return moves;
    }

    private int PlayOne()
    {
        var board = _game.Board;
        board.RestartGame(false);
        Settle();
        var moves = 0;
        while (!board.isGameOver.Value)
        {
            board.CellSelected(PickLegal(board));
            moves++;
            Settle();
        }

        return moves;
    }

    private void Settle()
    {
        var board = _game.Board;
        do
        {
            _game.Scene.Tick(Step);
        }
        while (board.IsMoveRunning || board.delayedInput.Value || !board.IsBoardCreated);
    }

    /// <summary>A random cell that has a neighbour of its colour (the board is not over, so one exists).</summary>
    private HexCell PickLegal(HexMatch board)
    {
        var cells = board.allCells;
        var start = _random.Next(cells.Count);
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

        throw new InvalidOperationException("no legal tap on a board that is not over");
    }
}
