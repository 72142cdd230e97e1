using System.Numerics;

namespace Vantle.Reference;

/// <summary>A rectangle in logical pixels, y down.</summary>
internal readonly record struct Box(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public float Bottom => Y + Height;
}

/// <summary>
/// Where the game's idle screen puts everything in a window, worked out with plain arithmetic
/// (no engine): the two score cards along the top, the bar of three round buttons, the house
/// banner along the bottom, and the board's cells fitted into the room between. Interface sizes
/// are units of a 360x640 design, scaled to the window as the game's canvases are.
/// </summary>
internal static class IdleScreen
{
    private const float DesignWidth = 360f;
    private const float DesignHeight = 640f;

    private const float HudMargin = 16f;
    private const float CardWidth = 150f;
    private const float CardHeight = 76f;
    private const float CardGap = 12f;
    private const float BarButton = 56f;
    private const float BarGap = 12f;
    private const float TopBand = HudMargin + CardHeight + 12f;
    private const float BottomBand = HudMargin + BarButton + 12f;
    private const float AreaInset = 8f;
    private const float BannerCardWidth = 440f;
    private const float MinTextPixels = 14f;

    private const float SideLength = 333f * 0.5f;
    private const float RootThree = 1.7320508f;
    private const float CameraMargin = 1.06f;
    private const float FitMargin = 1.04f;

    /// <summary>The screen of a window of <paramref name="viewport"/> logical pixels with a board of size <paramref name="boardSize"/>.</summary>
    public static Screen For(Vector2 viewport, int boardSize)
    {
        var k = MathF.Min(viewport.X / DesignWidth, viewport.Y / DesignHeight);
        var middle = viewport.X * 0.5f;

        // The banner keeps a smart banner's height of the window at the bottom; the rest is the game's.
        var bannerHeight = MathF.Min(viewport.Y, viewport.Y > 720f ? 90f : 50f);
        var areaBottom = viewport.Y - bannerHeight;
        var banner = new Box(0, areaBottom, viewport.X, bannerHeight);

        var cardW = CardWidth * k;
        var scoreCard = new Box(middle - ((CardWidth + CardGap) * 0.5f * k) - (cardW * 0.5f), HudMargin * k, cardW, CardHeight * k);
        var bestCard = scoreCard with { X = middle + ((CardWidth + CardGap) * 0.5f * k) - (cardW * 0.5f) };

        var barCenter = areaBottom - ((HudMargin + (BarButton * 0.5f)) * k);
        var side = BarButton * k;
        var step = (BarButton + BarGap) * k;
        Box Button(float offset) => new(middle + offset - (side * 0.5f), barCenter - (side * 0.5f), side, side);

        // The banner's card spans the window up to its widest and stands in the middle.
        var cardWidth = MathF.Min(viewport.X / k, BannerCardWidth) * k;
        var cardRow = new Box(middle - (cardWidth * 0.5f), banner.Y, cardWidth, bannerHeight);
        Box Band(float top, float bottom) =>
            new(cardRow.X + (58f * k), cardRow.Y + (cardRow.Height * top), cardRow.Width - (110f * k), cardRow.Height * (bottom - top));

        // The card's description is longer than its widest room (about 400 units against 330), so
        // it takes two lines under the title wherever the strip is tall enough for the three.
        var titlePixels = MathF.Max(16f * k, MinTextPixels);
        var textPixels = MathF.Max(12f * k, MinTextPixels);
        var twoLines = textPixels * (1.3f + BannerTextLineSpacing);
        var block = (titlePixels * 1.2f) + twoLines;
        var twoLined = block + 6f <= bannerHeight;
        var blockTop = banner.Center.Y - (block * 0.5f);
        var bannerTitle = twoLined ? Band(0, 0) with { Y = blockTop, Height = titlePixels * 1.2f } : Band(0.1f, 0.52f);
        var bannerText = twoLined ? Band(0, 0) with { Y = blockTop + (titlePixels * 1.2f), Height = twoLines } : Band(0.52f, 0.9f);

        var area = new Box(AreaInset * k, TopBand * k, viewport.X - (2 * AreaInset * k), areaBottom - (BottomBand * k) - (TopBand * k));
        return new Screen(
            k,
            new Card(scoreCard, Caption(scoreCard, k), Value(scoreCard, k), null),
            new Card(bestCard, new Box(bestCard.X + (30f * k), bestCard.Y + (10f * k), bestCard.Width - (36f * k), 18f * k), Value(bestCard, k), new Box(bestCard.X + (8f * k), bestCard.Y + (10f * k), 18f * k, 18f * k)),
            [Button(-2 * step), Button(-step), Button(0), Button(step), Button(2 * step)],
            banner,
            new Box(cardRow.X + (14f * k), banner.Center.Y - (16f * k), 32f * k, 32f * k),
            bannerTitle,
            bannerText,
            twoLined,
            new Box(cardRow.X + cardRow.Width - (44f * k), banner.Center.Y - (9f * k), 30f * k, 18f * k),
            Board(boardSize, viewport, area));
    }

    /// <summary>The step between the two lines of the banner's description, as a share of its height.</summary>
    public const float BannerTextLineSpacing = 1.15f;

    private static Box Caption(Box card, float k) => new(card.X + (12f * k), card.Y + (10f * k), card.Width - (24f * k), 18f * k);

    private static Box Value(Box card, float k) => new(card.Center.X - (65f * k), card.Y + (30f * k), 130f * k, 40f * k);

    /// <summary>
    /// The cells as the game's camera shows them: the camera's height for the board's width, wide
    /// enough for the board, then the board shrunk (never grown) to fit its area and centred on it.
    /// </summary>
    private static Cells Board(int n, Vector2 viewport, Box area)
    {
        var side = (2 * n) - 1;
        var s = SideLength;
        var m = (side - 1) * 0.5f;
        var f = MathF.Floor(m * 0.5f);
        var botLeft = Axial(-f, m, s);
        var topRight = Axial(side - 1 - f, m, s);
        var rad = MathF.Ceiling((topRight.Y - botLeft.Y) * 0.5f);
        var mid = Axial(m - f, m, s);

        var orthographic = ((((side + 1) * 0.5f) - 3) * 150 + 750) * 1.62f;
        var halfWidth = (rad + s) * CameraMargin;
        var halfHeight = MathF.Max(orthographic, halfWidth / (viewport.X / viewport.Y));
        var ppu = viewport.Y / (2f * halfHeight);

        var local = new List<Vector2>();
        var half = Vector2.Zero;
        for (var i = 0; i < side; i++)
        {
            for (var j = 0; j < side; j++)
            {
                var d = Axial(i - MathF.Floor(j * 0.5f), j, s) - mid;
                if (d.Length() > rad)
                {
                    continue;
                }

                local.Add(d);
                half = Vector2.Max(half, Vector2.Abs(d));
            }
        }

        var extent = new Vector2(half.X + s, half.Y + (s * 0.87f)) * (2f * FitMargin);
        var fit = MathF.Min(1f, MathF.Min(area.Width / ppu / extent.X, area.Height / ppu / extent.Y));
        var unit = ppu * fit;
        var centre = new Vector2(viewport.X * 0.5f, area.Center.Y);
        var centers = new Vector2[local.Count];
        for (var i = 0; i < centers.Length; i++)
        {
            centers[i] = new Vector2(centre.X + (local[i].X * unit), centre.Y - (local[i].Y * unit));
        }

        return new Cells(centers, s * 0.95f * unit, s * 0.74f * unit, s * 0.52f * unit, s * 0.34f * unit);
    }

    private static Vector2 Axial(float q, float r, float s) => new(r * (s * 3f) * 0.5f, (q + (r * 0.5f)) * (RootThree * s));
}

/// <summary>A score card: its body, the caption's band, the value's box and the caption's icon (the best card's).</summary>
internal sealed record Card(Box Body, Box Caption, Box Value, Box? Icon);

/// <summary>The board's cells: their centres and the sizes of the tile, the disc, the label and the crown.</summary>
internal sealed record Cells(Vector2[] Centers, float TileRadius, float DiscRadius, float LabelPixels, float CrownSize);

/// <summary>Everything of the idle screen in logical pixels; <see cref="Scale"/> is the interface's scale for the window.</summary>
internal sealed record Screen(
    float Scale,
    Card Score,
    Card Best,
    Box[] Buttons,
    Box Banner,
    Box BannerIcon,
    Box BannerTitle,
    Box BannerText,
    bool BannerTextTwoLines,
    Box BannerChip,
    Cells Board);
