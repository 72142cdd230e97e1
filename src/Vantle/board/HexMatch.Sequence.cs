using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>The move sequence after a merge, the settle step, the end-of-game test and the game-over reaction.</summary>
public sealed partial class HexMatch
{
    private Sequence? _runningMove;
    private bool _finishingMoveAtOnce;
    private bool[] _visited = [];

    /// <summary>Lays out the move as one timed sequence: merges ring by ring, sounds, refill, settle.</summary>
    public void DropBubbles()
    {
        lastMoveTime.Value = gameTime.Value;
        moveCount.Value += 1;

        var a = 0;
        foreach (var cell in allCells)
        {
            a = Math.Max(a, cell.range);
        }

        var m = mergeDuration;
        var sequence = Scene.Tweens.Sequence();
        _runningMove = sequence;

        foreach (var cell in allCells)
        {
            if (!cell.containedBubble.isDirty)
            {
                continue;
            }

            cell.SetCrownActive(false);
            InsertTrigger(sequence, m * (a - cell.range), cell.containedBubble.animationController, cell.range == 0 ? "isDestroying" : "isMerge");
        }

        var settings = GameSettings;
        for (var b = 0; b < a; b++)
        {
            var pitch = 1 + (settings.PitchStep * b);
            sequence.InsertCallback(m * b, () => PlayMoveSound(settings.MergeSound, pitch));
        }

        if (_maxReached > _maxReachedSound)
        {
            sequence.InsertCallback(m * a, () => PlayMoveSound(settings.AscensionSound, 1));
            _maxReachedSound = _maxReached;
        }

        sequence.InsertCallback(m * a, () => PlayMoveSound(settings.MergeCompleteSound, 0.85f));
        sequence.InsertCallback(m * (a + 1), Refill);
        sequence.InsertCallback((m * (a + 1)) + destroyDuration, OnSettleComplete);
        ResetAllCells();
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
            isGameOver.Value = true;
        }

        if (GameSettings.SavePerMove >= 1 && moveCount.Value % GameSettings.SavePerMove == 0)
        {
            Save();
        }

        MessageBroker.Default.Publish(new SettleComplete { MoveCount = moveCount.Value });
    }

    /// <summary>True when no group of same-coloured neighbours reaches the minimum chain length.</summary>
    public bool IsGameFinished()
    {
        var count = allCells.Count;
        if (_visited.Length < count)
        {
            _visited = new bool[count];
        }

        var visited = _visited;
        Array.Clear(visited, 0, count);
        var min = minSelectedTiles.Value;
        var queue = SearchQueue();
        var neighbourIndex = _neighbourIndex;
        for (var s = 0; s < count; s++)
        {
            if (visited[s])
            {
                continue;
            }

            // The group of the first cell not yet counted, stopping as soon as it is long enough.
            var colour = allCells[s].colorIndex;
            if (min <= 1)
            {
                return false;
            }

            visited[s] = true;
            queue[0] = s;
            var size = 1;
            for (var head = 0; head < size; head++)
            {
                var first = queue[head] * NeighbourCount;
                for (var k = first; k < first + NeighbourCount; k++)
                {
                    var n = neighbourIndex[k];
                    if (n >= 0 && !visited[n] && allCells[n].colorIndex == colour)
                    {
                        visited[n] = true;
                        queue[size++] = n;
                        if (size >= min)
                        {
                            return false;
                        }
                    }
                }
            }
        }

        return true;
    }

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
        _lastGameResult.Score = score.Value;
        _lastGameResult.GameTime = gameTime.Value;
        _lastGameResult.MaxReached = _maxReached;
        _lastGameResult.MaxChain = _maxChain;
        _lastGameResult.NumberOfSession = _numberOfLoad;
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
        CancelRunningMove();
        foreach (var cell in allCells)
        {
            cell.containedBubble.isDirty = false;
            cell.parent = null;
            cell.range = 0;
            cell.newColorIndex = -1;
            cell.isHighlighted = false;
        }

        userInputEnabled = true;
    }

    private void CancelRunningMove()
    {
        _runningMove?.Kill();
        _runningMove = null;
    }

}
