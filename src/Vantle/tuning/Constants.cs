/// <summary>Configuration keys of the remote configuration and preference keys.</summary>
public static class Constants
{
    /// <summary>
    /// Lookups compare these keys exactly, so changing a key's text cuts it off from offline and
    /// remote values stored under the old text.
    /// </summary>
    public const string ConfigAdsEnabledVideo = "enabled_video";
    public const string ConfigAdsEnabledBanner = "enabled_banner";
    public const string ConfigAdsHideFirstNSession = "ads_hide_first_n_session";
    public const string ConfigAdsFrequencySession = "ads_frequency_session";
    public const string ConfigAdsFrequencySecond = "ads_frequency_second";
    /// <summary>
    /// ClampFloat keeps this within 0 to 1: 1.5 becomes 1, -0.2 becomes 0, and NaN becomes 1.
    /// </summary>
    public const string ConfigAdsFrequencyProbability = "ads_frequency_probability";
    public const string ConfigAdsFrequencyMove = "ads_frequency_move";
    public const string ConfigAdsShowOnLevelEnd = "ads_show_on_level_end";
    public const string ConfigIdLeaderboard = "id_leaderboard_main";
    public const string ConfigIdAdmobBannerId = "id_admob_bannerid";
    public const string ConfigIdAdmobVideoId = "id_admob_videoid";
    public const string ConfigLinkStore = "link_store";
    public const string ConfigLinkFacebook = "link_facebook";
    /// <summary>
    /// SpawnStrategy weights position p by 1 / curve^p and then normalises, so a curve of 2 over
    /// three colours gives 4/7, 2/7 and 1/7. A non-finite value is read as 2.
    /// </summary>
    public const string ConfigFloatDifficultyCurve = "float_difficulty_curve";
    /// <summary>
    /// ClampInt lets 0 through but turns -3 into 1 and 70 into 62, the number of colour indices.
    /// </summary>
    public const string ConfigIntSpawnColorCount = "int_spawn_color_count";
    public const string ConfigStrRoundMethod = "str_round_method";
    public const string ConfigBoolDiscardLowerColors = "bool_discard_lower_colors";
    public const string ConfigIntDiscardMilestone = "int_discard_milestone";
    public const string ConfigIntDiscardInterval = "int_discard_interval";
    public const string ConfigColorThemeName = "color_theme_name";

    public const string PrefSession = "meta_session";
    public const string PrefMaxReached = "meta_maxReached";
    public const string PrefMaxChainLength = "meta_maxChainLength";
    /// <summary>
    /// BoardSizes.HighScoreKey uses this as it stands for 3 rings and as a prefix for other sizes,
    /// so changing it would lose sight of the stored best scores of every size.
    /// </summary>
    public const string PrefHighScore = "meta_highScore";

    // The player's settings (the settings screen).
    public const string PrefSettingsNightMode = "Settings_NightMode";
    public const string PrefSettingsPalette = "Settings_Palette";
    public const string PrefSettingsVolume = "Settings_Volume";
    public const string PrefSettingsReducedMotion = "Settings_ReducedMotion";
    public const string PrefSettingsBoardSize = "Settings_BoardSize";
}
