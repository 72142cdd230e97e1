using System.Collections;
using Vantle.Engine;

/// <summary>
/// Starts the first game: waits until the remote configuration is ready or 3 seconds of game clock
/// have passed, one frame more, then restarts the board keeping the saved game.
/// </summary>
public sealed class AutoStartGame : Component
{
    public const float ConfigTimeoutSeconds = 3.0f;

    public HexMatch? Board { get; set; }

    /// <summary>The routine has started the board.</summary>
    public bool HasStarted { get; private set; }

    protected internal override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        var timeout = Scene.Time + ConfigTimeoutSeconds;
        var config = RemoteConfigWrapper.Instance;
        while (!(config?.isReady ?? false) && !(Scene.Time > timeout))
        {
            yield return null;
        }

        yield return new WaitForFrame(1);
        (Board ?? HexMatch.Instance)?.RestartGame(true);
        HasStarted = true;
    }
}
