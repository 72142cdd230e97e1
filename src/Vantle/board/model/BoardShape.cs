using System.Numerics;

/// <summary>
/// The cells of a board of one size, in layout order: their names, coordinates and neighbours.
/// Made once per size and shared by every board of that size (it never changes).
/// </summary>
public sealed class BoardShape
{
    /// <summary>Neighbours per cell, in the order the group search takes them up.</summary>
    public const int NeighbourCount = 6;

    /// <summary>The side length of a hex the layout is computed with (the scene's tile height halved).</summary>
    public const float LayoutSideLength = HexMatch.DefaultTileHeight * 0.5f;

    private static readonly Dictionary<int, BoardShape> Shapes = new();
    private static readonly object ShapesLock = new();

    private readonly Dictionary<string, int> _byName;

    private BoardShape(int size)
    {
        Size = size;
        var n = (2 * size) - 1;
        Dimension = n;
        LayOut(new Vector2(n, n), LayoutSideLength, out _, out _, out var radius, out var middle);
        var names = new List<string>();
        var axial = new List<Vector2>();
        var offsets = new List<Vector2>();
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                if (IsOnBoard(i, j, LayoutSideLength, middle, radius, out var a, out _))
                {
                    names.Add(CellName(i, j));
                    axial.Add(a);
                    offsets.Add(new Vector2(i, j));
                }
            }
        }

        Names = names.ToArray();
        Axial = axial.ToArray();
        Offsets = offsets.ToArray();
        _byName = new Dictionary<string, int>(Names.Length, StringComparer.Ordinal);
        for (var k = 0; k < Names.Length; k++)
        {
            _byName.Add(Names[k], k);
        }

        var grid = new int[n, n];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                grid[i, j] = -1;
            }
        }

        for (var k = 0; k < Offsets.Length; k++)
        {
            grid[(int)Offsets[k].X, (int)Offsets[k].Y] = k;
        }

        var neighbours = new List<Vector2>(NeighbourCount);
        Neighbours = new int[Names.Length * NeighbourCount];
        for (var k = 0; k < Names.Length; k++)
        {
            neighbours.Clear();
            HexHelper.AddNeighbors(Axial[k], neighbours);
            for (var d = 0; d < NeighbourCount; d++)
            {
                var offset = HexHelper.axialToOffset(neighbours[d]);
                var i = (int)offset.X;
                var j = (int)offset.Y;
                Neighbours[(k * NeighbourCount) + d] = i >= 0 && j >= 0 && i < n && j < n && offset.X == i && offset.Y == j ? grid[i, j] : -1;
            }
        }

        // Every pair of neighbours once, under the later of its two cells.
        var starts = new int[Names.Length + 1];
        var earlier = new List<int>();
        for (var k = 0; k < Names.Length; k++)
        {
            for (var other = 0; other < k; other++)
            {
                if (IsNeighbour(k, other) || IsNeighbour(other, k))
                {
                    earlier.Add(other);
                }
            }

            starts[k + 1] = earlier.Count;
        }

        EarlierNeighbourStart = starts;
        EarlierNeighbours = earlier.ToArray();
    }

    /// <summary>The board size parameter: the grid is 2·size − 1 places on each side.</summary>
    public int Size { get; }

    /// <summary>Places on each side of the grid the board is cut from.</summary>
    public int Dimension { get; }

    public int CellCount => Names.Length;

    /// <summary>Cell names ("grid" + i + "_" + j) in layout order.</summary>
    public string[] Names { get; }

    /// <summary>Axial coordinates (q, r) in layout order.</summary>
    public Vector2[] Axial { get; }

    /// <summary>Offset coordinates (i, j) in layout order.</summary>
    public Vector2[] Offsets { get; }

    /// <summary>The layout index of each cell's six neighbours in search order, -1 off the board; six per cell.</summary>
    public int[] Neighbours { get; }

    /// <summary>Cell k's neighbours that come before it: <c>EarlierNeighbours[EarlierNeighbourStart[k] .. EarlierNeighbourStart[k + 1])</c>.</summary>
    public int[] EarlierNeighbourStart { get; }

    public int[] EarlierNeighbours { get; }

    /// <summary>The shape of a board size (1 and above).</summary>
    public static BoardShape For(int size)
    {
        if (size < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "a board has a size of 1 or more");
        }

        lock (ShapesLock)
        {
            if (!Shapes.TryGetValue(size, out var shape))
            {
                shape = new BoardShape(size);
                Shapes.Add(size, shape);
            }

            return shape;
        }
    }

    /// <summary>The layout index of a cell name, or -1 when the board has no such cell.</summary>
    public int IndexOf(string? name) => name is not null && _byName.TryGetValue(name, out var index) ? index : -1;

    public static string CellName(int i, int j) =>
        "grid" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + j.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The corners, radius and centre of a board of the given dimensions in cells.</summary>
    public static void LayOut(Vector2 dimensions, float s, out Vector2 bottomLeft, out Vector2 topRightCorner, out float radius, out Vector2 middle)
    {
        var x = dimensions.X;
        var m = (dimensions.Y - 1) * 0.5f;
        var c = (x - 1) * 0.5f;
        var f = MathF.Floor(m * 0.5f);
        bottomLeft = HexHelper.axialToScreen(new Vector2(-f, m), s);
        topRightCorner = HexHelper.axialToScreen(new Vector2(x - 1 - f, m), s);
        radius = MathF.Ceiling((topRightCorner.Y - bottomLeft.Y) * 0.5f);
        middle = HexHelper.axialToScreen(new Vector2(c - f, m), s);
    }

    /// <summary>Whether the place at offset (i, j) lies inside the board's circle; its axial coordinate and offset from the centre.</summary>
    public static bool IsOnBoard(int i, int j, float s, Vector2 middle, float radius, out Vector2 axial, out Vector2 fromMiddle)
    {
        axial = new Vector2(i - MathF.Floor(j * 0.5f), j);
        fromMiddle = HexHelper.axialToScreen(axial, s) - middle;
        return MathF.Sqrt((fromMiddle.X * fromMiddle.X) + (fromMiddle.Y * fromMiddle.Y)) <= radius;
    }

    private bool IsNeighbour(int cell, int other) =>
        Array.IndexOf(Neighbours, other, cell * NeighbourCount, NeighbourCount) >= 0;
}
