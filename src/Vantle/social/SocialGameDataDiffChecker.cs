using System.Collections;
using System.Globalization;
using Vantle.Engine;

namespace _Sources.Scripts.Social;

/// <summary>
/// Reconciles the best score kept on the device with the player's score on the leaderboard: the
/// higher wins. A higher cloud score becomes the board's high score (and is submitted again so
/// its achievements unlock); a higher local one is submitted; equal ones are left as they are.
/// The leaderboard's best is taken onto the board only on the default board size: another size
/// keeps the best of its own.
/// </summary>
public sealed class SocialGameDataDiffChecker
{
    /// <summary>
    /// Starts the reconciliation as a routine of the controller, so it ends with it; a controller
    /// already destroyed or disabled (a sign-in answered late) starts nothing.
    /// </summary>
    public void CheckHighScore(SocialController socialController)
    {
        ArgumentNullException.ThrowIfNull(socialController);
        if (!socialController.IsActiveAndEnabled)
        {
            return;
        }

        socialController.StartCoroutine(CheckHighScoreRoutine(socialController));
    }

    private static IEnumerator CheckHighScoreRoutine(SocialController socialController)
    {
        while (!((HexMatch.Instance?.isReady ?? false)
            && socialController.Service.LocalUser.IsSignedIn
            && (RemoteConfigWrapper.Instance?.isReady ?? false)))
        {
            yield return null;
        }

        var load = socialController.GetCloudHighScoreAsync();
        while (!load.IsCompletedSuccessfully)
        {
            yield return null;
        }

        // Completed: reading the result does not block.
        var cloud = load.GetAwaiter().GetResult();
        var board = HexMatch.Instance!;
        var local = board.highscore.Value;
        EngineServices.Log.Info(string.Format(CultureInfo.InvariantCulture, "Cloud highScore: {0} Local highScore: {1}", cloud, local));
        if (local < cloud && board.boardSize.Value == BoardSizes.Default.Rings)
        {
            // The cloud's best is the player's: shown, and submitted once more so the
            // achievements it earns unlock here as well.
            board.highscore.Value = cloud;
            socialController.SetCloudHighScore(cloud);
        }
        else if (local > cloud)
        {
            // Only a better score is sent: the same one again would stand twice on the leaderboard.
            socialController.SetCloudHighScore(local);
        }
    }
}
