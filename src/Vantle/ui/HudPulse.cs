using System.Numerics;
using R3;
using Vantle.Engine;

/// <summary>
/// A short swell of its object each time a value changes after the first (a score that grows):
/// the text always shows the true value, only its size moves.
/// </summary>
public sealed class HudPulse : Component
{
    public const float Seconds = 0.24f;
    public const float Peak = 1.14f;

    private Tween? _running;

    public ReactiveProperty<long>? Source { get; set; }

    protected internal override void Start() => Source?.Skip(1).Subscribe(_ => Pulse()).AddTo(Disposables);

    private void Pulse()
    {
        _running?.Kill();
        Transform.LocalScale = Vector2.One;
        var sequence = Scene.Tweens.Sequence();
        sequence.Append(Tween.ScaleTo(Transform, new Vector2(Peak, Peak), Seconds * 0.4f).SetEase(Ease.OutQuad));
        sequence.Append(Tween.ScaleTo(Transform, Vector2.One, Seconds * 0.6f).SetEase(Ease.InOutQuad));
        _running = sequence;
    }
}
