using System.Numerics;

/// <summary>The group a tap would merge, found without touching the state a tap works on.</summary>
public sealed partial class HexMatch
{
    private readonly List<Vector2> _previewQueue = new();
    private readonly List<Vector2> _previewNeighbours = new(6);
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

        _previewQueue.Clear();
        _previewQueue.Add(start.axialCoordinate);
        group.Add(start);
        Mark(start, true);
        for (var head = 0; head < _previewQueue.Count; head++)
        {
            _previewNeighbours.Clear();
            HexHelper.AddNeighbors(_previewQueue[head], _previewNeighbours);
            for (var n = 0; n < _previewNeighbours.Count; n++)
            {
                var candidate = CellAtAxial(_previewNeighbours[n]);
                if (candidate is not null && candidate.colorIndex == start.colorIndex && !IsMarked(candidate))
                {
                    Mark(candidate, true);
                    group.Add(candidate);
                    _previewQueue.Add(candidate.axialCoordinate);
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
