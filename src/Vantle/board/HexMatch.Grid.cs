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
        _isBoardCreated = false;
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
        if (!_refusingSavedGame && File.Exists(SavePath))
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

        var x = levelDimensions.X;
        var y = levelDimensions.Y;
        var s = sideLength;
        LayOut(levelDimensions, s, out botLeft, out topRight, out rad, out mid);

        ReadGameTuning();

        var maxIndex = 0;
        for (var i = 0; i < y; i++)
        {
            for (var j = 0; j < x; j++)
            {
                if (!IsOnBoard(i, j, s, mid, rad, out var axial, out var d))
                {
                    continue;
                }

                var obj = Scene.Instantiate(GameSettings.HexCellTemplate, rootObject);
                obj.Transform.LocalPosition = d;
                var offset = new Vector2(i, j);
                var name = GetCellNameByOffset(offset);
                obj.Name = name;
                var cell = obj.GetComponent<HexCell>() ?? throw new InvalidOperationException("the cell template has no HexCell");
                cell.Board = this;
                cell.axialCoordinate = axial;
                cell.offsetCoordinate = offset;
                cell.LayoutIndex = allCells.Count;
                allCells.Add(cell);
                _cachedCells.Add(name, cell);
                allBubbles.Add(cell.containedBubble);
                cell.colorIndex = SpawnColorStrategy.GetRandomColor();
                cell.UpdateColor();
                maxIndex = Math.Max(maxIndex, cell.colorIndex);
            }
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
                if (IsOnBoard(i, j, sideLength, middle, radius, out _, out _))
                {
                    names.Add(GetCellNameByOffset(new Vector2(i, j)));
                }
            }
        }

        return names;
    }

    /// <summary>The corners, radius and centre of a board of the given dimensions in cells.</summary>
    private static void LayOut(Vector2 dimensions, float s, out Vector2 bottomLeft, out Vector2 topRightCorner, out float radius, out Vector2 middle)
    {
        var x = dimensions.X;
        var m = (dimensions.Y - 1) * 0.5f;
        var c = (x - 1) * 0.5f;
        var f = MathF.Floor(m * 0.5f);
        bottomLeft = HexHelper.axialToScreen(new Vector2(-f, m), s);
        topRightCorner = HexHelper.axialToScreen(new Vector2(x - 1 - f, m), s);
        radius = MathF.Ceiling((topRightCorner.Y - bottomLeft.Y) * 0.5f);
        middle = HexHelper.axialToScreen(new Vector2(c - f, m), s);
    }

    /// <summary>Whether the cell at offset (i, j) lies inside the board's circle; its axial coordinate and offset from the centre.</summary>
    private static bool IsOnBoard(int i, int j, float s, Vector2 middle, float radius, out Vector2 axial, out Vector2 fromMiddle)
    {
        axial = new Vector2(i - MathF.Floor(j * 0.5f), j);
        fromMiddle = HexHelper.axialToScreen(axial, s) - middle;
        return MathF.Sqrt((fromMiddle.X * fromMiddle.X) + (fromMiddle.Y * fromMiddle.Y)) <= radius;
    }

    private void ReadGameTuning()
    {
        var config = ConfigOrDefault();
        var curve = config.GetFloatValue(Constants.ConfigFloatDifficultyCurve, 2f);
        if (curve <= 0)
        {
            EngineServices.Log.Error("wrong config");
            curve = 2;
        }

        var colorCount = config.GetIntValue(Constants.ConfigIntSpawnColorCount, 6);
        if (colorCount == 0)
        {
            colorCount = 6;
        }

        var themeName = PaletteOverride ?? config.GetStringValue(Constants.ConfigColorThemeName, "Default");
        _themeColors = GameSettings.Themes[0];
        foreach (var theme in GameSettings.Themes)
        {
            if (string.Equals(theme.Name, themeName, StringComparison.Ordinal))
            {
                _themeColors = theme;
                break;
            }
        }

        _roundFunc = config.GetStringValue(Constants.ConfigStrRoundMethod, "Floor") switch
        {
            "Round" => RoundToInt,
            "Ceil" => CeilToInt,
            _ => FloorToInt,
        };

        _discardLowerColors = config.GetBooleanValue(Constants.ConfigBoolDiscardLowerColors, false);
        _discardMilestone = config.GetIntValue(Constants.ConfigIntDiscardMilestone, 8);
        _discardInterval = config.GetIntValue(Constants.ConfigIntDiscardInterval, 1);

        SpawnColorStrategy.Init(colorCount, curve);
    }
}
