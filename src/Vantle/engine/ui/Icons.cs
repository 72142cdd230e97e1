/*
 * Gives the icon glyphs fixed integer code points, and keeps two tables built from them: the array
 * of glyphs to load and a switch from code point to font name. The class holds no changing state
 * and needs no order of calls. A new icon takes three edits: the constant, its entry in the array
 * and its arm in the switch. The compiler does not tie these together, so a forgotten array entry
 * or arm still builds. The three lists run in the same order, which makes them easy to compare by
 * eye.
 */
namespace Vantle.Engine.UI;

/// <summary>
/// Code points of the bundled icon font (Material Icons) that the game draws. The renderer loads
/// exactly these glyphs: an icon used by a control must be listed in <see cref="All"/>.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Stands outside the loaded set: it is not in All and has no arm in NameOf, so NameOf(None)
    /// falls to the default and returns "0000".
    /// </summary>
    public const int None = 0;

    /// <summary>
    /// Has to stay const, as do those below, because NameOf matches on it as a constant pattern.
    /// NameOf(0xE037) gives "play_arrow"; without that arm the same call would give "e037", four
    /// lower-case hex digits.
    /// </summary>
    public const int PlayArrow = 0xE037;

    public const int Refresh = 0xE5D5;

    /// <summary>
    /// Differs from Refresh in value as well as name. Two constants with arms in NameOf cannot
    /// share a code point, since the compiler rejects the second arm as unreachable.
    /// </summary>
    public const int Replay = 0xE042;

    public const int Menu = 0xE5D2;

    public const int Close = 0xE5CD;

    public const int VolumeUp = 0xE050;

    public const int VolumeOff = 0xE04F;

    public const int DarkMode = 0xE51C;

    public const int LightMode = 0xE518;

    /// <summary>
    /// The highest value here. With FastForward, 0xE01F, as the lowest, the icons all lie in
    /// Unicode's private use area (U+E000 to U+F8FF), so none collides with a letter or digit and
    /// each fits one UTF-16 char.
    /// </summary>
    public const int Leaderboard = 0xF20C;

    public const int Share = 0xE80D;

    public const int Star = 0xE838;

    public const int EmojiEvents = 0xEA23;

    public const int TouchApp = 0xE913;

    public const int HelpOutline = 0xE8FD;

    public const int Home = 0xE88A;

    public const int Settings = 0xE8B8;

    public const int BugReport = 0xE868;

    public const int ArrowForward = 0xE5C8;

    public const int ArrowBack = 0xE5C4;

    public const int SkipNext = 0xE044;

    public const int Pause = 0xE034;

    public const int Info = 0xE88E;

    public const int Lightbulb = 0xE0F0;

    public const int WorkspacePremium = 0xE7AF;

    public const int MilitaryTech = 0xEA3F;

    public const int Check = 0xE5CA;

    /// <summary>
    /// One above ExpandLess, 0xE5CE, although declared before it. Check, ChevronLeft, ChevronRight,
    /// Close, ExpandLess and ExpandMore fill 0xE5CA to 0xE5CF without a gap, so a slip in the last
    /// digit yields another valid icon and no error.
    /// </summary>
    public const int ExpandMore = 0xE5CF;

    public const int ExpandLess = 0xE5CE;

    /// <summary>
    /// The capital keeps this a legal identifier, as with Lock, since the lower-case word is a C#
    /// keyword. NameOf spells out "public" as a literal and does not derive it from the identifier,
    /// so renaming a constant leaves the reported name unchanged.
    /// </summary>
    public const int Public = 0xE80B;

    public const int Storefront = 0xEA12;

    public const int ThumbUp = 0xE8DC;

    public const int TrendingUp = 0xE8E5;

    public const int AutoAwesome = 0xE65F;

    public const int GridView = 0xE9B0;

    public const int Hexagon = 0xEB39;

    public const int Tune = 0xE429;

    public const int Favorite = 0xE87D;

    public const int RestartAlt = 0xF053;

    public const int Login = 0xEA77;

    public const int Logout = 0xE9BA;

    public const int Person = 0xE7FD;

    public const int AccountCircle = 0xE853;

    public const int SportsEsports = 0xEA28;

    public const int Lock = 0xE897;

    public const int CheckCircle = 0xE86C;

    public const int Edit = 0xE3C9;

    public const int BarChart = 0xE26B;

    public const int Palette = 0xE40A;

    public const int ChevronLeft = 0xE5CB;

    public const int ChevronRight = 0xE5CC;

    public const int Undo = 0xE166;

    public const int Today = 0xE8DF;

    public const int SmartToy = 0xF06C;

    public const int FastForward = 0xE01F;

    public const int Visibility = 0xE8F4;

    public const int Whatshot = 0xE80E;

    public const int Schedule = 0xE8B5;

    public const int Stop = 0xE047;

    /// <summary>Every icon above (the glyphs the renderer rasterises).</summary>
    public static readonly int[] All =
    [
        PlayArrow,
        Refresh,
        Replay,
        Menu,
        Close,
        VolumeUp,
        VolumeOff,
        DarkMode,
        LightMode,
        Leaderboard,
        Share,
        Star,
        EmojiEvents,
        TouchApp,
        HelpOutline,
        Home,
        Settings,
        BugReport,
        ArrowForward,
        ArrowBack,
        SkipNext,
        Pause,
        Info,
        Lightbulb,
        WorkspacePremium,
        MilitaryTech,
        Check,
        ExpandMore,
        ExpandLess,
        Public,
        Storefront,
        ThumbUp,
        TrendingUp,
        AutoAwesome,
        GridView,
        Hexagon,
        Tune,
        Favorite,
        RestartAlt,
        Login,
        Logout,
        Person,
        AccountCircle,
        SportsEsports,
        Lock,
        CheckCircle,
        Edit,
        BarChart,
        Palette,
        ChevronLeft,
        ChevronRight,
        Undo,
        Today,
        SmartToy,
        FastForward,
        Visibility,
        Whatshot,
        Schedule,
        Stop,
    ];

    /// <summary>The icon's name in the font (for the state file and errors), or its code point in hex.</summary>
    public static string NameOf(int codepoint) => codepoint switch
    {
        PlayArrow => "play_arrow",
        Refresh => "refresh",
        Replay => "replay",
        Menu => "menu",
        Close => "close",
        VolumeUp => "volume_up",
        VolumeOff => "volume_off",
        DarkMode => "dark_mode",
        LightMode => "light_mode",
        Leaderboard => "leaderboard",
        Share => "share",
        Star => "star",
        EmojiEvents => "emoji_events",
        TouchApp => "touch_app",
        HelpOutline => "help_outline",
        Home => "home",
        Settings => "settings",
        BugReport => "bug_report",
        ArrowForward => "arrow_forward",
        ArrowBack => "arrow_back",
        SkipNext => "skip_next",
        Pause => "pause",
        Info => "info",
        Lightbulb => "lightbulb",
        WorkspacePremium => "workspace_premium",
        MilitaryTech => "military_tech",
        Check => "check",
        ExpandMore => "expand_more",
        ExpandLess => "expand_less",
        Public => "public",
        Storefront => "storefront",
        ThumbUp => "thumb_up",
        TrendingUp => "trending_up",
        AutoAwesome => "auto_awesome",
        GridView => "grid_view",
        Hexagon => "hexagon",
        Tune => "tune",
        Favorite => "favorite",
        RestartAlt => "restart_alt",
        Login => "login",
        Logout => "logout",
        Person => "person",
        AccountCircle => "account_circle",
        SportsEsports => "sports_esports",
        Lock => "lock",
        CheckCircle => "check_circle",
        Edit => "edit",
        BarChart => "bar_chart",
        Palette => "palette",
        ChevronLeft => "chevron_left",
        ChevronRight => "chevron_right",
        Undo => "undo",
        Today => "today",
        SmartToy => "smart_toy",
        FastForward => "fast_forward",
        Visibility => "visibility",
        Whatshot => "whatshot",
        Schedule => "schedule",
        Stop => "stop",
        _ => codepoint.ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
    };
}
