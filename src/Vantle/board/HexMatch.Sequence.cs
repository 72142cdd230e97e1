using System.Runtime.InteropServices;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>The move sequence after a merge, the settle step, the end-of-game test and the game-over reaction.</summary>
public sealed partial class HexMatch
{
    private Sequence? _runningMove;
    private bool _finishingMoveAtOnce;

    // The running move's cells and step callbacks; kept for the next move once its sequence has ended.
    private MoveSteps? _moveSteps;
    private Action? _refillCallback;
    private Action? _settleCallback;

    /// <summary>Lays out the move as one timed sequence: merges ring by ring, sounds, refill, settle.</summary>
    public void DropBubbles()
    {
        lastMoveTime.Value = gameTime.Value;
        moveCount.Value += 1;

        // A move laid out while another still plays (not through a tap) gets steps of its own.
        var steps = _moveSteps is { Sequence.IsPlaying: true } || _moveSteps is null ? new MoveSteps(this) : _moveSteps;
        _moveSteps = steps;
        var a = steps.Collect(allCells, out var lowestRange);
        var m = mergeDuration;
        var settings = GameSettings;
        var ascends = _maxReached > _maxReachedSound;
        if (ascends)
        {
            _maxReachedSound = _maxReached;
        }

        // Step b plays ring a - b: its triggers (in layout order), then its sound. The steps keep
        // that order only while their times are distinct and in step order.
        if (m > 0 && float.IsFinite(m * (a + 1)) && lowestRange >= 0)
        {
            var sequence = Scene.Tweens.Sequence(a + 3);
            _runningMove = steps.Sequence = sequence;
            steps.Arm(a, ascends, settings);
            for (var b = 0; b <= a; b++)
            {
                sequence.InsertCallback(m * b, steps.Step(b));
            }

            sequence.InsertCallback(m * (a + 1), _refillCallback ??= Refill);
            sequence.InsertCallback((m * (a + 1)) + destroyDuration, _settleCallback ??= OnSettleComplete);
        }
        else
        {
            _runningMove = steps.Sequence = LayOutMoveCellByCell(a, m, settings, ascends);
        }
    }

    /// <summary>The move with a callback for each cell and each sound, for step times that are not distinct (a merge clip of no length).</summary>
    private Sequence LayOutMoveCellByCell(int a, float m, Settings settings, bool ascends)
    {
        var sequence = Scene.Tweens.Sequence();
        foreach (var cell in allCells)
        {
            if (cell.containedBubble.isDirty)
            {
                InsertTrigger(sequence, m * (a - cell.range), cell.containedBubble.animationController, cell.range == 0 ? "isDestroying" : "isMerge");
            }
        }

        for (var b = 0; b < a; b++)
        {
            var pitch = 1 + (settings.PitchStep * b);
            sequence.InsertCallback(m * b, () => PlayMoveSound(settings.MergeSound, pitch));
        }

        if (ascends)
        {
            sequence.InsertCallback(m * a, () => PlayMoveSound(settings.AscensionSound, 1));
        }

        sequence.InsertCallback(m * a, () => PlayMoveSound(settings.MergeCompleteSound, 0.85f));
        sequence.InsertCallback(m * (a + 1), Refill);
        sequence.InsertCallback((m * (a + 1)) + destroyDuration, OnSettleComplete);
        return sequence;
    }

    // Apart from the loop over the cells, so that the captured state is made only for the cells that take part.
    private static void InsertTrigger(Sequence sequence, float time, Animator animator, string trigger) =>
        sequence.InsertCallback(time, () => animator.SetTrigger(trigger));

    /// <summary>The settle step: input back on, crowns, the end-of-game test, the periodic save, <see cref="SettleComplete"/>.</summary>
    public void OnSettleComplete()
    {
        _runningMove = null;
        ApplyPendingColours();
        userInputEnabled = true;
        ShowCrownOnCells();
        if (IsGameFinished())
        {
            WriteFinishedRecord();
            isGameOver.Value = true;
        }

        if (GameSettings.SavePerMove >= 1 && moveCount.Value % GameSettings.SavePerMove == 0)
        {
            Save();
        }

        RefreshCanUndo();
        CountDailyMove();
        NoteBoardChanged();
        MessageBroker.Default.Publish(new SettleComplete { MoveCount = moveCount.Value });
    }

    /// <summary>True when no group of same-coloured neighbours reaches the minimum chain length.</summary>
    public bool IsGameFinished() => _model.IsFinished();

    /// <summary>The hex under the first touch, as an axial point.</summary>
    public System.Numerics.Vector2 FindCubicHexTile()
    {
        var camera = Scene.MainCamera;
        var world = camera is null ? Scene.Input.PointerPosition : camera.ScreenToWorld(Scene.Input.PointerPosition);
        world.X += mid.X;
        world.Y += mid.Y;
        return HexHelper.screenToAxial(world, sideLength);
    }

    private void Refill()
    {
        foreach (var cell in allCells)
        {
            if (cell.containedBubble.isDirty && cell.range != 0)
            {
                cell.containedBubble.animationController.SetTrigger("isCreating");
            }
        }

        foreach (var cell in allCells)
        {
            cell.containedBubble.isDirty = false;
            cell.parent = null;
            cell.range = 0;
        }
    }

    /// <summary>
    /// Plays the rest of a running move at once, up to and including its settle step, so that the
    /// game is between two moves again (before a save at the app's pause or quit). Its sounds are
    /// left out.
    /// </summary>
    public void FinishRunningMove()
    {
        if (_runningMove is not { } move)
        {
            return;
        }

        _finishingMoveAtOnce = true;
        try
        {
            move.Complete();
        }
        finally
        {
            _finishingMoveAtOnce = false;
        }
    }

    /// <summary>
    /// Makes every colour change of the move final: a bubble state still waiting to be entered is
    /// entered now, and a waiting colour whose fade has not ended yet is applied now. On a fast
    /// machine both have happened already; a long frame can bring the settle step first.
    /// </summary>
    private void ApplyPendingColours()
    {
        foreach (var cell in allCells)
        {
            cell.containedBubble.animationController.ApplyPendingTriggers();
            cell.ApplyColor();
        }
    }

    private void OnGameOver()
    {
        if (IsExhibition)
        {
            // A demo or a replay ends without a result: nothing is counted, shown or sent.
            return;
        }

        _lastGameResult.Score = score.Value;
        _lastGameResult.GameTime = gameTime.Value;
        _lastGameResult.MaxReached = _maxReached;
        _lastGameResult.MaxChain = _maxChain;
        _lastGameResult.NumberOfSession = _numberOfLoad;
        _lastGameResult.Moves = moveCount.Value;
        _lastGameResult.UndoUsed = UndoUsed;
        _lastGameResult.DailyDate = Mode == BoardMode.Daily && DailyDate is { } day ? DailyBoard.Format(day) : null;
        MessageBroker.Default.Publish(_lastGameResult);

        // The reaction also runs once at creation, when no game has been played: no sound then.
        if (_isBoardCreated)
        {
            PlaySound(GameSettings.GameOverSound, 1);
        }
    }

    private void PlayMoveSound(AudioClip? clip, float pitch)
    {
        if (!_finishingMoveAtOnce)
        {
            PlaySound(clip, pitch);
        }
    }

    private static void PlaySound(AudioClip? clip, float pitch) => SoundController.Instance?.PlaySound(clip, pitch);

    /// <summary>Drops the running move and the marks it left on the cells (benchmarks repeat one move).</summary>
    internal void ResetMoveForBenchmark()
    {
        foreach (var cell in selectedCells)
        {
            ClearMoveMarks(cell);
        }

        if (_moveSteps is { } steps)
        {
            foreach (var cell in steps.Cells)
            {
                ClearMoveMarks(cell);
            }
        }

        CancelRunningMove();
        userInputEnabled = true;
    }

    private static void ClearMoveMarks(HexCell cell)
    {
        cell.containedBubble.isDirty = false;
        cell.parent = null;
        cell.range = 0;
        cell.newColorIndex = -1;
        cell.isHighlighted = false;
    }

    private void CancelRunningMove()
    {
        _runningMove?.Kill();
        _runningMove = null;

        // The cells may be on their way out with their board: they are not held on to.
        _moveSteps?.Release();
    }
}
