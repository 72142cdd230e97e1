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
/// One move on the board model alone (no scene): the tap, the group search, the merge, the refill
/// draws, and the end-of-game test after it, on the debug panel's sizes 3, 6 and 10 (19, 91 and
/// 291 cells). Every move starts from the same snapshot (a copy of the numbers, the stream and the
/// spawner back into the board), so each one finds the same group of five down the middle column
/// and draws the same refills, which leave no group: the end-of-game test that ends every move
/// scans the whole board, its longest case.
/// </summary>
[MemoryDiagnoser]
public class MoveBenchmark
{
    private BoardModel _board = null!;
    private BoardSnapshot _start = null!;
    private int _tapped;

    // 3, 6 and 10 give 19, 91 and 291 cells.
    [Params(3, 6, 10)]
    public int BoardSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // A seed whose five refills leave the board without a group.
        for (var seed = 1; seed < 10_000; seed++)
        {
            _board = new BoardModel(BoardSpec.OfSize(BoardSize, seed));
            var shape = _board.Shape;
            for (var k = 0; k < shape.CellCount; k++)
            {
                _board.SetNumber(k, 20 + (k % 40));
            }

            var column = shape.Dimension / 2;
            var chain = Enumerable.Range(0, shape.CellCount).Where(k => (int)shape.Offsets[k].Y == column).Take(5).ToArray();
            foreach (var k in chain)
            {
                _board.SetNumber(k, 3);
            }

            _tapped = chain[0];
            _start = _board.Snapshot();
            if (MoveAndEndTest() && _board.LastMove.ChainLength == 5)
            {
                return;
            }
        }

        throw new InvalidOperationException("no seed leaves the benchmark board without a group");
    }

    [Benchmark]
    public bool MoveAndEndTest()
    {
        _board.Restore(_start);
        return _board.Tap(_tapped).IsGameOver;
    }

    [Benchmark]
    public bool EndTestOnly() => _board.IsFinished();
}

/// <summary>
/// Whole games played by a bot on the board model alone: a random cell of a random group that
/// merges, until no group is left, on the 19-cell board; a new seed per game. Reported per game
/// (a thousand per invocation).
/// </summary>
[MemoryDiagnoser]
public class BotGamesBenchmark
{
    private const int Games = 1000;

    private readonly int[] _taps = new int[BoardShape.For(BoardSpec.Small).CellCount];
    private readonly int[] _group = new int[BoardShape.For(BoardSpec.Small).CellCount];
    private BoardModel _board = null!;
    private BoardStream _pick = null!;
    private int _game;

    [GlobalSetup]
    public void Setup()
    {
        _board = new BoardModel(BoardSpec.OfSize(BoardSpec.Small, 0));
        _pick = new BoardStream(7);
    }

    [Benchmark(OperationsPerInvoke = Games)]
    public long ThousandGames()
    {
        var moves = 0L;
        for (var g = 0; g < Games; g++)
        {
            moves += PlayOne(++_game);
        }

        return moves;
    }

    private int PlayOne(int seed)
    {
        var board = _board;
        board.Start(board.Spec with { Seed = seed });
        while (!board.IsGameOver)
        {
            var groups = board.LegalTaps(_taps);
            var size = board.FindGroup(_taps[_pick.Next(0, groups)], _group);
            board.Tap(_group[_pick.Next(0, size)]);
        }

        return board.Moves;
    }
}
