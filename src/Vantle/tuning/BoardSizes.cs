using System.Globalization;

/// <summary>A board size a player picks: its name, the rings around the middle cell, its cells and its statistics key.</summary>
public sealed record BoardSizeChoice(string Name, int Rings, string Key)
{
    public int Cells => BoardSizes.CellCount(Rings);

    /// <summary>"Small (19)": the name and the cells.</summary>
    public string Caption => Name + " (" + Cells.ToString(CultureInfo.InvariantCulture) + ")";
}

/// <summary>
/// The four board sizes offered to players (the debug panel and --board-size reach others). A
/// size is the board's ring count (<c>HexMatch.boardSize</c>): 3 rings hold 19 cells.
/// </summary>
public static class BoardSizes
{
    public static readonly BoardSizeChoice Small = new("Small", 3, "small");
    public static readonly BoardSizeChoice Medium = new("Medium", 4, "medium");
    public static readonly BoardSizeChoice Large = new("Large", 5, "large");
    public static readonly BoardSizeChoice Huge = new("Huge", 6, "huge");

    public static IReadOnlyList<BoardSizeChoice> All { get; } = [Small, Medium, Large, Huge];

    /// <summary>The size of a new player, and the size of every game before sizes could be chosen.</summary>
    public static BoardSizeChoice Default => Small;

    /// <summary>Cells of a hexagonal board of <paramref name="rings"/> rings, 3r(r-1)+1 (the players' sizes; larger boards are rounder).</summary>
    public static int CellCount(int rings) => rings < 1 ? 0 : (3 * rings * (rings - 1)) + 1;

    public static BoardSizeChoice? Find(int rings)
    {
        foreach (var size in All)
        {
            if (size.Rings == rings)
            {
                return size;
            }
        }

        return null;
    }

    /// <summary>Index of a size in <see cref="All"/>, or -1.</summary>
    public static int IndexOf(int rings)
    {
        for (var i = 0; i < All.Count; i++)
        {
            if (All[i].Rings == rings)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The preference key of the best score of a size: the default size keeps the key every
    /// earlier version wrote ("meta_highScore"), so a returning player's best stays theirs; the
    /// other players' sizes add their cell count ("meta_highScore_37"), other sizes their rings
    /// ("meta_highScore_r10").
    /// </summary>
    public static string HighScoreKey(int rings) => rings == Default.Rings
        ? Constants.PrefHighScore
        : Find(rings) is { } size
            ? Constants.PrefHighScore + "_" + size.Cells.ToString(CultureInfo.InvariantCulture)
            : Constants.PrefHighScore + "_r" + rings.ToString(CultureInfo.InvariantCulture);
}
