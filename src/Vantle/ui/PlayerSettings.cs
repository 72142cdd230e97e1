using System.Globalization;
using R3;
using Vantle.Engine;

/// <summary>Values the host's settings (settings.json, the environment, the command line) impose on the player's own at start-up.</summary>
public sealed record PlayerSettingsOverrides
{
    public bool? NightMode { get; init; }

    /// <summary>A board palette's name ("Default", "ColorSafe").</summary>
    public string? Palette { get; init; }

    /// <summary>Volume in percent, 0 to 100.</summary>
    public int? Volume { get; init; }

    public bool? ReducedMotion { get; init; }

    /// <summary>Rings of the board a new game is played on.</summary>
    public int? BoardSize { get; init; }
}

/// <summary>
/// The player's settings: night mode, the board palette, the sound volume, reduced motion and the
/// board size of a new game. Each is read from the preferences at creation, where an override of
/// the host's settings wins for this run; a change the player makes is written to the
/// preferences at once (an override is never written there unless the player changes the value).
/// </summary>
public sealed class PlayerSettings : SingletonMono<PlayerSettings>
{
    public const string DefaultPalette = "Default";
    public const string ColorSafePalette = "ColorSafe";

    public readonly ReactiveProperty<bool> NightMode = new(false);
    public readonly ReactiveProperty<string> Palette = new(DefaultPalette);

    /// <summary>Volume in percent, 0 to 100.</summary>
    public readonly ReactiveProperty<int> Volume = new(100);
    public readonly ReactiveProperty<bool> ReducedMotion = new(false);

    /// <summary>Rings of the board of the next new game (a player's size: <see cref="BoardSizes.All"/>).</summary>
    public readonly ReactiveProperty<int> BoardSize = new(BoardSizes.Default.Rings);

    /// <summary>Set before the component is added (the scene hands the host's settings).</summary>
    public PlayerSettingsOverrides Overrides { get; set; } = new();

    /// <summary>The palettes a player can choose, by name.</summary>
    public static IReadOnlyList<string> Palettes { get; } = [DefaultPalette, ColorSafePalette];

    /// <summary>What a palette is called on the settings screen.</summary>
    public static string PaletteCaption(string name) =>
        string.Equals(name, ColorSafePalette, StringComparison.Ordinal) ? "Colour-blind safe" : "Standard";

    protected override void Awake()
    {
        base.Awake();
        var prefs = EngineServices.Prefs;
        NightMode.Value = Overrides.NightMode ?? prefs.GetInt(Constants.PrefSettingsNightMode, 0) == 1;
        Palette.Value = KnownPalette(Overrides.Palette) ?? KnownPalette(prefs.GetString(Constants.PrefSettingsPalette, DefaultPalette)) ?? DefaultPalette;
        Volume.Value = Math.Clamp(Overrides.Volume ?? prefs.GetInt(Constants.PrefSettingsVolume, 100), 0, 100);
        ReducedMotion.Value = Overrides.ReducedMotion ?? prefs.GetInt(Constants.PrefSettingsReducedMotion, 0) == 1;
        var size = Overrides.BoardSize ?? prefs.GetInt(Constants.PrefSettingsBoardSize, BoardSizes.Default.Rings);
        BoardSize.Value = Overrides.BoardSize is not null || BoardSizes.Find(size) is not null ? size : BoardSizes.Default.Rings;

        NightMode.Skip(1).Subscribe(on => Store(Constants.PrefSettingsNightMode, on ? 1 : 0)).AddTo(Disposables);
        Palette.Skip(1).Subscribe(name =>
        {
            EngineServices.Prefs.SetString(Constants.PrefSettingsPalette, name);
            EngineServices.Prefs.SaveInBackground();
        }).AddTo(Disposables);
        Volume.Skip(1).Subscribe(v => Store(Constants.PrefSettingsVolume, Math.Clamp(v, 0, 100))).AddTo(Disposables);
        ReducedMotion.Skip(1).Subscribe(on => Store(Constants.PrefSettingsReducedMotion, on ? 1 : 0)).AddTo(Disposables);
        BoardSize.Skip(1).Subscribe(rings => Store(Constants.PrefSettingsBoardSize, rings)).AddTo(Disposables);
    }

    /// <summary>"80%".</summary>
    public static string VolumeCaption(int percent) => Math.Clamp(percent, 0, 100).ToString(CultureInfo.InvariantCulture) + "%";

    private static string? KnownPalette(string? name)
    {
        foreach (var known in Palettes)
        {
            if (string.Equals(known, name, StringComparison.OrdinalIgnoreCase))
            {
                return known;
            }
        }

        return null;
    }

    private static void Store(string key, int value)
    {
        EngineServices.Prefs.SetInt(key, value);
        EngineServices.Prefs.SaveInBackground();
    }

    protected override void OnDestroy()
    {
        NightMode.Dispose();
        Palette.Dispose();
        Volume.Dispose();
        ReducedMotion.Dispose();
        BoardSize.Dispose();
    }
}
