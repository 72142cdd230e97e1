using R3;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>Gives the scene the day or the night colour table (the scene's own looks) as the switch says.</summary>
public sealed class NightModeInterfaceTheme : Component
{
    public Theme Day { get; set; } = Theme.Plain;

    public Theme Night { get; set; } = Theme.Plain;

    protected internal override void Start() =>
        NightModeController.Instance?.IsNightModeOn.Subscribe(on => Scene.Interface.Theme = on ? Night : Day).AddTo(Disposables);
}
