using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>Switches night mode on and off; its image shows which.</summary>
public sealed class NightModeToggleButton : Component
{
    public Image? TargetImage { get; set; }

    /// <summary>The icon shown while night mode is on.</summary>
    public int SpriteNight { get; set; }

    /// <summary>The icon shown while night mode is off.</summary>
    public int SpriteDay { get; set; }

    protected internal override void Start()
    {
        if (NightModeController.Instance is { } controller)
        {
            IconSwitch.Bind(GameObject.GetComponent<Button>(), TargetImage, controller.IsNightModeOn, SpriteNight, SpriteDay, Disposables);
        }
    }
}
