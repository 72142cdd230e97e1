using _Sources.Scripts.Log;
using Vantle.Engine;

/// <summary>The share button: shows the extra object for the picture, then shares a screenshot with the game's text.</summary>
public sealed class ShareButton : Component
{
    /// <summary>The text a share of a game with <paramref name="score"/> points goes with.</summary>
    public static string ShareText(long score) => "I scored " + NumberText.Of(score) + " on Vantle \u2014 beat that!";

    /// <summary>Shown while the screenshot is taken, hidden again once the share has been handed over.</summary>
    public SceneObject? ScreenShotObject { get; set; }

    public void ShareScreenShot()
    {
        BrimbleLogger.LogEvent(LogConstants.ShareClick, HexMatch.Instance?.GetEventParams() ?? new());
        ScreenShotObject?.SetActive(true);
        var text = HexMatch.Instance is { Mode: BoardMode.Daily, DailyDate: { } day } board
            ? DailyBoard.ShareText(day, board.score.Value, board.moveCount.Value)
            : ShareText(HexMatch.Instance?.score.Value ?? 0);
        NativeShare.Instance.ShareScreenshotWithText(text, EngineServices.ProductName, () => ScreenShotObject?.SetActive(false));
    }
}
