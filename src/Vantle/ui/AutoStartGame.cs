using System.Collections;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// Starts the first game: locks the interface, waits until the remote configuration is ready or
/// 3 seconds of game clock have passed, one frame more, unlocks the interface, restarts the board
/// keeping the saved game, and opens the tutorial in the first session until it has been dismissed once.
/// </summary>
public sealed class AutoStartGame : Component
{
    public const float ConfigTimeoutSeconds = 3.0f;

    /// <summary>The controls that stay locked until the board has started.</summary>
    public InteractableGroup? UIGroup;

    public HexMatch? Board { get; set; }

    /// <summary>The routine has started the board.</summary>
    public bool HasStarted { get; private set; }

    protected internal override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        if (UIGroup is not null)
        {
            UIGroup.Interactable = false;
        }

        var timeout = Scene.Time + ConfigTimeoutSeconds;
        var config = RemoteConfigWrapper.Instance;
        while (!(config?.isReady ?? false) && !(Scene.Time > timeout))
        {
            yield return null;
        }

        yield return new WaitForFrame(1);
        if (UIGroup is not null)
        {
            UIGroup.Interactable = true;
        }

        (Board ?? HexMatch.Instance)?.RestartGame(true);
        HasStarted = true;
        if (SessionHelper.Session == 1 && !TutorialPopup.Seen)
        {
            MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = PopupController.Tutorial });
        }
    }
}
