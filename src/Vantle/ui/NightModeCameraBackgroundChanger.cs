/*
 * Follows the night-mode switch from start: subscribing delivers the current value at once, so the
 * background is painted before any toggle.
 */
using R3;
using Vantle.Engine;

/// <summary>Gives the main camera's background the day or the night colour.</summary>
public sealed class NightModeCameraBackgroundChanger : Component
{
    private OrthographicCamera? _camera;

    public Color32 DayColor { get; set; } = Color32.White;

    public Color32 NightColor { get; set; } = Color32.Black;

    protected internal override void Start()
    {
        // Read once, so later switches paint this camera even if the scene's main one changes.
        _camera = Scene.MainCamera;
        NightModeController.Instance?.IsNightModeOn.Subscribe(on =>
        {
            if (_camera is not null)
            {
                _camera.BackgroundColor = on ? NightColor : DayColor;
            }
        }).AddTo(Disposables);
    }
}
