using Vantle.Engine;

/// <summary>The saved game: save, load, the pause and quit handling and the stored high score.</summary>
public sealed partial class HexMatch
{
    /// <summary>The saved game's full path, computed once.</summary>
    public string SavePath
    {
        get
        {
            if (string.IsNullOrEmpty(_savePath))
            {
                _savePath = EngineServices.Paths.PersistentDataPath + "/" + (SaveFileName ?? "saved.json");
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
        if (BestScoreKey is not { } key)
        {
            // A demo or a replay sets no best.
            return;
        }

        highscore.Value = value;
        EngineServices.Prefs.SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        EngineServices.Prefs.SaveInBackground();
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

        // The quit waits for the last write.
        EngineServices.Files.Flush(SavePath);
    }

    private void Save()
    {
        if (SaveFileName is null)
        {
            return;
        }

        if (!_isBoardCreated)
        {
            // A pause or a quit before the board is laid out (a run of one frame, a quit during
            // the start-up) has no game to save: the file of an earlier game stays as it is.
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
            model.HexList!.Add(new HexData { CellName = GetCellNameByOffset(cell.offsetCoordinate), CellColor = _model.NumberAt(cell.LayoutIndex) });
        }

        model.RandomState = SpawnColorStrategy.GetState();
        model.NumberOfLoad = _numberOfLoad;
        model.Stream = new SavedStream { Seed = _model.Stream.Seed, Draws = _model.Stream.Draws };
        if (_record is { } record)
        {
            record.Claim(_model);
            model.Record = new SavedRecord { Value = record };
        }

        model.DailyDate = DailyDate is { } day ? DailyBoard.Format(day) : null;
        model.MaxChain = _maxChain;
        SaveUndo(model);
        try
        {
            // The snapshot is taken here; a worker puts it on disk (the quit waits for it).
            model.WriteInBackground(SavePath);
        }
        catch (Exception e)
        {
            // Whatever failed (a value JSON cannot hold; the disk's failures are the writer's to
            // log), play goes on; the previous file, if any, is still whole because writes are atomic.
            EngineServices.Log.Error("saved game not written to " + SavePath + ": " + e.Message);
        }
    }

    /// <summary>
    /// Restores the saved game onto the board just laid out. The whole file is checked before any
    /// of it takes effect: a refused file (one line says why) changes nothing.
    /// </summary>
    private bool Load()
    {
        var model = ReadSavedGame();
        if (model is null)
        {
            return false;
        }

        var refusal = WhyRefused(model);
        if (refusal is not null)
        {
            if (model.IsValid() && model.IsGameOver)
            {
                EngineServices.Log.Info("saved game " + refusal + "; starting a new game");
            }
            else
            {
                EngineServices.Log.Error("saved game refused: " + refusal + "; starting a new game");
            }

            return false;
        }

        var window = TuningRanges.PlayableWindow(model.RandomState!, out var mended);
        if (mended is not null)
        {
            EngineServices.Log.Info("saved game's " + mended);
        }

        score.Value = Abs(model.Score);
        gameTime.Value = model.GameTime;
        moveCount.Value = model.Move;
        SpawnColorStrategy.RestoreState(window);

        var maxIndex = 0;
        foreach (var entry in model.HexList!)
        {
            var cell = _cachedCells[entry.CellName];
            cell.colorIndex = entry.CellColor;
            _model.SetNumber(cell.LayoutIndex, entry.CellColor);
            cell.UpdateColor();
            maxIndex = Math.Max(maxIndex, entry.CellColor);
        }

        _maxReached = _maxReachedSound = HexHelper.IndexToNumber(maxIndex);
        _numberOfLoad = model.NumberOfLoad;
        ResumeStreamAndRecord(model);
        if (model.MaxChain is > 0 and var chain && chain > _maxChain)
        {
            _maxChain = Math.Min(chain, _model.CellCount);
            _model.SetProgress(_model.Score, _model.Moves, _model.MaxReached, _maxChain);
        }

        LoadUndo(model);
        ShowCrownOnCells();
        return true;
    }

    /// <summary>The record in the file at <see cref="SavePath"/>; null (with a line saying why) when it cannot be read.</summary>
    private GameModel? ReadSavedGame()
    {
        // A save still on its way to the disk is read as it was handed over.
        if (EngineServices.Files.TryGetPending(SavePath, out var pending))
        {
            return pending is null ? new GameModel() : GameModel.FromJson(pending);
        }

        if (!File.Exists(SavePath))
        {
            return new GameModel();
        }

        string? text;
        try
        {
            // Null (with its line) for a FIFO, a device or a file past the limit.
            text = Vantle.Platform.AtomicFile.ReadSmallText(SavePath, GameModel.MaxFileBytes, EngineServices.Log, "saved game");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineServices.Log.Error("saved game unreadable (" + e.Message + "); starting a new game");
            return null;
        }

        if (text is null)
        {
            return null;
        }

        var read = GameModel.FromJson(text, out var problem);
        if (read is null)
        {
            EngineServices.Log.Error("saved game " + problem + "; starting a new game");
        }

        return read;
    }

    /// <summary>
    /// Why a saved game cannot be resumed on this board, or null when it can: a game of another
    /// format or already finished, a missing part, a number the game could not write back, or a
    /// cell this board does not have or cannot show.
    /// </summary>
    private string? WhyRefused(GameModel model)
    {
        if (!model.IsValid())
        {
            return "its format version is " + model.DataVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", not " + GameModel.Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (model.IsGameOver)
        {
            return "is of a finished game";
        }

        if (WhyNotThisDay(model) is { } otherDay)
        {
            return otherDay;
        }

        if (model.RandomState is null)
        {
            return "it has no spawner state";
        }

        if (!model.HasHexList || model.HexList is null)
        {
            return "it has no cell list";
        }

        if (!float.IsFinite(model.GameTime))
        {
            return "its game time is not a finite number";
        }

        if (!float.IsFinite(model.RandomState.CurveCoefficient))
        {
            return "its spawner curve is not a finite number";
        }

        for (var i = 0; i < model.HexList.Count; i++)
        {
            var entry = model.HexList[i];
            if (entry is null || entry.CellName is null)
            {
                return "cell entry " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " has no cell name";
            }

            if (!_cachedCells.ContainsKey(entry.CellName))
            {
                return "it names a cell " + Printable(entry.CellName) + " that this board does not have";
            }

            if (entry.CellColor is < 0 or > MAX_COLOR_INDEX)
            {
                return "it gives cell " + entry.CellName + " the colour " + entry.CellColor.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", outside 0 to " + MAX_COLOR_INDEX.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return null;
    }

    /// <summary>A text from a file, short and without control characters, fit for one log line.</summary>
    private static string Printable(string text)
    {
        const int Longest = 40;
        var shown = text.Length > Longest ? text[..Longest] + "…" : text;
        return "\"" + string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c)) + "\"";
    }

    /// <summary>Whether there is a saved game: the one on its way to the disk, else the file.</summary>
    private bool HasSavedGame() =>
        EngineServices.Files.TryGetPending(SavePath, out var pending) ? pending is not null : File.Exists(SavePath);

    /// <summary>Deletes the file after any write still on its way (on the writer's worker).</summary>
    private void DeleteSavedGame()
    {
        if (SaveFileName is null)
        {
            // A demo or a replay has no saved game: the player's own file is not its to delete.
            return;
        }

        EngineServices.Files.Delete(SavePath, "saved game could not be deleted");
    }

    private static long Abs(long value) => value == long.MinValue ? long.MaxValue : Math.Abs(value);
}
