using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Scenes;

/// <summary>
/// The game's two looks as colour tables: the interface's roles and the world's (the board's
/// empty tiles, the group a tap would merge, the keyboard cursor, the hint). The interface and the
/// world renderer resolve a role through the table the night-mode switch puts in force.
/// </summary>
public static class Looks
{
    /// <summary>Light cards with deep ink on the paper-white board, a warm coral for the main action.</summary>
    public static Theme Day { get; } = new("day", new Dictionary<ThemeRole, Color32>
    {
        [ThemeRole.Background] = Color32.FromHex("F2EDE4"),
        [ThemeRole.Surface] = Color32.FromHex("FBF8F3"),
        [ThemeRole.SurfaceRaised] = Color32.FromHex("EEE8DF"),
        [ThemeRole.Text] = Color32.FromHex("1F2238"),
        [ThemeRole.TextMuted] = Color32.FromHex("5F6378"),
        [ThemeRole.Accent] = Color32.FromHex("E9573F"),
        [ThemeRole.OnAccent] = Color32.FromHex("FFFFFF"),
        [ThemeRole.Veil] = Color32.FromHex("1A1D33A0"),
        [ThemeRole.Shadow] = Color32.FromHex("05060E"),
        [ThemeRole.Focus] = Color32.FromHex("3D7BFF"),
        [ThemeRole.Outline] = Color32.FromHex("DED6CA"),
        [ThemeRole.Track] = Color32.FromHex("CFC7BB"),
        [ThemeRole.Positive] = Color32.FromHex("2E9D57"),
        [ThemeRole.Danger] = Color32.FromHex("C8333C"),
        [ThemeRole.OnBackground] = Color32.FromHex("262A40"),
        [ThemeRole.OnBackgroundMuted] = Color32.FromHex("5E6278"),

        // An empty hex: a clear step darker than the paper.
        [ThemeRole.Tile] = Color32.FromHex("DCD3C3"),

        // Warm amber.
        [ThemeRole.Highlight] = Color32.FromHex("F4C172"),

        // The interface's coral.
        [ThemeRole.Cursor] = Color32.FromHex("E9573F"),

        // A deep teal, apart from the coral cursor and every disc colour.
        [ThemeRole.Hint] = Color32.FromHex("1E9E86"),
    });

    /// <summary>Deep blue cards with soft light text; the accent a shade calmer.</summary>
    public static Theme Night { get; } = new("night", new Dictionary<ThemeRole, Color32>
    {
        [ThemeRole.Background] = Color32.FromHex("111527"),
        [ThemeRole.Surface] = Color32.FromHex("1E2440"),
        [ThemeRole.SurfaceRaised] = Color32.FromHex("2A3154"),
        [ThemeRole.Text] = Color32.FromHex("ECEEF8"),
        [ThemeRole.TextMuted] = Color32.FromHex("A4AACB"),
        [ThemeRole.Accent] = Color32.FromHex("F0785F"),
        [ThemeRole.OnAccent] = Color32.FromHex("1A1010"),
        [ThemeRole.Veil] = Color32.FromHex("03040BC8"),
        [ThemeRole.Shadow] = Color32.FromHex("000000"),
        [ThemeRole.Focus] = Color32.FromHex("7FA8FF"),
        [ThemeRole.Outline] = Color32.FromHex("343C63"),
        [ThemeRole.Track] = Color32.FromHex("3B4470"),
        [ThemeRole.Positive] = Color32.FromHex("5BCB82"),
        [ThemeRole.Danger] = Color32.FromHex("F06A72"),
        [ThemeRole.OnBackground] = Color32.FromHex("DCE0F2"),
        [ThemeRole.OnBackgroundMuted] = Color32.FromHex("7F86AA"),

        // An empty hex: a clear step lighter than the ink.
        [ThemeRole.Tile] = Color32.FromHex("2A3258"),

        // A dimmer amber, apart from every disc colour.
        [ThemeRole.Highlight] = Color32.FromHex("C8924C"),

        [ThemeRole.Cursor] = Color32.FromHex("F0785F"),

        // A brighter teal that stands out on the ink.
        [ThemeRole.Hint] = Color32.FromHex("3FD1B3"),
    });
}
