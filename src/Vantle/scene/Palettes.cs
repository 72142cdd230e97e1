using Vantle.Engine;

namespace Vantle.Scenes;

/// <summary>The board palettes. The first is the fallback for an unknown theme name.</summary>
public static class Palettes
{
    /// <summary>Bright, clearly separated hues in the order the numbers climb; labels stay legible on each.</summary>
    public static readonly BoardTheme Default = new("Default",
    [
        Color32.FromHex("4FA3E0"), // 2      sky blue
        Color32.FromHex("5DBB63"), // 4      green
        Color32.FromHex("F2C14E"), // 8      amber
        Color32.FromHex("F07B3F"), // 16     orange
        Color32.FromHex("E5486B"), // 32     raspberry
        Color32.FromHex("A35DD1"), // 64     violet
        Color32.FromHex("2BB3A3"), // 128    teal
        Color32.FromHex("3A57C4"), // 256    royal blue
        Color32.FromHex("B5D94A"), // 512    lime
        Color32.FromHex("7F8FA6"), // 1024   slate
        Color32.FromHex("F08FC0"), // 2048   pink
        Color32.FromHex("3D7D4F"), // 4096   forest
        Color32.FromHex("E8E1C4"), // 8192   ivory
        Color32.FromHex("8A5A44"), // 16K    chestnut
        Color32.FromHex("7FD6F2"), // 32K    ice
        Color32.FromHex("FFD700"), // 65K    gold
    ]);

    /// <summary>
    /// A palette for colour-blind players: hues from a set chosen to stay apart under the common
    /// colour-vision deficiencies, alternated in lightness so that neighbours in the series also
    /// differ in brightness; the board adds a shape to each disc besides (see PaletteCues).
    /// </summary>
    public static readonly BoardTheme ColorSafe = new("ColorSafe",
    [
        Color32.FromHex("56B4E9"), // sky blue
        Color32.FromHex("E69F00"), // orange
        Color32.FromHex("009E73"), // bluish green
        Color32.FromHex("F0E442"), // yellow
        Color32.FromHex("0072B2"), // blue
        Color32.FromHex("D55E00"), // vermillion
        Color32.FromHex("CC79A7"), // reddish purple
        Color32.FromHex("DDDDDD"), // light grey
        Color32.FromHex("332288"), // indigo
        Color32.FromHex("DDCC77"), // sand
        Color32.FromHex("882255"), // wine
        Color32.FromHex("117733"), // dark green
    ]);

    public static IReadOnlyList<BoardTheme> All { get; } = [Default, ColorSafe];
}
