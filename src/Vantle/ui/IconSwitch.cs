using R3;
using Vantle.Engine.UI;

/// <summary>A button that flips a switch, and an image that shows one icon while it is on and another while it is off.</summary>
public static class IconSwitch
{
    public static void Bind(Button? button, Image? image, ReactiveProperty<bool> value, int iconOn, int iconOff, CompositeDisposable disposables)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(disposables);
        button?.OnClick.Subscribe(_ => value.Value = !value.Value).AddTo(disposables);
        value.Subscribe(on =>
        {
            if (image is not null)
            {
                image.Icon = on ? iconOn : iconOff;
            }
        }).AddTo(disposables);
    }
}
