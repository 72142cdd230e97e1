using System.Numerics;
using R3;
using Vantle.Engine;

/// <summary>
/// A short swell of its object each time a value changes after the first (a score that grows):
/// the text always shows the true value, only its size moves (not at all with reduced motion).
/// </summary>
public sealed class HudPulse : Component
{
    public const float Seconds = 0.24f;
    public const float Peak = 1.14f;

    // The swell and the settle back, as two tweens (the second waits for the first to end).
    private Tween? _swell;
    private Tween? _back;

    public ReactiveProperty<long>? Source { get; set; }

    protected internal override void Start() => Source?.Skip(1).Subscribe(_ => Pulse()).AddTo(Disposables);

    private void Pulse()
    {
        // Reduced motion: the number changes without the swell.
        if (PlayerSettings.Instance?.ReducedMotion.Value == true)
        {
            return;
        }

        _swell?.Kill();
        _back?.Kill();
        Transform.LocalScale = Vector2.One;
        var swell = Seconds * 0.4f;
        _swell = Scene.Tweens.Play(Tween.ScaleTo(Transform, new Vector2(Peak, Peak), swell).SetEase(Ease.OutQuad));
        _back = Scene.Tweens.Play(Tween.ScaleTo(Transform, Vector2.One, Seconds * 0.6f).SetEase(Ease.InOutQuad).SetDelay(swell));
    }
}
