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
    });
}
