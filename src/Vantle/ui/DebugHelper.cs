using Vantle.Engine;

/// <summary>Adds the developer's "Game Over" action to the debug console: it ends the game on the board at once.</summary>
public sealed class DebugHelper : Component
{
    public const string GameOverAction = "Game Over";

    protected internal override void Start() => EngineServices.Console.RegisterAction(GameOverAction, DoGameOver);

    protected override void OnDestroy() => EngineServices.Console.UnregisterAction(GameOverAction);

    private static void DoGameOver()
    {
        if (HexMatch.Instance is { } board)
        {
            board.isGameOver.Value = true;
        }
        else
        {
            EngineServices.Log.Error("console: " + GameOverAction + ": there is no board");
        }
    }
}
