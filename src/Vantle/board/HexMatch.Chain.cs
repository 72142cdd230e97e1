using System.Numerics;
using System.Runtime.InteropServices;
using Vantle.Platform;

/// <summary>The rule of a move: the tap gate, the breadth-first chain search and the merge decision.</summary>
public sealed partial class HexMatch
{
    private const int NeighbourCount = 6;

    private readonly List<Vector2> _neighbours = new(NeighbourCount);
    private int[] _searchQueue = [];

    // Cells by offset coordinate; built with the layout.
    private HexCell?[,] _cellGrid = new HexCell?[0, 0];

    // The layout index of each cell's six neighbours in search order (-1 off the board), six per
    // cell; built with the layout so that a search reads no coordinates.
    private int[] _neighbourIndex = [];

    // For each cell, its neighbours that come before it in layout order: cell i's are
    // _earlierNeighbours[_earlierNeighbourStart[i] .. _earlierNeighbourStart[i + 1]).
    private int[] _earlierNeighbourStart = [0];
    private int[] _earlierNeighbours = [];

    /// <summary>A tap on a cell: passed on only while a game runs, unpaused, not held off and not busy.</summary>
    public void CellSelected(HexCell? cell)
    {
        if (cell is null || isGameOver.Value || isPaused.Value || delayedInput.Value || !userInputEnabled)
        {
            return;
        }

        UpdateBunch(cell);
    }

    public void UpdateBunch(HexCell tapped)
    {
        ArgumentNullException.ThrowIfNull(tapped);
        ResetAllCells();
        selectedCells.Clear();
        selectedCells.Add(tapped);
        _currentColorIndex = tapped.colorIndex;
        tapped.isHighlighted = true;

        var colour = _currentColorIndex;
        var queue = SearchQueue();
        var tail = 0;
        if (LayoutIndexAt(tapped.axialCoordinate) is var startIndex and >= 0)
        {
            queue[tail++] = startIndex;
        }

        var neighbourIndex = _neighbourIndex;
        for (var head = 0; head < tail; head++)
        {
            var h = queue[head];
            var headCell = allCells[h];
            var first = h * NeighbourCount;
            for (var k = first; k < first + NeighbourCount; k++)
            {
                var n = neighbourIndex[k];
                if (n < 0)
                {
                    continue;
                }

                var candidate = allCells[n];
                if (!candidate.isHighlighted && candidate.colorIndex == colour)
                {
                    candidate.parent = headCell;
                    candidate.range = headCell.range + 1;
                    candidate.isHighlighted = true;
                    selectedCells.Add(candidate);
                    queue[tail++] = n;
                }
            }
        }

        // The highlight now marks exactly the chain, as a repaint would leave it.
        userInputEnabled = false;
        CheckLengthAndCollapse();
    }

    public void RepaintCells()
    {
        ResetAllCells();
        foreach (var cell in selectedCells)
        {
            cell.isHighlighted = true;
        }
    }

    public void ResetAllCells()
    {
        foreach (var cell in CollectionsMarshal.AsSpan(allCells))
        {
            cell.ResetCell();
        }
    }

    public void CheckLengthAndCollapse()
    {
        var count = selectedCells.Count;
        if (count < minSelectedTiles.Value)
        {
            ResetAllCells();
            userInputEnabled = true;
            return;
        }

        userInputEnabled = false;
        var tapped = selectedCells[0];
        foreach (var cell in selectedCells)
        {
            cell.containedBubble.isDirty = true;
        }

        var c = tapped.colorIndex;
        var steps = _roundFunc((float)Math.Log(count, pointSize.Value));
        var next = (int)Math.Min((long)c + steps, MAX_COLOR_INDEX);
        var nextNumber = HexHelper.IndexToNumber(next);

        if (_discardLowerColors && nextNumber > _maxReached)
        {
            var cap = Math.Max(_discardMilestone, SpawnColorStrategy.MaxColorCount);
            var k = next - cap;
            if (k >= 0)
            {
                SpawnColorStrategy.MinColorIndex = (_discardInterval == 0 ? 0 : k / _discardInterval) + 1;
                ClearDiscardedColors(SpawnColorStrategy.MinColorIndex);
            }
        }

        var gained = ScoreFor(c, count, next);
        move.OnNext(new MoveData(count, HexHelper.IndexToNumber(c), nextNumber, gained));

        _maxReached = Math.Max(_maxReached, nextNumber);
        _maxChain = Math.Max(_maxChain, count);
        score.Value = SaturatingAdd(score.Value, gained);
        tapped.newColorIndex = next;
        DropBubbles();
    }

    /// <summary>Re-rolls every cell below the spawner's new minimum; the move sequence recolours them.</summary>
    public void ClearDiscardedColors(int minColorLevel)
    {
        foreach (var cell in allCells)
        {
            if (cell.colorIndex >= minColorLevel)
            {
                continue;
            }

            cell.newColorIndex = SpawnColorStrategy.GetRandomColor();
            cell.containedBubble.isDirty = true;
            var number = HexHelper.IndexToNumber(cell.newColorIndex);
            if (number > _maxReached)
            {
                _maxReached = number;
            }
        }
    }

    /// <summary>The chain search from the cell under the first touch (not wired to input).</summary>
    public void FindBubbleBunch()
    {
        var offset = HexHelper.axialToOffset(FindCubicHexTile());
        mouseOffsetPos = offset;
        if (offset.X >= 0 && offset.Y >= 0 && offset.X < levelDimensions.Y && offset.Y < levelDimensions.X)
        {
            var cell = GetCellFromOffset(offset);
            if (cell is not null)
            {
                UpdateBunch(cell);
            }
        }
    }

    /// <summary>Points for merging <paramref name="count"/> cells of index c into index next (single precision, halves to even).</summary>
    internal static long ScoreFor(int c, int count, int next)
    {
        var p = HexHelper.PowerOfTwo(c + 1);
        var gained = p * count * (next - c);
        var rounded = Math.Round((double)gained, MidpointRounding.ToEven);
        return rounded >= 9.2233720368547758E+18 ? long.MaxValue : rounded <= 0 ? 0 : (long)rounded;
    }

    internal static long SaturatingAdd(long a, long b)
    {
        var sum = unchecked(a + b);
        return b > 0 && sum < a ? long.MaxValue : sum;
    }

    private HexCell? CellAtAxial(Vector2 axial)
    {
        var offset = HexHelper.axialToOffset(axial);
        var i = (int)offset.X;
        var j = (int)offset.Y;
        return i >= 0 && j >= 0 && i < _cellGrid.GetLength(0) && j < _cellGrid.GetLength(1) && offset.X == i && offset.Y == j
            ? _cellGrid[i, j]
            : null;
    }

    /// <summary>The layout index of the cell at an axial coordinate, or -1 where there is none.</summary>
    private int LayoutIndexAt(Vector2 axial) => CellAtAxial(axial)?.LayoutIndex ?? -1;

    /// <summary>A queue of layout indices with room for every cell and the start (each cell enters a search once).</summary>
    private int[] SearchQueue()
    {
        if (_searchQueue.Length <= allCells.Count)
        {
            _searchQueue = new int[allCells.Count + 1];
        }

        return _searchQueue;
    }

    private void RebuildCellIndex()
    {
        var rows = 0;
        var columns = 0;
        foreach (var cell in allCells)
        {
            rows = Math.Max(rows, (int)cell.offsetCoordinate.X + 1);
            columns = Math.Max(columns, (int)cell.offsetCoordinate.Y + 1);
        }

        _cellGrid = new HexCell?[rows, columns];
        foreach (var cell in allCells)
        {
            _cellGrid[(int)cell.offsetCoordinate.X, (int)cell.offsetCoordinate.Y] = cell;
        }

        _neighbourIndex = new int[allCells.Count * NeighbourCount];
        for (var i = 0; i < allCells.Count; i++)
        {
            _neighbours.Clear();
            HexHelper.AddNeighbors(allCells[i].axialCoordinate, _neighbours);
            for (var k = 0; k < NeighbourCount; k++)
            {
                _neighbourIndex[(i * NeighbourCount) + k] = LayoutIndexAt(_neighbours[k]);
            }
        }

        // Every pair of neighbours once, under the later of its two cells: counted, then filled.
        var count = allCells.Count;
        _earlierNeighbourStart = new int[count + 1];
        for (var pass = 0; pass < 2; pass++)
        {
            var filled = pass == 1 ? (int[])_earlierNeighbourStart.Clone() : null;
            for (var i = 0; i < count; i++)
            {
                for (var k = i * NeighbourCount; k < (i + 1) * NeighbourCount; k++)
                {
                    var n = _neighbourIndex[k];
                    if (n < 0 || n == i || (n > i && ListsAsNeighbour(n, i)))
                    {
                        continue;
                    }

                    var later = Math.Max(i, n);
                    if (filled is null)
                    {
                        _earlierNeighbourStart[later + 1]++;
                    }
                    else
                    {
                        _earlierNeighbours[filled[later]++] = Math.Min(i, n);
                    }
                }
            }

            if (filled is null)
            {
                for (var i = 0; i < count; i++)
                {
                    _earlierNeighbourStart[i + 1] += _earlierNeighbourStart[i];
                }

                _earlierNeighbours = new int[_earlierNeighbourStart[count]];
            }
        }
    }

    /// <summary>Whether cell <paramref name="cell"/> has <paramref name="other"/> among its neighbours.</summary>
    private bool ListsAsNeighbour(int cell, int other) =>
        Array.IndexOf(_neighbourIndex, other, cell * NeighbourCount, NeighbourCount) >= 0;
}
