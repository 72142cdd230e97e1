using R3;
using Vantle.Engine.UI;

/// <summary>A button that flips a switch, and an image (or, without one, the button itself) that shows one icon while it is on and another while it is off.</summary>
public static class IconSwitch
{
    public static void Bind(Button? button, Image? image, ReactiveProperty<bool> value, int iconOn, int iconOff, CompositeDisposable disposables)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(disposables);
        button?.OnClick.Subscribe(_ => value.Value = !value.Value).AddTo(disposables);
        value.Subscribe(on =>
        {
            var icon = on ? iconOn : iconOff;
            if (image is not null)
            {
                image.Icon = icon;
            }
            else if (button is not null)
            {
                // With no image of its own the switch shows its icon on the button, beside the caption.
                button.Icon = icon;
            }
        }).AddTo(disposables);
    }
}
