using Vantle.Core;
using Vantle.Engine;

/// <summary>
/// Registers a popup under a name: when it first starts it publishes itself on the bus, and the
/// popup controller keeps the popup under that name.
/// </summary>
public sealed class RegisterPopup : Component
{
    public string PopupName = string.Empty;

    public PopupBase? Popup;

    protected internal override void Start() => MessageBroker.Default.Publish(this);
}
