using R3;
using Vantle.Engine.UI;

/// <summary>
/// Listeners on a control's value: each adds the callback to the control's changes and then
/// calls it once at once with the current value. Disposing the result removes the listener.
/// </summary>
public static class ControlEventUtils
{
    public static IDisposable AddListener(Toggle toggle, Action<bool> callback) => Listen(toggle?.IsOn, callback);

    public static IDisposable AddListener(Slider slider, Action<float> callback) => Listen(slider?.Value, callback);

    public static IDisposable AddListener(Dropdown dropdown, Action<int> callback) => Listen(dropdown?.Selected, callback);

    private static IDisposable Listen<T>(ReactiveProperty<T>? value, Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(callback);
        var subscription = value.Skip(1).Subscribe(callback);
        callback(value.Value);
        return subscription;
    }
}
