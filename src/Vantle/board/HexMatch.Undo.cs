using R3;
using Vantle.Core;

/// <summary>
/// Taking the last move back: the board as it was before the move (cells, score, moves, best
/// tile, the spawner and its stream) is kept when a merge is decided, and put back on request, up to
/// <see cref="UndosPerGame"/> times a game. A board that allows no undo (the daily board) keeps nothing.
/// </summary>
public sealed partial class HexMatch
{
    /// <summary>How many moves a game may take back.</summary>
    public const int UndosPerGame = 3;

    /// <summary>Moves this game may still take back (the count on the undo button).</summary>
    public readonly ReactiveProperty<int> undosLeft = new(UndosPerGame);

    /// <summary>A move can be taken back now: one was made since the last undo, none is playing, the game runs.</summary>
    public readonly ReactiveProperty<bool> canUndo = new(false);

    private UndoPoint? _undoPoint;

    // The board as it stood before the tap being decided; it becomes the undo point when the tap merges.
    private BoardSnapshot? _beforeTap;
    private bool _undoAllowed = true;

    /// <summary>Whether this board takes moves back at all (false for the daily board).</summary>
    public bool UndoAllowed
    {
        get => _undoAllowed;
        set
        {
            _undoAllowed = value;
            if (!value && _undoPoint is not null)
            {
                _undoPoint.IsSet = false;
            }

            RefreshCanUndo();
        }
    }

    /// <summary>Some move of this game was taken back (the record, statistics and leaderboard say so).</summary>
    public bool UndoUsed { get; private set; }

    /// <summary>
    /// The best of this board before the game in play: BEST never falls below it, and an undo that
    /// takes the score back below it takes BEST back to it (a score reached only in a move taken
    /// back is no best). Raised whenever the best is raised from outside the game (a cloud best).
    /// </summary>
    public long BestBeforeGame { get; private set; }

    /// <summary>The best without the game in play: what a finished game has reached on this board.</summary>
    public long SettledBest => isGameOver.Value ? highscore.Value : Math.Min(highscore.Value, BestBeforeGame);

    /// <summary>The best raised from outside the game (a cloud best, another size's best read) is the new floor of BEST.</summary>
    private void FollowBestBeforeGame() =>
        highscore.Subscribe(this, static (best, board) =>
        {
            if (best > board.score.Value)
            {
                board.BestBeforeGame = best;
            }
        }).AddTo(Disposables);

    /// <summary>
    /// A best from outside the game (the leaderboard's): BEST shows it when it is higher, and no
    /// undo takes BEST below it. The preference is not written; the next best the player makes is.
    /// </summary>
    public void TakeBest(long best)
    {
        BestBeforeGame = Math.Max(BestBeforeGame, best);
        if (best > highscore.Value)
        {
            highscore.Value = best;
        }
    }

    /// <summary>After an undo: BEST is the best from before the game or the score now, whichever is higher, and it is kept so.</summary>
    private void TakeBestBack()
    {
        var best = Math.Max(BestBeforeGame, score.Value);
        if (best < highscore.Value)
        {
            SetHighScore(best);
        }
    }

    /// <summary>Takes the last move back; false (nothing changes) when that cannot be done now.</summary>
    public bool UndoLastMove()
    {
        if (_undoPoint is not { IsSet: true } point || !CanUndoNow())
        {
            return false;
        }

        point.IsSet = false;
        undosLeft.Value -= 1;
        UndoUsed = true;
        ResetAllCells();
        selectedCells.Clear();
        _model.Restore(point.Board);
        MirrorModel();
        TakeBestBack();
        _record?.Add(RecordEntry.UndoAt(GameFrame));
        userInputEnabled = true;
        RefreshCanUndo();
        NoteBoardChanged();
        MessageBroker.Default.Publish(new MoveUndone { MoveCount = moveCount.Value, UndosLeft = undosLeft.Value });
        return true;
    }

    /// <summary>The board as it stands, before a tap is put to the model (kept only when the tap merges).</summary>
    private void NoteBoardBeforeTap()
    {
        if (_undoAllowed && undosLeft.Value > 0)
        {
            _model.Snapshot(_beforeTap ??= new BoardSnapshot());
        }
    }

    /// <summary>Keeps the board as it was before the merge about to be played.</summary>
    private void KeepUndoPoint()
    {
        if (!_undoAllowed || undosLeft.Value <= 0)
        {
            if (_undoPoint is not null)
            {
                _undoPoint.IsSet = false;
            }

            return;
        }

        // Two snapshots are kept and swapped move after move: a move allocates nothing for them.
        var point = _undoPoint ??= new UndoPoint();
        if (_beforeTap is not { } before)
        {
            return;
        }

        _beforeTap = point.Board;
        point.Board = before;
        point.IsSet = true;
        canUndo.Value = false;
    }

    /// <summary>The undo figures a saved game carries: the undos left and whether one was used.</summary>
    private void SaveUndo(GameModel model)
    {
        model.UndosLeft = undosLeft.Value;
        model.UndoUsed = UndoUsed;
        model.BestBefore = BestBeforeGame;
    }

    /// <summary>The undo figures of a resumed game (an older file without them: a game with all its undos).</summary>
    private void LoadUndo(GameModel model)
    {
        undosLeft.Value = Math.Clamp(model.UndosLeft ?? UndosPerGame, 0, UndosPerGame);
        UndoUsed = model.UndoUsed;

        // An older file does not say: the best as it stands (the game's score included) is kept.
        BestBeforeGame = Math.Clamp(model.BestBefore ?? highscore.Value, 0, Math.Max(0, highscore.Value));
        if (_undoPoint is not null)
        {
            _undoPoint.IsSet = false;
        }

        RefreshCanUndo();
    }

    /// <summary>A new game: three undos again, nothing to take back.</summary>
    private void ResetUndo()
    {
        if (_undoPoint is not null)
        {
            _undoPoint.IsSet = false;
        }

        UndoUsed = false;
        BestBeforeGame = highscore.Value;
        undosLeft.Value = UndosPerGame;
        RefreshCanUndo();
    }

    private bool CanUndoNow() =>
        _undoAllowed && undosLeft.Value > 0 && !IsMoveRunning && !isGameOver.Value && _isBoardCreated;

    private void RefreshCanUndo() => canUndo.Value = _undoPoint is { IsSet: true } && CanUndoNow();

    /// <summary>The board before the last move (the model's whole state: cells, score, moves, spawner and stream).</summary>
    private sealed class UndoPoint
    {
        public BoardSnapshot Board = new();
        public bool IsSet;
    }

    /// <summary>Published when a move has been taken back.</summary>
    public sealed class MoveUndone
    {
        public int MoveCount;
        public int UndosLeft;
    }
}
