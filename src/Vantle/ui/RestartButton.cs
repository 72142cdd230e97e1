using _Sources.Scripts.Log;
using R3;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>Starts a new game (the saved one is dropped), logging "restart_click" first.</summary>
public sealed class RestartButton : Component
{
    protected internal override void Start() =>
        GameObject.GetComponent<Button>()?.OnClick.Subscribe(_ => OnRestartClicked()).AddTo(Disposables);

    public void OnRestartClicked()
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
