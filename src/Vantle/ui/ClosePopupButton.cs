using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// Closes the popup that holds the button. The message is made once, at creation, with the name the
/// popup has then: a popup registered only after the button was made closes nothing by name.
/// </summary>
public sealed class ClosePopupButton : Component
{
    private PopupBase? _selfPopup;
    private PopupMessage? _cachedMessage;

    protected override void Awake()
    {
        _selfPopup = GameObject.GetComponentInParent<PopupBase>();
        _cachedMessage = new PopupMessage { Action = PopupMessage.ActionType.Close, Name = _selfPopup?.PopupName ?? string.Empty };
    }

    protected internal override void Start()
    {
        GameObject.GetComponent<Button>()?.OnClick.Subscribe(_ => MessageBroker.Default.Publish(_cachedMessage!)).AddTo(Disposables);
    }
}
