using _Sources.Scripts.Log;
using R3;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;

/// <summary>Opens the games service's leaderboard screen, signing the player in first when needed.</summary>
public sealed class LeaderboardButton : Component
{
    private string _leaderboardId = string.Empty;

    /// <summary>The games service; the scene sets it.</summary>
    public IGamesService Service { get; set; } = new UnavailableGamesService();

    protected internal override void Start()
    {
        _leaderboardId = RemoteConfigWrapper.Instance?.GetStringValue(Constants.ConfigIdLeaderboard) ?? string.Empty;
        GameObject.GetComponent<Button>()?.OnClick.Subscribe(_ => ShowLeaderboard()).AddTo(Disposables);
    }

    private void ShowLeaderboard()
    {
        SocialButtons.LogClick(LogConstants.LeaderboardClick);
        SocialButtons.SignedIn(Service, () => Service.ShowLeaderboardUI(_leaderboardId));
    }
}

/// <summary>Opens the games service's achievements screen, signing the player in first when needed.</summary>
public sealed class AchievementButton : Component
{
    public IGamesService Service { get; set; } = new UnavailableGamesService();

    protected internal override void Start() =>
        GameObject.GetComponent<Button>()?.OnClick.Subscribe(_ => ShowAchievement()).AddTo(Disposables);

    private void ShowAchievement()
    {
        SocialButtons.LogClick(LogConstants.AchievementClick);
        SocialButtons.SignedIn(Service, Service.ShowAchievementsUI);
    }
}

/// <summary>What the two games buttons share: the click event, and acting once signed in.</summary>
internal static class SocialButtons
{
    public static void LogClick(string eventName)
    {
        if (HexMatch.Instance is { } board)
        {
            BrimbleLogger.LogEvent(eventName, board.GetEventParams());
        }
        else
        {
            BrimbleLogger.LogEvent(eventName);
        }
    }

    /// <summary>
    /// Runs <paramref name="show"/> at once when signed in; otherwise asks for a sign-in and runs
    /// it only if that succeeds. Such a sign-in starts no reconciliation.
    /// </summary>
    /// <summary>What a failed sign-in tells the player.</summary>
    public static string FailureText(SignInStatus status) => status switch
    {
        SignInStatus.Canceled => "The sign-in was cancelled.",
        SignInStatus.NetworkError => "No connection to the games service.",
        SignInStatus.NotAvailable => "The games service is not available.",
        _ => "The games service did not answer. Try again later.",
    };

    public static void SignedIn(IGamesService service, Action show)
    {
        if (service.LocalUser.IsSignedIn)
        {
            show();
            return;
        }

        service.Authenticate(status =>
        {
            EngineServices.Log.Info("login callback: " + status.Name());
            if (status == SignInStatus.Success)
            {
                show();
            }
            else
            {
                // Said on the screen the button is on, not only in the log.
                ToastNotice.Instance?.Show(Icons.Person, "Could not sign in", FailureText(status));
            }
        });
    }
}
