using Vantle.Engine;

/// <summary>The saved game: save, load, the pause and quit handling and the stored high score.</summary>
public sealed partial class HexMatch
{
    private const int HighestSavedColorCount = MAX_COLOR_INDEX + 1;

    /// <summary>The saved game's full path, computed once.</summary>
    public string SavePath
    {
        get
        {
            if (string.IsNullOrEmpty(_savePath))
            {
                _savePath = EngineServices.Paths.PersistentDataPath + "/" + "saved.json";
            }

            return _savePath;
        }
    }

    /// <summary>
    /// Keeps a new best score and writes the preferences at once: a process that dies later (a kill,
    /// a crash, a power cut) must not take the best score with it while the finished game is saved.
    /// </summary>
    public void SetHighScore(long value)
    {
        highscore.Value = value;
        EngineServices.Prefs.SetString(Constants.PrefHighScore, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        EngineServices.Prefs.Save();
    }

    protected internal override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus)
        {
            // A move still playing is finished first: the file must never hold the move's score
            // with the cells from before it.
            FinishRunningMove();
            Save();
            _savedPauseState = isPaused.Value;
            isPaused.Value = true;
        }
        else
        {
            isPaused.Value = _savedPauseState;
        }
    }

    protected internal override void OnApplicationQuit()
    {
        FinishRunningMove();
        Save();
    }

    private void Save()
    {
        if (!_isBoardCreated)
        {
            EngineServices.Log.Error("board not ready to save");
            return;
        }

        var model = new GameModel
        {
            IsGameOver = isGameOver.Value,
            GameTime = gameTime.Value,
            Score = Abs(score.Value),
            Move = moveCount.Value,
            HexList = new List<HexData>(_cachedCells.Count),
        };
        foreach (var cell in _cachedCells.Values)
        {
            model.HexList!.Add(new HexData { CellName = GetCellNameByOffset(cell.offsetCoordinate), CellColor = cell.colorIndex });
        }

        model.RandomState = SpawnColorStrategy.GetState();
        model.NumberOfLoad = _numberOfLoad;
        try
        {
            model.FlushToFile(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Play goes on; the previous file (if any) is still whole because writes are atomic.
            EngineServices.Log.Error("saved game not written to " + SavePath + ": " + e.Message);
        }
    }

    private bool Load()
    {
        var model = new GameModel();
        if (File.Exists(SavePath))
        {
            string text;
            try
            {
                text = File.ReadAllText(SavePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineServices.Log.Error("saved game unreadable (" + e.Message + "); starting a new game");
                return false;
            }

            var read = GameModel.FromJson(text);
            if (read is null)
            {
                EngineServices.Log.Error("saved game is not valid JSON; starting a new game");
                return false;
            }

            model = read;
        }

        if (!model.IsValid() || model.IsGameOver)
        {
            return false;
        }

        if (model.RandomState is null || !model.HasHexList || !IsSane(model.RandomState))
        {
            EngineServices.Log.Error("saved game lacks its spawner state or cell list, or holds impossible values; starting a new game");
            return false;
        }

        score.Value = Abs(model.Score);
        gameTime.Value = model.GameTime;
        moveCount.Value = model.Move;
        SpawnColorStrategy.RestoreState(model.RandomState);

        var maxIndex = 0;
        var result = true;
        foreach (var entry in model.HexList!)
        {
            if (entry is null || entry.CellName is null || !_cachedCells.TryGetValue(entry.CellName, out var cell)
                || entry.CellColor < 0 || entry.CellColor > MAX_COLOR_INDEX)
            {
                result = false;
                break;
            }

            cell.colorIndex = entry.CellColor;
            cell.UpdateColor();
            maxIndex = Math.Max(maxIndex, entry.CellColor);
        }

        _maxReached = _maxReachedSound = HexHelper.IndexToNumber(maxIndex);
        _numberOfLoad = model.NumberOfLoad;
        ShowCrownOnCells();
        return result;
    }

    private void DeleteSavedGame()
    {
        try
        {
            if (File.Exists(SavePath))
            {
                File.Delete(SavePath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineServices.Log.Error("saved game could not be deleted: " + e.Message);
        }
    }

    /// <summary>A spawner state the board can play with (a hostile file could ask for a huge window).</summary>
    private static bool IsSane(SpawnStrategy.State state) =>
        state.MinColorIndex is >= 0 and <= MAX_COLOR_INDEX
        && state.MaxColorCount is >= 0 and <= HighestSavedColorCount
        && float.IsFinite(state.CurveCoefficient)
        && state.CurveCoefficient > 0;

    private static long Abs(long value) => value == long.MinValue ? long.MaxValue : Math.Abs(value);
}
