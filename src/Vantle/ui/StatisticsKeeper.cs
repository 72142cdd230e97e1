using R3;
using Vantle.Core;
using Vantle.Engine;

/// <summary>
/// Counts every finished game in the player's statistics: its kind (the board's size unless
/// <see cref="KindOf"/> says otherwise, the daily board for instance), score, moves, best tile,
/// longest chain and play time. A game counts once: from its start to its end.
/// </summary>
public sealed class StatisticsKeeper : SingletonMono<StatisticsKeeper>
{
    private readonly Subject<FinishedGame> _recorded = new();
    private bool _playing;
    private FinishedGame? _pending;
    private IDisposable? _commit;

    /// <summary>Where the figures are kept (the scene hands the data directory's book; in memory by default).</summary>
    public StatisticsBook Book { get; set; } = new();

    public HexMatch? Board { get; set; }

    /// <summary>The wall clock that dates finished games.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The statistics bucket of the game now played; by default the key of the board's size.</summary>
    public Func<HexMatch, string>? KindOf { get; set; }

    /// <summary>Whether a move was taken back in the game now played.</summary>
    public Func<HexMatch, bool>? UndoUsed { get; set; }

    /// <summary>The file name of the finished game's record under replays/, when one is written.</summary>
    public Func<HexMatch, string?>? ReplayOf { get; set; }

    /// <summary>Each finished game, after it has been counted (the frame after its end).</summary>
    public Observable<FinishedGame> Recorded => _recorded;

    /// <summary>The bucket of the game now played (or of the next one, on the board's size).</summary>
    public string CurrentKind => Board is null ? StatisticsBook.SizeKey(BoardSizes.Default.Rings)
        : KindOf?.Invoke(Board) ?? StatisticsBook.SizeKey(Board.boardSize.Value);

    protected override void Awake()
    {
        base.Awake();
        MessageBroker.Default.Subscribe<HexMatch.GameStart>(_ => _playing = true).AddTo(Disposables);
        MessageBroker.Default.Subscribe<HexMatch.GameResult>(OnGameOver).AddTo(Disposables);
    }

    protected internal override void OnApplicationQuit()
    {
        Commit();
        Book.Flush();
    }

    private void OnGameOver(HexMatch.GameResult result)
    {
        var board = Board ?? HexMatch.Instance;
        if (!_playing || board is null || !board.IsBoardCreated)
        {
            return;
        }

        _playing = false;
        Commit();
        _pending = new FinishedGame
        {
            Kind = KindOf?.Invoke(board) ?? StatisticsBook.SizeKey(board.boardSize.Value),
            Cells = board.allCells.Count,
            Score = result.Score,
            Moves = board.moveCount.Value,
            BestTile = result.MaxReached,
            LongestChain = result.MaxChain,
            PlaySeconds = result.GameTime,
            FinishedAt = Clock.GetUtcNow(),
            UndoUsed = UndoUsed?.Invoke(board) ?? false,
        };

        // Counted a frame later: the game's record is written to replays/ after its end is announced.
        _commit?.Dispose();
        _commit = Observable.TimerFrame(1, Scene.FrameProvider).Subscribe(this, static (_, k) => k.Commit());
    }

    /// <summary>Counts the game that ended, if it is not counted yet.</summary>
    public void Commit()
    {
        _commit?.Dispose();
        _commit = null;
        if (_pending is not { } game)
        {
            return;
        }

        _pending = null;
        var board = Board ?? HexMatch.Instance;
        if (board is not null)
        {
            game.Replay = ReplayOf?.Invoke(board);
        }

        Book.Record(game);
        _recorded.OnNext(game);
    }

    protected override void OnDestroy()
    {
        _commit?.Dispose();
        _recorded.Dispose();
    }
}
