using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// The notice that no move is left. It waits until a touch held when it appeared has ended, then
/// closes on the next touch anywhere; when it has closed it opens "GameOver". Its "nomovesleft"
/// animation can also end it from the scene: <see cref="EndAnim"/> plays the clip backwards and
/// <see cref="CloseSelfIfActive"/> then goes on to "GameOver".
/// </summary>
public sealed class NoMovesPopup : PopupBase
{
    public const string ClipName = "nomovesleft";

    /// <summary>Its click (Enter and Space press it) moves on as a touch does.</summary>
    public Button? GotItButton;

    /// <summary>The card it hands over to ("GameOver"): expected by the interface while the notice stands.</summary>
    public RectTransform? FollowedBy;

    private bool _waitRelease;
    private bool _isEnd;

    /// <summary>The primary button went down this frame, or a touch is on the screen.</summary>
    public bool IsTouching => Scene.Input.PrimaryPressedThisFrame || Scene.Input.TouchCount > 0;

    public bool IsWaitingForRelease => _waitRelease;

    protected internal override void Start() => GotItButton?.OnClick.Subscribe(this, static (_, p) => p.ClosePopup()).AddTo(Disposables);

    /// <summary>Each showing plays the clip forwards from its start, whatever the last one did.</summary>
    protected override void OnEnable()
    {
        _isEnd = false;
        if (GameObject.GetComponent<SimpleAnimation>() is { } animation && animation.DefaultClip is not null)
        {
            animation[ClipName].Speed = 1f;
        }

        Show();
        _waitRelease = IsTouching;
        if (FollowedBy is not null)
        {
            Scene.Interface.Expect(FollowedBy);
        }
    }

    protected internal override void Update()
    {
        if (_waitRelease && !IsTouching)
        {
            _waitRelease = false;
            return;
        }

        if (!_waitRelease && IsTouching)
        {
            ClosePopup();
        }
    }

    public override void OnClosed()
    {
        base.OnClosed();
        OpenGameOverPopup();
    }

    /// <summary>
    /// Hides the notice and opens "GameOver" while the game is still over. A late end of the notice
    /// (its last hide runs on after a restart has closed it) opens nothing over the new game.
    /// </summary>
    public void OpenGameOverPopup()
    {
        GameObject.SetActive(false);
        if (HexMatch.Instance is { } board && !board.isGameOver.Value)
        {
            return;
        }

        MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = PopupController.GameOver });
    }

    /// <summary>Plays "nomovesleft" backwards; <see cref="CloseSelfIfActive"/> ends the notice after it.</summary>
    public void EndAnim()
    {
        _isEnd = true;
        var animation = GameObject.GetComponent<SimpleAnimation>();
        if (animation is null)
        {
            return;
        }

        animation[ClipName].Speed = -1f;
        animation.Play();
    }

    public void CloseSelfIfActive()
    {
        if (!_isEnd)
        {
            return;
        }

        _isEnd = false;
        OpenGameOverPopup();
        if (GameObject.GetComponent<SimpleAnimation>() is { } animation)
        {
            animation[ClipName].Speed = 1f;
        }
    }
}
