using R3;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>Gives the interface the day or the night colour table as the switch says.</summary>
public sealed class NightModeInterfaceTheme : Component
{
    protected internal override void Start() =>
        NightModeController.Instance?.IsNightModeOn.Subscribe(on => Scene.Interface.Theme = on ? Theme.Night : Theme.Day).AddTo(Disposables);
}
