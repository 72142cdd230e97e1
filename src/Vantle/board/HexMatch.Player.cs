using R3;

/// <summary>What the player chooses for the board: the palette, and the best score kept per board size.</summary>
public sealed partial class HexMatch
{
    /// <summary>The player's palette by name; it wins over the configuration's theme. Null: the configuration's.</summary>
    public string? PaletteOverride { get; private set; }

    /// <summary>The palette the cells are painted from now.</summary>
    public BoardTheme Palette => _themeColors ?? GameSettings.Themes[0];

    /// <summary>
    /// Repaints the board in the palette named <paramref name="name"/> and keeps it for later
    /// games; null hands the choice back to the configuration (from the next game on, and now
    /// when the configuration's palette is known).
    /// </summary>
    public void ApplyPalette(string? name)
    {
        var wasOverridden = PaletteOverride is not null;
        PaletteOverride = name;
        var theme = FindTheme(name);
        if (theme is null && wasOverridden && (Config ?? RemoteConfigWrapper.Instance) is not null)
        {
            theme = FindTheme(ConfiguredPaletteName()) ?? GameSettings.Themes[0];
        }

        if (theme is null)
        {
            return;
        }

        _themeColors = theme;
        foreach (var cell in allCells)
        {
            cell.UpdateColor();
        }
    }

    /// <summary>The palette the configuration names (the board's own choice when the player makes none).</summary>
    public string ConfiguredPaletteName() => ConfigOrDefault().GetStringValue(Constants.ConfigColorThemeName, "Default");

    private BoardTheme? FindTheme(string? name)
    {
        if (name is null)
        {
            return null;
        }

        foreach (var theme in GameSettings.Themes)
        {
            if (string.Equals(theme.Name, name, StringComparison.Ordinal))
            {
                return theme;
            }
        }

        return null;
    }

    /// <summary>Automation's board size (--board-size): every game is played on it, a saved game of another size is not resumed.</summary>
    public int? FixedBoardSize { get; set; }

    /// <summary>The size the player chose for the next new game; taken (and cleared) by the next restart that starts one.</summary>
    public int? NextGameSize { get; set; }

    /// <summary>
    /// The size of the player's own board a restart lays out: automation's fixed size; else, when the saved
    /// game is resumed, that game's own size (a saved game keeps its size); else the player's
    /// choice for a new game, when one is waiting; else the size played last.
    /// </summary>
    private void ChooseBoardSize(bool loadSaved)
    {
        if (ModeSpec is { } spec)
        {
            // The daily board, a demo and a replay are of their spec's size.
            boardSize.Value = spec.BoardSize;
            return;
        }

        if (FixedBoardSize is { } fixedSize)
        {
            boardSize.Value = fixedSize;
            return;
        }

        if (loadSaved && SavedGameRings() is { } saved)
        {
            // The game after the resumed one is on the size the board was set to.
            if (saved != boardSize.Value)
            {
                NextGameSize ??= boardSize.Value;
            }

            boardSize.Value = saved;
            return;
        }

        if (NextGameSize is { } next)
        {
            boardSize.Value = next;
            NextGameSize = null;
        }
    }

    /// <summary>
    /// The size of the saved game's board: this board's size when every saved cell is on it (a
    /// list of fewer cells is a game of this size), else the smallest size that has them all;
    /// null without a file that could be resumed. Read quietly: the load that follows reports a
    /// refused file.
    /// </summary>
    private int? SavedGameRings()
    {
        GameModel? model;
        try
        {
            if (Vantle.Platform.RegularFile.TryReadSmall(SavePath, GameModel.MaxFileBytes, out var bytes) != Vantle.Platform.SmallFileStatus.Read)
            {
                return null;
            }

            model = GameModel.FromJson(Vantle.Platform.RegularFile.Utf8Text(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (model is null || !model.IsValid() || model.IsGameOver || model.HexList is not { Count: > 0 } cells)
        {
            return null;
        }

        if (HoldsAll(boardSize.Value, cells))
        {
            return boardSize.Value;
        }

        for (var rings = 1; rings <= MaxRestoredRings; rings++)
        {
            if (HoldsAll(rings, cells))
            {
                return rings;
            }
        }

        return null;
    }

    private const int MaxRestoredRings = 12;

    private bool HoldsAll(int rings, List<HexData> cells)
    {
        var names = new HashSet<string>(CellNamesFor(rings, sideLength), StringComparer.Ordinal);
        foreach (var cell in cells)
        {
            if (cell?.CellName is not { } name || !names.Contains(name))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Each board size keeps its own best: a board of another size shows that size's best.</summary>
    private void FollowSizeBests() =>
        boardSize.Skip(1).Subscribe(_ => highscore.Value = ReadStoredHighScore()).AddTo(Disposables);
}
