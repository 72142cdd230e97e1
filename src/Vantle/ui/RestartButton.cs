using _Sources.Scripts.Log;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// Starts a new game (the saved one is dropped), logging "restart_click" first. With
/// <see cref="AskFirst"/> set, a game that has moves (every move scores) and is not over is not
/// thrown away at one click: the named popup asks first, and its confirmation restarts.
/// </summary>
public sealed class RestartButton : Component
{
    /// <summary>The popup that asks before a game with moves is given up; empty: no asking.</summary>
    public string AskFirst = string.Empty;

    protected internal override void Start() =>
        GameObject.GetComponent<Button>()?.OnClick.Subscribe(this, static (_, b) => b.OnClick()).AddTo(Disposables);

    private void OnClick()
    {
        if (AskFirst.Length > 0 && HexMatch.Instance is { } board && board.score.Value > 0 && !board.isGameOver.Value)
        {
            MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = AskFirst });
            return;
        }

        OnRestartClicked();
    }

    public void OnRestartClicked() => Restart();

    /// <summary>Logs "restart_click" and starts a new game on the board.</summary>
    public static void Restart()
    {
        var board = HexMatch.Instance;
        if (board is null)
        {
            return;
        }

        BrimbleLogger.LogEvent(LogConstants.RestartClick, board.GetEventParams());
        board.RestartGame(false);
    }
}
