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
/// changes; at rest nothing is done. Under either palette, a number past the palette's colours
/// (the second time round and later) also carries a row of small pips above its number, one per
/// time round, so 131,072 never passes for 2.
/// </summary>
public sealed class PaletteCues : Component
{
    private readonly Dictionary<Bubble, SpriteRenderer> _cues = new();
    private readonly Dictionary<Bubble, SpriteRenderer[]> _pips = new();
    private bool _dirty = true;

    public HexMatch? Board { get; set; }

    public PlayerSettings? Player { get; set; }

    /// <summary>The camera the board is drawn with: the marks keep a least size on the screen; null: none.</summary>
    public OrthographicCamera? Camera { get; set; }

    /// <summary>
    /// The least drawn sizes of the marks on the screen, in pixels, at the board's resting scale:
    /// a pip's and a dot's radius, a hexagon's circumradius, a bar's half length and half height,
    /// and the room left between two pips. A small window's cells would draw them two or three
    /// pixels across, too few for their round edges to read.
    /// </summary>
    public const float PipMinPixels = 2.4f, DotMinPixels = 3.2f, HexMinPixels = 4.2f, BarMinHalfLength = 6.5f, BarMinHalfHeight = 1.75f, PipGapMinPixels = 1.6f;

    /// <summary>Screen pixels per unit of a bubble at rest, as the marks were last sized for (0: no camera).</summary>
    private float _pixels;

    /// <summary>The mark of a colour index (the number 2^(index+1)).</summary>
    public static CueShape ShapeOf(int colorIndex) => (CueShape)(((colorIndex % 4) + 4) % 4);

    /// <summary>The mark drawn on a bubble now, if any (tests, the state file).</summary>
    public SpriteRenderer? CueOf(Bubble bubble) => _cues.TryGetValue(bubble, out var cue) && cue.IsActiveAndEnabled ? cue : null;

    /// <summary>How many pips a bubble shows now: the times round the palette its number is past the first.</summary>
    public int PipsOf(Bubble bubble)
    {
        if (!_pips.TryGetValue(bubble, out var pips))
        {
            return 0;
        }

        var shown = 0;
        foreach (var pip in pips)
        {
            shown += pip.IsActiveAndEnabled ? 1 : 0;
        }

        return shown;
    }

    /// <summary>How high the row of pips stands above the disc's middle, in sides of the board's cells; lower under a crown.</summary>
    private const float PipHeight = 0.45f, CrownedPipHeight = 0.305f;

    /// <summary>The most pips a disc can carry (the colour-blind palette's 12 colours into 62 numbers).</summary>
    private const int MostPips = 5;

    protected internal override void Start()
    {
        // A new game lays out new bubbles: the marks of the old ones went with them.
        MessageBroker.Default.Subscribe<HexMatch.GameStart>(_ =>
        {
            _cues.Clear();
            _pips.Clear();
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
        if (board is null)
        {
            return;
        }

        // A window of another size draws the board at another scale: the least sizes change with it.
        var pixels = PixelsPerUnit(board);
        if (!pixels.Equals(_pixels))
        {
            _pixels = pixels;
            _dirty = true;
        }

        if (!_dirty && !board.IsMoveRunning)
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
        var theme = board.Palette;
        var on = theme.Name == PlayerSettings.ColorSafePalette;
        var cells = board.allCells;
        for (var i = 0; i < cells.Count; i++)
        {
            var bubble = cells[i].containedBubble;
            if (bubble is null || bubble.IsDestroyed)
            {
                continue;
            }

            var index = theme.IndexOf(bubble.bubble.Color);
            if (index < 0)
            {
                // A colour between two (a fade): the marks stay as they were until the fade ends.
                continue;
            }

            var hasCue = _cues.TryGetValue(bubble, out var cue) && !cue.IsDestroyed;
            if (on || hasCue)
            {
                if (!hasCue)
                {
                    cue = MakeCue(bubble, board.sideLength);
                    _cues[bubble] = cue;
                }

                Shape(cue!, on ? ShapeOf(index) : CueShape.None, board.sideLength, bubble.bubble.Color);
            }

            var cycle = Math.Min(theme.CycleOf(index), MostPips);
            var hasPips = _pips.TryGetValue(bubble, out var pips) && !pips[0].IsDestroyed;
            if (cycle > 0 || hasPips)
            {
                if (!hasPips)
                {
                    pips = MakePips(bubble, board.sideLength);
                    _pips[bubble] = pips;
                }

                Pips(pips!, cycle, board.sideLength, bubble.bubble.Color, bubble.crownIcon is { } crown && crown.ActiveSelf);
            }
        }
    }

    /// <summary>Screen pixels per unit of the board's own space (the bubbles' at rest); 0 without a camera.</summary>
    private float PixelsPerUnit(HexMatch board) =>
        Camera is { } camera ? camera.PixelsPerUnit * MathF.Abs(board.Transform.WorldScale.Y) : 0f;

    /// <summary><paramref name="size"/> (in a bubble's units), or the size <paramref name="pixels"/> on the screen when that is more.</summary>
    private float AtLeast(float size, float pixels) => _pixels > 0f ? MathF.Max(size, pixels / _pixels) : size;

    private SpriteRenderer[] MakePips(Bubble bubble, float side)
    {
        var order = bubble.label.SortingOrder;
        var pips = new SpriteRenderer[MostPips];
        for (var i = 0; i < pips.Length; i++)
        {
            var pip = Scene.CreateObject("Pip", bubble.bubble.Transform);
            pips[i] = pip.AddComponent<SpriteRenderer>(r =>
            {
                r.SortingOrder = order;
                r.Shape = SpriteShape.Disc;
                r.Size = side * 0.065f;
            });
        }

        return pips;
    }

    /// <summary>
    /// Shows <paramref name="count"/> pips in a row above the number, centred, in the label's
    /// colour; under the crown of the highest number they sit lower, between the crown and the
    /// number, so both show.
    /// </summary>
    private void Pips(SpriteRenderer[] pips, int count, float side, Color32 disc, bool crowned)
    {
        var radius = AtLeast(side * 0.065f, PipMinPixels);
        var gap = MathF.Max(side * (crowned ? 0.2f : 0.17f), (2f * radius) + AtLeast(0f, PipGapMinPixels));
        var height = side * (crowned ? CrownedPipHeight : PipHeight);
        var color = BoardTheme.LabelColorFor(disc);
        for (var i = 0; i < pips.Length; i++)
        {
            var active = i < count;
            if (pips[i].GameObject.ActiveSelf != active)
            {
                pips[i].GameObject.SetActive(active);
            }

            if (active)
            {
                pips[i].Transform.LocalPosition = new Vector2((i - ((count - 1) * 0.5f)) * gap, height);
                pips[i].Color = color;
                pips[i].Size = radius;
            }
        }
    }

    private SpriteRenderer MakeCue(Bubble bubble, float side)
    {
        var cueObject = Scene.CreateObject("Cue", bubble.bubble.Transform);
        cueObject.Transform.LocalPosition = new Vector2(0, -side * 0.47f);
        var order = bubble.label.SortingOrder;
        return cueObject.AddComponent<SpriteRenderer>(r => r.SortingOrder = order);
    }

    private void Shape(SpriteRenderer cue, CueShape shape, float side, Color32 disc)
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
                cue.Size = AtLeast(side * 0.095f, DotMinPixels);
                break;
            case CueShape.Bar:
                cue.Shape = SpriteShape.RoundedRect;
                cue.Extent = new Vector2(AtLeast(side * 0.19f, BarMinHalfLength), AtLeast(side * 0.05f, BarMinHalfHeight));
                break;
            default:
                cue.Shape = SpriteShape.Hex;
                cue.Size = AtLeast(side * 0.13f, HexMinPixels);
                break;
        }
    }
}
