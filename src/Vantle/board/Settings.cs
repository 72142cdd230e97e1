using Vantle.Engine;
using Vantle.Platform;

/// <summary>A named palette of the board: colour index i is drawn with entry (i mod count).</summary>
public sealed class BoardTheme
{
    public BoardTheme(string name, IReadOnlyList<Color32> colors)
    {
        Name = name;
        Colors = colors;
    }

    public string Name { get; }

    public IReadOnlyList<Color32> Colors { get; }

    /// <summary>Dark text on light colours, white text on dark ones, whichever reads better.</summary>
    public static Color32 LabelColorFor(Color32 background)
    {
        // Contrast ratios against white and against the dark label colour; the larger wins.
        var l = background.Luminance;
        var dark = new Color32(33, 30, 45);
        var againstWhite = 1.05f / (l + 0.05f);
        var againstDark = (l + 0.05f) / (dark.Luminance + 0.05f);
        return againstWhite >= againstDark ? Color32.White : dark;
    }
}

/// <summary>Design-time settings of the board: the cell template, palettes, clips, sounds and the save period.</summary>
public sealed class Settings
{
    public Prefab HexCellTemplate { get; init; } = null!;

    public IReadOnlyList<BoardTheme> Themes { get; init; } = [];

    /// <summary>The merge clip; its length is the time step of the move sequence.</summary>
    public AnimatorState MergeAnim { get; init; } = new("merge", 0.25f, []);

    /// <summary>The clip whose length is the last wait of the move sequence.</summary>
    public AnimatorState DestroyAnim { get; init; } = new("destroy", 0.3f, []);

    public float PitchStep { get; init; } = 0.1f;

    public AudioClip? MergeSound { get; init; }

    public AudioClip? MergeCompleteSound { get; init; }

    public AudioClip? AscensionSound { get; init; }

    public AudioClip? GameOverSound { get; init; }

    public AudioClip? ButtonSound { get; init; }

    /// <summary>The game is saved after every SavePerMove-th move; 0 or less disables it.</summary>
    public int SavePerMove { get; init; } = 1;
}
