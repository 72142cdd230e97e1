using System.Numerics;
using R3;
using Vantle.Core;
using Vantle.Engine;

/// <summary>The mark a number carries under the colour-blind palette, besides its colour.</summary>
public enum CueShape
{
    None,
    Dot,
    Bar,
    Hex,
}

/// <summary>
/// Under the colour-blind safe palette every disc also carries a small mark below its number, so
/// numbers whose colours a player could confuse differ in shape too: by the number's place in the
/// series, none, a dot, a bar and a small hexagon in turn (2, 4, 8, 16, then again from 32). The
/// marks follow the discs' colours while a move plays and once after a game starts or the palette
/// changes; at rest nothing is done.
/// </summary>
public sealed class PaletteCues : Component
{
    private readonly Dictionary<Bubble, SpriteRenderer> _cues = new();
    private bool _dirty = true;
    private bool _shown;

    public HexMatch? Board { get; set; }

    public PlayerSettings? Player { get; set; }

    /// <summary>The mark of a colour index (the number 2^(index+1)).</summary>
    public static CueShape ShapeOf(int colorIndex) => (CueShape)(((colorIndex % 4) + 4) % 4);

    /// <summary>The mark drawn on a bubble now, if any (tests, the state file).</summary>
    public SpriteRenderer? CueOf(Bubble bubble) => _cues.TryGetValue(bubble, out var cue) && cue.IsActiveAndEnabled ? cue : null;

    protected internal override void Start()
    {
        // A new game lays out new bubbles: the marks of the old ones went with them.
        MessageBroker.Default.Subscribe<HexMatch.GameStart>(_ =>
        {
            _cues.Clear();
            Changed();
        }).AddTo(Disposables);
        MessageBroker.Default.Subscribe<HexMatch.SettleComplete>(_ => Changed()).AddTo(Disposables);
        (Player ?? PlayerSettings.Instance)?.Palette.Subscribe(this, static (_, c) => c.Changed()).AddTo(Disposables);
    }

    private void Changed()
    {
        _dirty = true;
        Refresh();
    }

    protected internal override void Update()
    {
        var board = Board ?? HexMatch.Instance;
        if (board is null || (!_dirty && !board.IsMoveRunning))
        {
            return;
        }

        Refresh();
    }

    private void Refresh()
    {
        var board = Board ?? HexMatch.Instance;
        if (board is null)
        {
            return;
        }

        _dirty = false;
        var on = board.Palette.Name == PlayerSettings.ColorSafePalette;
        if (!on && !_shown)
        {
            return;
        }

        _shown = on;
        var colors = board.Palette.Colors;
        var cells = board.allCells;
        for (var i = 0; i < cells.Count; i++)
        {
            var bubble = cells[i].containedBubble;
            if (bubble is null || bubble.IsDestroyed)
            {
                continue;
            }

            if (!_cues.TryGetValue(bubble, out var cue) || cue.IsDestroyed)
            {
                if (!on)
                {
                    continue;
                }

                cue = MakeCue(bubble, board.sideLength);
                _cues[bubble] = cue;
            }

            var index = on ? IndexOf(colors, bubble.bubble.Color) : -1;
            var shape = index < 0 ? CueShape.None : ShapeOf(index);
            if (index < 0 && on)
            {
                // A colour between two (a fade): the mark stays as it was until the fade ends.
                continue;
            }

            Shape(cue, shape, board.sideLength, bubble.bubble.Color);
        }
    }

    private static int IndexOf(IReadOnlyList<Color32> colors, Color32 color)
    {
        for (var i = 0; i < colors.Count; i++)
        {
            if (colors[i] == color)
            {
                return i;
            }
        }

        return -1;
    }

    private SpriteRenderer MakeCue(Bubble bubble, float side)
    {
        var cueObject = Scene.CreateObject("Cue", bubble.bubble.Transform);
        cueObject.Transform.LocalPosition = new Vector2(0, -side * 0.47f);
        var order = bubble.label.SortingOrder;
        return cueObject.AddComponent<SpriteRenderer>(r => r.SortingOrder = order);
    }

    private static void Shape(SpriteRenderer cue, CueShape shape, float side, Color32 disc)
    {
        var active = shape != CueShape.None;
        if (cue.GameObject.ActiveSelf != active)
        {
            cue.GameObject.SetActive(active);
        }

        if (!active)
        {
            return;
        }

        cue.Color = BoardTheme.LabelColorFor(disc);
        switch (shape)
        {
            case CueShape.Dot:
                cue.Shape = SpriteShape.Disc;
                cue.Size = side * 0.095f;
                break;
            case CueShape.Bar:
                cue.Shape = SpriteShape.RoundedRect;
                cue.Extent = new Vector2(side * 0.19f, side * 0.05f);
                break;
            default:
                cue.Shape = SpriteShape.Hex;
                cue.Size = side * 0.13f;
                break;
        }
    }
}
