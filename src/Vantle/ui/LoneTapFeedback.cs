using System.Numerics;
using R3;
using Vantle.Core;
using Vantle.Engine;

/// <summary>Published by the board when a tap finds no group to merge (the cell alone, or too few like it).</summary>
public sealed class TapTooShort
{
    public HexCell? Cell { get; init; }
}

/// <summary>
/// Answers a tap that merges nothing, so the player sees it was heard: the cell's bubble shakes
/// sideways for <see cref="Seconds"/>, or with reduced motion it flashes lighter instead. A move
/// that starts meanwhile ends it at once, with the bubble back where it was.
/// </summary>
public sealed class LoneTapFeedback : Component
{
    public const float Seconds = 0.3f;

    public HexMatch? Board { get; set; }

    /// <summary>Whether to flash instead of shaking.</summary>
    public Func<bool>? ReducedMotion { get; set; }

    private Bubble? _bubble;
    private HexCell? _cell;
    private Vector2 _rest;
    private float _age = -1f;
    private bool _flash;

    /// <summary>The bubble being shaken or flashed, if any.</summary>
    public Bubble? Active => _age >= 0 ? _bubble : null;

    /// <summary>Whether the running answer is a flash (reduced motion) rather than a shake.</summary>
    public bool IsFlash => _flash;

    protected internal override void Start() =>
        MessageBroker.Default.Subscribe<TapTooShort>(m => Begin(m.Cell)).AddTo(Disposables);

    private void Begin(HexCell? cell)
    {
        End();
        if (cell?.containedBubble is not { } bubble)
        {
            return;
        }

        _cell = cell;
        _bubble = bubble;
        _rest = bubble.Transform.LocalPosition;
        _flash = ReducedMotion?.Invoke() == true;
        _age = 0f;
        if (_flash)
        {
            var board = Board ?? HexMatch.Instance;
            var color = board?.GetColor(cell.colorIndex) ?? Color32.White;
            bubble.SetBubbleColor(Lighter(color));
        }
    }

    protected internal override void Update()
    {
        if (_age < 0 || _bubble is null)
        {
            return;
        }

        _age += Scene.UnscaledDeltaTime;
        var board = Board ?? HexMatch.Instance;
        if (_age >= Seconds || board is null || board.IsMoveRunning)
        {
            End();
            return;
        }

        if (!_flash)
        {
            // Three swings that die away.
            var t = _age / Seconds;
            var amplitude = board.sideLength * 0.09f * (1f - t);
            _bubble.Transform.LocalPosition = _rest + new Vector2(MathF.Sin(t * MathF.PI * 6f) * amplitude, 0);
        }
    }

    private void End()
    {
        if (_age >= 0 && _bubble is not null)
        {
            if (_flash)
            {
                _cell?.UpdateColor();
            }
            else
            {
                _bubble.Transform.LocalPosition = _rest;
            }
        }

        _age = -1f;
        _bubble = null;
        _cell = null;
    }

    private static Color32 Lighter(Color32 c) =>
        new((byte)(c.R + ((255 - c.R) / 2)), (byte)(c.G + ((255 - c.G) / 2)), (byte)(c.B + ((255 - c.B) / 2)), c.A);
}
