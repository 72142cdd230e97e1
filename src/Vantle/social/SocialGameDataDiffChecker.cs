using System.Collections;
using System.Globalization;
using Vantle.Engine;

namespace _Sources.Scripts.Social;

/// <summary>
/// Reconciles the best score kept on the device with the player's score on the leaderboard of
/// the size being played: the higher wins. A higher cloud score becomes the board's high score
/// (and is submitted again so its achievements unlock); a higher local one is submitted; equal
/// ones are left as they are. The local best is the best of finished games: a game in play above
/// the old best is not submitted before it ends (an undo may still take it back). The leaderboard's
/// best is taken onto the board only on the default board size, whose leaderboard holds the scores
/// of every size from before each size had its own. The day's board waits: its leaderboard is one
/// day's, BEST there is every day's.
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
            && HexMatch.Instance.Mode == BoardMode.Classic
            && socialController.Service.LocalUser.IsSignedIn
            && (RemoteConfigWrapper.Instance?.isReady ?? false)))
        {
            yield return null;
        }

        var leaderboard = socialController.BoardId();
        var size = HexMatch.Instance.boardSize.Value;
        var load = socialController.GetCloudHighScoreAsync(leaderboard);
        while (!load.IsCompletedSuccessfully)
        {
            yield return null;
        }

        // Completed: reading the result does not block.
        var cloud = load.GetAwaiter().GetResult();
        var board = HexMatch.Instance!;
        if (board.Mode != BoardMode.Classic || board.boardSize.Value != size)
        {
            // The player moved to another board meanwhile: that board is reconciled at the next sign-in.
            yield break;
        }

        var local = board.SettledBest;
        EngineServices.Log.Info(string.Format(CultureInfo.InvariantCulture, "Cloud highScore: {0} Local highScore: {1}", cloud, local));
        if (local < cloud && size == BoardSizes.Default.Rings)
        {
            // The cloud's best is the player's: shown, and submitted once more so the
            // achievements it earns unlock here as well.
            board.TakeBest(cloud);
            socialController.SetCloudHighScore(cloud, leaderboard, undoUsed: false);
        }
        else if (local > cloud)
        {
            // Only a better score is sent: the same one again would stand twice on the leaderboard.
            socialController.SetCloudHighScore(local, leaderboard, undoUsed: false);
        }
    }
}
