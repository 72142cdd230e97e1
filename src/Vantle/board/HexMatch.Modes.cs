using Vantle.Core;
using Vantle.Engine;

/// <summary>Which game the board plays: the player's own, the daily board, or a game that plays by itself.</summary>
public enum BoardMode
{
    /// <summary>The player's own game (saved in saved.json, undo allowed, the best of its size).</summary>
    Classic,

    /// <summary>The daily board (saved apart in daily.json, no undo, the daily best and streak).</summary>
    Daily,

    /// <summary>The advisor plays by itself: nothing saved, scored or counted.</summary>
    Demo,

    /// <summary>A recorded game played back: nothing saved, scored or counted.</summary>
    Replay,
}

/// <summary>
/// The board's modes. Switching saves the game left (the player's own or the daily one), and
/// each keeps its own saved file, so playing the daily board or watching a demo never touches
/// the game in progress.
/// </summary>
public sealed partial class HexMatch
{
    private int _classicSize = -1;
    private int _classicMinChain = 2;
    private int _classicLogBase = 2;

    // The board every game of this mode is laid out from; null: the configuration's rules and the running stream.
    private BoardSpec? _modeSpec;

    public BoardMode Mode { get; private set; } = BoardMode.Classic;

    /// <summary>The daily board's UTC date while <see cref="Mode"/> is <see cref="BoardMode.Daily"/>.</summary>
    public DateOnly? DailyDate { get; private set; }

    /// <summary>A game that plays by itself (a demo or a replay): nothing is saved, scored or counted.</summary>
    public bool IsExhibition => Mode is BoardMode.Demo or BoardMode.Replay;

    /// <summary>The wall clock that tells the UTC day (the daily streak).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>What the player has done on the daily boards (kept in the preferences).</summary>
    public DailyProgress Daily => _daily ??= new DailyProgress(EngineServices.Prefs);

    private DailyProgress? _daily;

    /// <summary>The board spec the games of this mode are laid out from (the daily board's, a replay's, a demo's); null for the player's own.</summary>
    public BoardSpec? ModeSpec => _modeSpec;

    /// <summary>
    /// Switches to <paramref name="mode"/> and starts its game: the daily board of
    /// <paramref name="date"/> (resumed when its saved game is of that day), the player's own game
    /// (resumed), or a fresh exhibition board laid out from <paramref name="spec"/>.
    /// </summary>
    public void Play(BoardMode mode, DateOnly? date = null, BoardSpec? spec = null)
    {
        SetMode(mode, date, spec);
        RestartGame(loadSaved: !IsExhibition);
        MessageBroker.Default.Publish(new ModeChanged { Mode = mode });
    }

    /// <summary>Switches to <paramref name="mode"/> without starting its game (the start-up routine starts it).</summary>
    public void SetMode(BoardMode mode, DateOnly? date = null, BoardSpec? spec = null)
    {
        if (_isBoardCreated && !IsExhibition)
        {
            // The game left is kept whole: its running move played out, then saved.
            FinishRunningMove();
            Save();
        }

        CancelRunningMove();

        if (Mode is BoardMode.Classic && mode is not BoardMode.Classic)
        {
            _classicSize = boardSize.Value;
            _classicMinChain = minSelectedTiles.Value;
            _classicLogBase = pointSize.Value;
        }

        Mode = mode;
        DailyDate = mode == BoardMode.Daily ? date ?? DailyBoard.DateOf(Clock.GetUtcNow()) : null;
        _savePath = string.Empty;
        UndoAllowed = mode is BoardMode.Classic or BoardMode.Replay;
        _modeSpec = mode switch
        {
            BoardMode.Daily => BoardSpec.Daily(DailyDate!.Value),
            BoardMode.Classic => null,
            _ => spec ?? BoardSpec.OfSize(boardSize.Value, 0),
        };

        var nextSize = _modeSpec?.BoardSize ?? (_classicSize > 0 ? _classicSize : boardSize.Value);
        minSelectedTiles.Value = _modeSpec?.MinChain ?? _classicMinChain;
        pointSize.Value = _modeSpec?.LogBase ?? _classicLogBase;
        if (nextSize != boardSize.Value)
        {
            boardSize.Value = nextSize;
        }

        highscore.Value = ReadStoredHighScore();
    }

    /// <summary>The saved game's file name in this mode; null for a game that is never saved.</summary>
    private string? SaveFileName => Mode switch
    {
        BoardMode.Classic => "saved.json",
        BoardMode.Daily => DailyBoard.SaveFileName,
        _ => null,
    };

    /// <summary>The preference the best score of this mode is kept under; null for an exhibition.</summary>
    private string? BestScoreKey => Mode switch
    {
        BoardMode.Daily => DailyProgress.PrefBest,
        BoardMode.Classic => BoardSizes.HighScoreKey(boardSize.Value),
        _ => null,
    };

    /// <summary>The folder of the finished games' records, in the data directory.</summary>
    public const string ReplayFolder = "replays";

    /// <summary>Puts a record's stated start on the board just laid out (a game that began from an older saved file).</summary>
    internal void ResumeFrom(RecordStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        if (start.Cells.Length != allCells.Count)
        {
            return;
        }

        _model.Resume(start.Cells, start.Score, start.Moves, start.MaxReached, start.MaxChain, new SpawnStrategy.State
        {
            MinColorIndex = start.MinColorIndex,
            MaxColorCount = start.MaxColorCount,
            CurveCoefficient = start.CurveCoefficient,
        }, start.StreamSeed, start.StreamDraws);
        MirrorModel();
        isGameOver.Value = _model.IsGameOver;
    }

    /// <summary>The cells, score and moves show the model as it stands (after an undo or a stated start).</summary>
    private void MirrorModel()
    {
        var numbers = _model.Numbers;
        for (var i = 0; i < allCells.Count; i++)
        {
            var cell = allCells[i];
            cell.colorIndex = numbers[i];
            cell.newColorIndex = -1;
            cell.UpdateColor();
        }

        _maxReached = _maxReachedSound = _model.MaxReached;
        _maxChain = _model.MaxChain;
        score.Value = _model.Score;
        moveCount.Value = _model.Moves;
        ShowCrownOnCells();
    }

    /// <summary>After each move of the daily board: the day counts for the streak, the score for the bests.</summary>
    private void CountDailyMove()
    {
        if (Mode != BoardMode.Daily || DailyDate is not { } day)
        {
            return;
        }

        Daily.Played(day, DailyBoard.DateOf(Clock.GetUtcNow()));
        Daily.Scored(day, score.Value, moveCount.Value);
    }

    /// <summary>Why a saved daily game is not of this board's day, or null when it is (or this is no daily board).</summary>
    private string? WhyNotThisDay(GameModel model)
    {
        if (Mode != BoardMode.Daily || DailyDate is not { } day)
        {
            return null;
        }

        return string.Equals(model.DailyDate, DailyBoard.Format(day), StringComparison.Ordinal)
            ? null
            : "is of the daily board of " + (model.DailyDate ?? "no day") + ", not of " + DailyBoard.Format(day);
    }

    /// <summary>Published when the board has switched mode and started that mode's game.</summary>
    public sealed class ModeChanged
    {
        public BoardMode Mode;
    }
}
