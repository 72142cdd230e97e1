namespace _Sources.Scripts.Log;

/// <summary>The names of every analytics event the game raises.</summary>
public static class LogConstants
{
    public const string AchievementClick = "achievement_click";
    public const string GameStart = "game_start";
    public const string GameOver = "game_over";
    public const string MaxNumberReached = "max_number_reached";
    public const string MaxChainReached = "max_chain_reached";
    public const string LeaderboardClick = "leaderboard_click";
    public const string FacebookLikeClick = "facebook_like_click";
    public const string RateUsReferral = "rate_us_referral";
    public const string RestartClick = "restart_click";
    public const string ShareClick = "share_click";
    public const string VideoAdLoad = "video_ad_load";
    public const string VideoAdSuccessful = "video_ad_successful";
    public const string VideoAdClicked = "video_ad_clicked";
    public const string BannerAdClicked = "banner_ad_click";

    /// <summary>Appended to a popup's name in lower case (invariant culture) when its open button is pressed.</summary>
    public const string PopupOpenPostfix = "_open_click";
}
