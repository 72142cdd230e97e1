using System.Numerics;
using Vantle.Core;
using Vantle.Engine;

/// <summary>Layout, colouring, start and restart of a board.</summary>
public sealed partial class HexMatch
{
    /// <summary>Clears the board and starts a game; with <paramref name="loadSaved"/> false the saved game is deleted first.</summary>
    public void RestartGame(bool loadSaved)
    {
        // A move still playing belongs to the board being removed: it is cancelled here so that
        // none of its later steps touches a cell of the old board.
        CancelRunningMove();
        ChooseBoardSize(loadSaved);

        for (var i = rootObject.ChildCount - 1; i >= 0; i--)
        {
            Scene.Destroy(rootObject.GetChild(i).SceneObject);
        }

        allBubbles.Clear();
        allCells.Clear();
        selectedCells.Clear();

        if (!loadSaved)
        {
            DeleteSavedGame();
        }

        StartLevel();
    }

    public void StartLevel()
    {
        score.Value = 0;

        // Each game has its own clock (a restored game takes its saved time when it loads).
        gameTime.Value = 0;
        lastMoveTime.Value = 0;
        _isBoardCreated = false;
        ResetUndo();
        _maxReached = _maxReachedSound = 0;
        _maxChain = 0;

        CreateGrid();

        if (Scene.MainCamera is { } camera)
        {
            camera.OrthographicSize = CameraSizeFor(levelDimensions.X);
        }

        var start = new GameStart { NewGame = true };
        _numberOfLoad = 0;

        // A refused file is deleted by the restart below; where the delete fails (a directory
        // that refuses it) the fresh start must not read the same file again, for ever.
        if (!_refusingSavedGame && SaveFileName is not null && HasSavedGame())
        {
            if (!Load())
            {
                _refusingSavedGame = true;
                try
                {
                    RestartGame(false);
                }
                finally
                {
                    _refusingSavedGame = false;
                }

                return;
            }

            start.NewGame = false;
            _numberOfLoad += 1;
        }
        else if (moveCount.Value >= 1)
        {
            SessionHelper.NewGame();
        }

        start.Session = SessionHelper.Session;
        NoteBoardChanged();
        isGameOver.OnNext(false);
        userInputEnabled = true;
        MessageBroker.Default.Publish(start);
        _isBoardCreated = true;
    }

    /// <summary>The camera's orthographic size for a board of the given width in cells.</summary>
    public static float CameraSizeFor(float width) => ((((width + 1) * 0.5f) - 3) * 150 + 750) * 1.62f;

    public void CreateGrid()
    {
        _cachedCells.Clear();

        var s = sideLength;
        LayOut(levelDimensions, s, out botLeft, out topRight, out rad, out mid);

        // The next game of the run goes on with the launch's stream where the last one left it.
        if (_modelDrawsFromRun)
        {
            _runDraws = _model.Stream.Draws;
        }

        // The daily board, a demo and a replay are laid out from their own spec (seed and rules);
        // the run's stream is left where it stands for the player's own next game.
        var tuned = ReadGameTuning();
        var spec = ModeSpec ?? tuned with { Seed = _runSeed, SeedDraws = _runDraws };
        _model.Start(spec);
        _modelDrawsFromRun = ModeSpec is null;
        StartRecord(spec, null);

        var shape = _model.Shape;
        var numbers = _model.Numbers;
        var maxIndex = 0;
        for (var k = 0; k < shape.CellCount; k++)
        {
            var axial = shape.Axial[k];
            var offset = shape.Offsets[k];
            var name = shape.Names[k];
            var obj = Scene.Instantiate(GameSettings.HexCellTemplate, rootObject);
            obj.Transform.LocalPosition = HexHelper.axialToScreen(axial, s) - mid;
            obj.Name = name;
            var cell = obj.GetComponent<HexCell>() ?? throw new InvalidOperationException("the cell template has no HexCell");
            cell.Board = this;
            cell.axialCoordinate = axial;
            cell.offsetCoordinate = offset;
            cell.LayoutIndex = k;
            allCells.Add(cell);
            _cachedCells.Add(name, cell);
            allBubbles.Add(cell.containedBubble);
            cell.colorIndex = numbers[k];
            cell.UpdateColor();
            maxIndex = Math.Max(maxIndex, cell.colorIndex);
        }

        RebuildCellIndex();
        _maxReached = _maxReachedSound = HexHelper.IndexToNumber(maxIndex);
        ShowCrownOnCells();
    }

    /// <summary>The names of the cells a board of <paramref name="size"/> lays out, in layout order.</summary>
    public static List<string> CellNamesFor(int size, float sideLength)
    {
        var n = (2 * size) - 1;
        var names = new List<string>();
        LayOut(new Vector2(n, n), sideLength, out _, out _, out var radius, out var middle);
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                if (BoardShape.IsOnBoard(i, j, sideLength, middle, radius, out _, out _))
                {
                    names.Add(GetCellNameByOffset(new Vector2(i, j)));
                }
            }
        }

        return names;
    }

    /// <summary>The corners, radius and centre of a board of the given dimensions in cells.</summary>
    private static void LayOut(Vector2 dimensions, float s, out Vector2 bottomLeft, out Vector2 topRightCorner, out float radius, out Vector2 middle) =>
        BoardShape.LayOut(dimensions, s, out bottomLeft, out topRightCorner, out radius, out middle);

    /// <summary>A new record for the game laid out from a board spec (with its start when it did not begin from that board spec).</summary>
    private void StartRecord(BoardSpec spec, RecordStart? start)
    {
        _record = new GameRecord(spec, start);
        _recordFrameBase = Scene.FrameCount;
    }

    /// <summary>The debug panel changed the minimum chain or the logarithm base in play: the model and the record follow.</summary>
    private void OnRulesChanged()
    {
        if (!_isBoardCreated)
        {
            return;
        }

        var minChain = Math.Max(1, minSelectedTiles.Value);
        var logBase = Math.Max(2, pointSize.Value);
        if (_model.Spec.MinChain == minChain && _model.Spec.LogBase == logBase)
        {
            return;
        }

        _model.SetRules(minChain, logBase);
        _record?.Add(RecordEntry.RulesAt(minChain, logBase, GameFrame));
    }

    /// <summary>The rules of the next game: the configuration read once, with the scene's board size, chain and base.</summary>
    private BoardSpec ReadGameTuning()
    {
        var config = ConfigOrDefault();
        var curve = config.GetFloatValue(Constants.ConfigFloatDifficultyCurve, 2f);
        if (!(curve > 0))
        {
            EngineServices.Log.Error("wrong config: " + Constants.ConfigFloatDifficultyCurve + " = " + curve.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not a positive number; 2 is used");
            curve = 2;
        }

        var colorCount = config.GetIntValue(Constants.ConfigIntSpawnColorCount, 6);
        if (colorCount == 0)
        {
            colorCount = 6;
        }

        // The player's own palette (the colour-blind one) wins over the configuration's, in every game.
        var themeName = PaletteOverride ?? config.GetStringValue(Constants.ConfigColorThemeName, "Default");
        _themeColors = FindTheme(themeName) ?? FindTheme(config.GetStringValue(Constants.ConfigColorThemeName, "Default")) ?? GameSettings.Themes[0];

        var round = BoardSpec.ParseRound(config.GetStringValue(Constants.ConfigStrRoundMethod, "Floor"));
        _roundFunc = round switch
        {
            RoundMethod.Round => RoundToInt,
            RoundMethod.Ceil => CeilToInt,
            _ => FloorToInt,
        };

        _discardLowerColors = config.GetBooleanValue(Constants.ConfigBoolDiscardLowerColors, false);
        _discardMilestone = config.GetIntValue(Constants.ConfigIntDiscardMilestone, 8);
        _discardInterval = config.GetIntValue(Constants.ConfigIntDiscardInterval, 1);
        return new BoardSpec
        {
            BoardSize = Math.Clamp(boardSize.Value, 1, BoardSpec.MaxBoardSize),
            MinChain = Math.Max(1, minSelectedTiles.Value),
            LogBase = Math.Max(2, pointSize.Value),
            Round = round,
            ColorCount = Math.Clamp(colorCount, 1, TuningRanges.MaxColorCount),
            Curve = float.IsFinite(curve) ? curve : TuningRanges.DefaultCurve,
            DiscardLowerColors = _discardLowerColors,
            DiscardMilestone = Math.Max(0, _discardMilestone),
            DiscardInterval = Math.Max(0, _discardInterval),
        };
    }
}
