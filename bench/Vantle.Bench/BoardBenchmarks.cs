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

/// <summary>One move from the tap to the merge decision and the laid-out sequence, and the end-of-game test.</summary>
[MemoryDiagnoser]
public class MoveBenchmark
{
    private GameScene _game = null!;
    private HexCell _tapped = null!;
    private HexCell[] _chain = [];

    // 3, 6 and 10 give 19, 91 and 271 cells.
    [Params(3, 6, 10)]
    public int BoardSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchBoard.Start(BoardSize);
        var board = _game.Board;
        foreach (var cell in board.allCells)
        {
            cell.SetColor(20 + (cell.LayoutIndex % 40));
        }

        // A chain of five down the middle column, tapped at its end.
        var n = (2 * BoardSize) - 1;
        var column = n / 2;
        _chain = board.allCells.Where(c => (int)c.offsetCoordinate.Y == column).Take(5).ToArray();
        _tapped = _chain[0];
    }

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
}
