using R3;

/// <summary>
/// The one night-mode switch the whole interface follows. It is not stored: every launch starts
/// with the value the scene gives it (day unless the scene says otherwise).
/// </summary>
public sealed class NightModeController : SingletonMono<NightModeController>
{
    public readonly ReactiveProperty<bool> IsNightModeOn = new(false);
}
