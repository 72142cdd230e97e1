using System.Numerics;
using System.Runtime.InteropServices;
using Vantle.Platform;

/// <summary>The rule of a move: the tap gate, the breadth-first chain search and the merge decision.</summary>
public sealed partial class HexMatch
{
    private const int NeighbourCount = 6;

    private int[] _searchQueue = [];
    private MoveResult? _lastMove;
    private MoveResult? _merging;

    // Cells by offset coordinate; built with the layout.
    private HexCell?[,] _cellGrid = new HexCell?[0, 0];

    // The layout index of each cell's six neighbours in search order (-1 off the board), six per
    // cell; built with the layout so that a search reads no coordinates.
    private int[] _neighbourIndex = [];

    /// <summary>A tap on a cell: passed on only while a game runs, unpaused, not held off and not busy.</summary>
    public void CellSelected(HexCell? cell)
    {
        if (cell is null || isGameOver.Value || isPaused.Value || delayedInput.Value || !userInputEnabled)
        {
            return;
        }

        UpdateBunch(cell);
    }

    /// <summary>
    /// The chain search from a cell: the board model finds the group (and merges it when it is long
    /// enough); the cells take the group's highlight, parents and ranges from its answer.
    /// </summary>
    public void UpdateBunch(HexCell tapped)
    {
        ArgumentNullException.ThrowIfNull(tapped);
        ResetAllCells();
        selectedCells.Clear();
        selectedCells.Add(tapped);
        _currentColorIndex = tapped.colorIndex;
        tapped.isHighlighted = true;

        var index = tapped.LayoutIndex;
        NoteBoardBeforeTap();
        _lastMove = (uint)index < (uint)allCells.Count && ReferenceEquals(allCells[index], tapped) ? _model.Tap(index) : null;
        if (_lastMove is { } result)
        {
            // The group in the search's order: each cell one step further than the cell it was
            // reached from (the tapped cell keeps the range it had).
            var chain = result.Chain;
            var parents = result.ChainParent;
            for (var i = 1; i < chain.Length; i++)
            {
                var candidate = allCells[chain[i]];
                var headCell = allCells[parents[i]];
                candidate.parent = headCell;
                candidate.range = headCell.range + 1;
                candidate.isHighlighted = true;
                selectedCells.Add(candidate);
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

    /// <summary>Releases a chain the model did not merge, or plays the merge it made.</summary>
    public void CheckLengthAndCollapse()
    {
        var result = _lastMove;
        _lastMove = null;
        if (result is null || !result.Merged)
        {
            ResetAllCells();
            userInputEnabled = true;
            Vantle.Core.MessageBroker.Default.Publish(new TapTooShort { Cell = selectedCells.Count > 0 ? selectedCells[0] : null });
            return;
        }

        userInputEnabled = false;
        KeepUndoPoint();
        var tapped = selectedCells[0];
        foreach (var cell in selectedCells)
        {
            cell.containedBubble.isDirty = true;
        }

        // Low colours left the spawner: their cells take the colours they drew with the move.
        if (result.RerolledCount > 0)
        {
            _merging = result;
            try
            {
                ClearDiscardedColors(result.MinColorIndex);
            }
            finally
            {
                _merging = null;
            }
        }

        _maxReached = result.MaxReachedBeforeMerge;
        move.OnNext(new MoveData(result.ChainLength, result.Previous, result.Next, result.ScoreGained));

        _maxReached = result.MaxReached;
        _maxChain = result.MaxChain;
        score.Value = result.Score;
        _record?.Add(RecordEntry.TapOn(result.Tapped, GameFrame));

        // The refilled cells wait for their colours (applied as each is refilled), the tapped cell for the merged one.
        var refilled = result.Refilled;
        var refilledColors = result.RefilledColor;
        for (var i = 0; i < refilled.Length; i++)
        {
            allCells[refilled[i]].newColorIndex = refilledColors[i];
        }

        tapped.newColorIndex = result.NextIndex;
        DropBubbles();
    }

    /// <summary>
    /// Re-rolls the cells below a colour level: in a merge, the ones the model re-rolled; outside
    /// one, now, drawn by the model's spawner. The cells take the new colours with the move sequence.
    /// </summary>
    public void ClearDiscardedColors(int minColorLevel)
    {
        if (_merging is { } move)
        {
            // In a merge the model has drawn them already, in layout order.
            var rerolled = move.Rerolled;
            var rerolledColors = move.RerolledColor;
            for (var i = 0; i < rerolled.Length; i++)
            {
                var cell = allCells[rerolled[i]];
                cell.newColorIndex = rerolledColors[i];
                cell.containedBubble.isDirty = true;
            }

            return;
        }

        foreach (var cell in allCells)
        {
            if (_model.NumberAt(cell.LayoutIndex) >= minColorLevel)
            {
                continue;
            }

            var colour = SpawnColorStrategy.GetRandomColor();
            _model.SetNumber(cell.LayoutIndex, colour);
            cell.newColorIndex = colour;
            cell.containedBubble.isDirty = true;
            var number = HexHelper.IndexToNumber(colour);
            if (number > _maxReached)
            {
                _maxReached = number;
            }
        }
    }

    /// <summary>Sets a cell's colour index on the board (model and view) outside a move: a debug paint, a test.</summary>
    internal void SetCellNumber(HexCell cell, int colorIndex)
    {
        var index = cell.LayoutIndex;
        if ((uint)index < (uint)allCells.Count && ReferenceEquals(allCells[index], cell) && _model.CellCount == allCells.Count)
        {
            _model.SetNumber(index, colorIndex);
        }
    }

    /// <summary>A refill with no colour waiting draws one from the spawner (the model's number follows).</summary>
    internal int DrawRefill(HexCell cell)
    {
        var colour = SpawnColorStrategy.GetRandomColor();
        SetCellNumber(cell, colour);
        return colour;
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

        _neighbourIndex = _model.Shape.Neighbours;
    }
}
