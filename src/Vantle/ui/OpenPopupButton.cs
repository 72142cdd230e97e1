/*
 * Turns a button click into an Open message on the shared bus, which the scene's PopupController
 * answers, so the button needs no reference to the popup.
 */
using System.Globalization;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>Opens a popup by name when its button is clicked, after logging "&lt;name&gt;_open_click".</summary>
public sealed class OpenPopupButton : Component
{
    /// <summary>
    /// Must match the registered name exactly, case included: the controller's lookup is ordinal
    /// and throws on an unknown name.
    /// </summary>
    public string PopupName = string.Empty;

    protected internal override void Start()
    {
        GameObject.GetComponent<Button>()?.OnClick.Subscribe(_ => OnClick()).AddTo(Disposables);
    }

    /// <summary>
    /// "GameOver" gives "gameover_open_click"; the invariant culture keeps it the same under every
    /// system language.
    /// </summary>
    public static string EventNameFor(string popupName) => popupName.ToLower(CultureInfo.InvariantCulture) + "_open_click";

    private void OnClick()
    {
        BrimbleLogger.LogEvent(EventNameFor(PopupName), HexMatch.Instance?.GetEventParams() ?? new Dictionary<string, object>());
        MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = PopupName });
    }
}
