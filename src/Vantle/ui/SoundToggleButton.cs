using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>Switches sound on and off; its image shows which.</summary>
public sealed class SoundToggleButton : Component
{
    public Image? TargetImage { get; set; }

    /// <summary>The icon shown while sound is on.</summary>
    public int SpriteOn { get; set; }

    /// <summary>The icon shown while sound is off.</summary>
    public int SpriteOff { get; set; }

    protected internal override void Start()
    {
        if (SoundController.Instance is { } sound)
        {
            IconSwitch.Bind(GameObject.GetComponent<Button>(), TargetImage, sound.SoundOn, SpriteOn, SpriteOff, Disposables);
        }
    }
}
