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

    /// <summary>Each board size keeps its own best: a board of another size shows that size's best.</summary>
    private void FollowSizeBests() =>
        boardSize.Skip(1).Subscribe(_ => highscore.Value = ReadStoredHighScore()).AddTo(Disposables);
}
