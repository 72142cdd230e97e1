namespace Vantle.Engine.UI;

/// <summary>
/// The named colours of the interface. Controls name a role; the active theme says what colour it
/// is, so switching the theme (day, night) recolours everything without touching the controls.
/// A new role needs a colour in every theme table (<see cref="Theme"/> refuses a table without it).
/// </summary>
public enum ThemeRole
{
    /// <summary>Behind everything: the window around the board.</summary>
    Background,

    /// <summary>Cards and popups.</summary>
    Surface,

    /// <summary>A raised part of a card: secondary buttons, inner tiles.</summary>
    SurfaceRaised,

    /// <summary>Text and icons on a surface.</summary>
    Text,

    /// <summary>Secondary text: captions, hints.</summary>
    TextMuted,

    /// <summary>The main action: primary buttons, highlights.</summary>
    Accent,

    /// <summary>Text and icons on the accent colour.</summary>
    OnAccent,

    /// <summary>The dimmed veil over the board while a popup is open.</summary>
    Veil,

    /// <summary>Soft shadows under cards and buttons.</summary>
    Shadow,

    /// <summary>The keyboard focus ring.</summary>
    Focus,

    /// <summary>Thin separators and control outlines.</summary>
    Outline,

    /// <summary>The track of a switch or slider that is off.</summary>
    Track,

    /// <summary>Good news: a new best score.</summary>
    Positive,

    /// <summary>Warnings and destructive actions.</summary>
    Danger,

    /// <summary>Text and icons drawn straight on the background (the HUD).</summary>
    OnBackground,

    /// <summary>Secondary text on the background.</summary>
    OnBackgroundMuted,

    /// <summary>In the world: an empty tile of the board.</summary>
    Tile,

    /// <summary>In the world: a tile of the group a tap would merge.</summary>
    Highlight,

    /// <summary>In the world: the keyboard cursor's rim.</summary>
    Cursor,

    /// <summary>In the world: the hint's rim around the suggested cell.</summary>
    Hint,
}

/// <summary>One colour table: a colour for every <see cref="ThemeRole"/>.</summary>
public sealed class Theme
{
    private static readonly int RoleCount = Enum.GetValues<ThemeRole>().Length;

    private readonly Color32[] _colors;

    public Theme(string name, IReadOnlyDictionary<ThemeRole, Color32> colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        Name = name;
        _colors = new Color32[RoleCount];
        for (var i = 0; i < RoleCount; i++)
        {
            if (!colors.TryGetValue((ThemeRole)i, out var color))
            {
                throw new ArgumentException("theme " + name + " has no colour for " + (ThemeRole)i, nameof(colors));
            }

            _colors[i] = color;
        }
    }

    public string Name { get; }

    public Color32 this[ThemeRole role] => _colors[(int)role];

    /// <summary>
    /// A plain grey table for a scene that sets no theme of its own (the game's looks are the
    /// scene's to define).
    /// </summary>
    public static Theme Plain { get; } = new("plain", Enum.GetValues<ThemeRole>().ToDictionary(r => r, r => r switch
    {
        ThemeRole.Background or ThemeRole.Surface or ThemeRole.SurfaceRaised or ThemeRole.OnAccent or ThemeRole.Tile => Color32.FromHex("F0F0F0"),
        ThemeRole.Veil or ThemeRole.Shadow => Color32.FromHex("00000080"),
        _ => Color32.FromHex("202020"),
    }));
}
