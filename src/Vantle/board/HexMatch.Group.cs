/// <summary>The group a tap would merge, found without touching the state a tap works on.</summary>
public sealed partial class HexMatch
{
    private int[] _previewQueue = [];
    private bool[] _inPreview = [];

    /// <summary>Whether a tap on a cell would be taken now: a game runs, unpaused, not held off, no move running.</summary>
    public bool AcceptsTaps => _isBoardCreated && !isGameOver.Value && !isPaused.Value && !delayedInput.Value && userInputEnabled && !IsMoveRunning;

    /// <summary>
    /// Fills <paramref name="group"/> with the cells connected to <paramref name="start"/> that show
    /// its number, the start first, breadth-first like the move's own search; returns their count.
    /// Nothing a move reads is changed, and nothing is allocated once the board is laid out.
    /// </summary>
    public int FindGroup(HexCell start, List<HexCell> group)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(group);
        group.Clear();
        if (_inPreview.Length < allCells.Count)
        {
            _inPreview = new bool[allCells.Count];
        }

        var queue = _previewQueue.Length > allCells.Count ? _previewQueue : _previewQueue = new int[allCells.Count + 1];
        var tail = 0;
        if (LayoutIndexAt(start.axialCoordinate) is var startIndex and >= 0)
        {
            queue[tail++] = startIndex;
        }

        group.Add(start);
        Mark(start, true);
        var neighbourIndex = _neighbourIndex;
        for (var head = 0; head < tail; head++)
        {
            var first = queue[head] * NeighbourCount;
            for (var k = first; k < first + NeighbourCount; k++)
            {
                var n = neighbourIndex[k];
                if (n < 0)
                {
                    continue;
                }

                var candidate = allCells[n];
                if (candidate.colorIndex == start.colorIndex && !IsMarked(candidate))
                {
                    Mark(candidate, true);
                    group.Add(candidate);
                    queue[tail++] = n;
                }
            }
        }

        for (var i = 0; i < group.Count; i++)
        {
            Mark(group[i], false);
        }

        return group.Count;
    }

    private bool IsMarked(HexCell cell) => (uint)cell.LayoutIndex < (uint)_inPreview.Length && _inPreview[cell.LayoutIndex];

    private void Mark(HexCell cell, bool value)
    {
        if ((uint)cell.LayoutIndex < (uint)_inPreview.Length)
        {
            _inPreview[cell.LayoutIndex] = value;
        }
    }
}
