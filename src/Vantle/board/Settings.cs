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

    /// <summary>How many numbers a board can show: 2 up to 2^62, the largest a number holds.</summary>
    public const int LookCount = 62;

    /// <summary>
    /// The pass through the palette a colour index is in: 0 for the palette's own colours, 1 for
    /// the numbers after them, and so on. Past the first pass a disc carries as many small pips
    /// as its pass, so 131,072 never passes for 2.
    /// </summary>
    public int CycleOf(int index) => index < 0 ? 0 : index / Colors.Count;

    /// <summary>
    /// The disc colour of an index: the palette's own for the first pass; in later passes the same
    /// hue made darker and lighter in turn (a dark colour lighter first), further each time round, so numbers a pass apart also
    /// differ in brightness besides their pips.
    /// </summary>
    public Color32 ColorAt(int index)
    {
        var count = Colors.Count;
        var i = ((index % count) + count) % count;
        var cycle = CycleOf(index);
        if (cycle == 0)
        {
            return Colors[i];
        }

        // The first pass after the palette's own goes away from the colour's brightness (a dark
        // colour lighter, a light one darker), the next the other way, and so on.
        var darker = (cycle % 2 == 1) != (Colors[i].Luminance < 0.12f);
        var toward = darker ? new Color32(20, 18, 30) : Color32.White;
        var amount = ((cycle + 1) / 2) switch { 1 => 0.3f, 2 => 0.5f, _ => 0.62f };
        return Color32.Lerp(Colors[i], toward, amount);
    }

    /// <summary>The index whose disc colour is <paramref name="color"/>, or -1 for a colour between two (a fade).</summary>
    public int IndexOf(Color32 color)
    {
        for (var i = 0; i < LookCount; i++)
        {
            if (ColorAt(i) == color)
            {
                return i;
            }
        }

        return -1;
    }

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
