using System.Numerics;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// Fits the world-space board into the part of the screen kept for it: shrinks the board's
/// container so that <see cref="GameSize"/> fits into <see cref="ReferenceArea"/>, and moves the
/// camera vertically so that the area's vertical centre shows world height 0. It fits once when it
/// starts and again on <see cref="UpdateGameArea"/>; within one view the board only ever shrinks.
/// A window is not a phone screen: when the view itself changes (the window's size, or the
/// camera's scale as the board re-sizes it), the fitting starts over from scale 1.
/// With a <see cref="Board"/> it is the one place the board is fitted: it also widens the camera
/// so the whole board fits across narrow windows, and fits every new board at its own extent.
/// </summary>
public sealed class GameAreaScaler : SingletonMono<GameAreaScaler>
{
    /// <summary>Half the board's width (radius and a tile) is widened by this much for the camera's narrowest view.</summary>
    public const float ViewMargin = 1.06f;

    /// <summary>The extent the board covers is widened by this much, so its edge never meets a card or a button.</summary>
    public const float AreaMargin = 1.04f;

    private Vector2 _fittedViewport;
    private float _fittedPixelsPerUnit;
    private float _cameraStartY;
    private bool _started;

    /// <summary>The width and height in world units that the board needs at scale 1.</summary>
    public Vector2 GameSize { get; set; } = Vector2.One;

    /// <summary>The part of the screen kept for the board.</summary>
    public RectTransform? ReferenceArea { get; set; }

    /// <summary>The parent of the board, whose local scale is set.</summary>
    public Transform? GameContainer { get; set; }

    /// <summary>The board fitted; null: only <see cref="GameSize"/> as set is fitted, the camera is left as it is.</summary>
    public HexMatch? Board { get; set; }

    protected override void Awake()
    {
        base.Awake();

        // Every new board (another size from the debug panel) is fitted afresh at its own size.
        MessageBroker.Default.Subscribe<HexMatch.GameStart>(_ =>
        {
            if (Board is null)
            {
                return;
            }

            var size = BoardExtent(Board);
            if (size != GameSize)
            {
                GameSize = size;
                Refit();
            }
        }).AddTo(Disposables);
    }

    protected internal override void Start()
    {
        _cameraStartY = Scene.MainCamera?.Transform.LocalPosition.Y ?? 0f;
        _started = true;
        WidenView();
        UpdateGameArea();
    }

    /// <summary>The width and height the laid-out board covers at scale 1, with <see cref="AreaMargin"/>.</summary>
    public static Vector2 BoardExtent(HexMatch board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var half = Vector2.Zero;
        foreach (var cell in board.allCells)
        {
            half = Vector2.Max(half, Vector2.Abs(cell.Transform.LocalPosition));
        }

        var tile = board.sideLength;
        return new Vector2(half.X + tile, half.Y + (tile * 0.87f)) * (2f * AreaMargin);
    }

    /// <summary>Fits again into <see cref="ReferenceArea"/> (after the area's bottom edge was raised above a banner).</summary>
    public void UpdateGameArea()
    {
        if (ReferenceArea is not null)
        {
            ScaleGameArea(ReferenceArea);
        }
    }

    /// <summary>Forgets the fittings so far and fits from scale 1 with the camera where it began (a new view or a new board).</summary>
    public void Refit()
    {
        if (GameContainer is not null)
        {
            GameContainer.LocalScale = Vector2.One;
        }

        if (Scene.MainCamera is { } camera)
        {
            var p = camera.Transform.LocalPosition;
            camera.Transform.LocalPosition = new Vector2(p.X, _cameraStartY);
        }

        UpdateGameArea();
    }

    protected internal override void Update()
    {
        WidenView();
        if (_started && Scene.MainCamera is { } camera
            && (camera.ViewportSize != _fittedViewport || MathF.Abs(camera.PixelsPerUnit - _fittedPixelsPerUnit) > _fittedPixelsPerUnit * 1e-4f))
        {
            Refit();
        }
    }

    /// <summary>The camera's narrowest view holds the whole board across (its height is the board's own choice).</summary>
    private void WidenView()
    {
        if (Board is not null && Scene.MainCamera is { } camera)
        {
            camera.MinimumHalfWidth = (Board.rad + Board.sideLength) * ViewMargin;
        }
    }

    private void ScaleGameArea(RectTransform area)
    {
        var camera = Scene.MainCamera;
        if (camera is null)
        {
            return;
        }

        var r = RectTransformToScreenSpace(area);

        // The screen's y grows downwards here: the bottom-left corner is (x min, y max).
        var bl = camera.ScreenToWorld(new Vector2(r.X, r.YMax));
        var tr = camera.ScreenToWorld(new Vector2(r.XMax, r.Y));
        var sx = (tr.X - bl.X) / GameSize.X;
        var sy = (tr.Y - bl.Y) / GameSize.Y;
        var s = sx < sy ? sx : sy;
        if (s < 1 && GameContainer is not null)
        {
            GameContainer.LocalScale = new Vector2(s, s);
        }

        var position = camera.Transform.LocalPosition;
        camera.Transform.LocalPosition = new Vector2(position.X, position.Y - ((bl.Y + tr.Y) * 0.5f));
        _fittedViewport = camera.ViewportSize;
        _fittedPixelsPerUnit = camera.PixelsPerUnit;
    }

    /// <summary>
    /// The rectangle of an interface rectangle transform in screen pixels: its size times its
    /// world scale, placed by its pivot at its world position (y down, so the pivot's y is measured
    /// from the top).
    /// </summary>
    private static ScreenRect RectTransformToScreenSpace(RectTransform t)
    {
        var scale = t.Transform.WorldScale;
        var width = t.Size.X * scale.X;
        var height = t.Size.Y * scale.Y;
        var position = t.Transform.WorldPosition;
        return new ScreenRect(position.X - (width * t.Pivot.X), position.Y - (height * t.Pivot.Y), width, height);
    }
}
