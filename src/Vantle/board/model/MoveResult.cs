/// <summary>
/// What one tap changed, in the order the move plays: the group (the tapped cell first, then
/// breadth-first, each with the cell it was reached from and its distance), the cells re-rolled by
/// discarding low colours, the tapped cell's new colour index, every refilled cell with its new
/// colour index (layout order), and the score. Owned and reused by its <see cref="BoardModel"/>:
/// valid until the model's next tap.
/// </summary>
public sealed class MoveResult
{
    private int[] _chain = [];
    private int[] _parent = [];
    private int[] _range = [];
    private int[] _rerolled = [];
    private int[] _rerolledColor = [];
    private int[] _refilled = [];
    private int[] _refilledColor = [];

    /// <summary>The tap merged (its group was long enough); otherwise nothing but the group below changed.</summary>
    public bool Merged { get; internal set; }

    /// <summary>The tapped cell's layout index (-1 for a tap on no cell).</summary>
    public int Tapped { get; internal set; } = -1;

    /// <summary>Cells in the group, the tapped one included.</summary>
    public int ChainLength { get; internal set; }

    /// <summary>The group's cells: the tapped one first, then in the order the search found them.</summary>
    public ReadOnlySpan<int> Chain => _chain.AsSpan(0, ChainLength);

    /// <summary>The group cell each was reached from (-1 for the tapped cell), by position in <see cref="Chain"/>.</summary>
    public ReadOnlySpan<int> ChainParent => _parent.AsSpan(0, ChainLength);

    /// <summary>Steps from the tapped cell, by position in <see cref="Chain"/>.</summary>
    public ReadOnlySpan<int> ChainRange => _range.AsSpan(0, ChainLength);

    /// <summary>The largest step from the tapped cell (0 for a group of one).</summary>
    public int Depth { get; internal set; }

    /// <summary>The colour index the group showed.</summary>
    public int PreviousIndex { get; internal set; }

    /// <summary>The tapped cell's new colour index.</summary>
    public int NextIndex { get; internal set; }

    /// <summary>The number the group showed before the merge.</summary>
    public long Previous { get; internal set; }

    /// <summary>The number of the merged cell after the merge.</summary>
    public long Next { get; internal set; }

    public long ScoreGained { get; internal set; }

    /// <summary>The score after the move.</summary>
    public long Score { get; internal set; }

    /// <summary>The highest number of the game once low colours were discarded, before the merge counted.</summary>
    public long MaxReachedBeforeMerge { get; internal set; }

    /// <summary>The highest number of the game after the move.</summary>
    public long MaxReached { get; internal set; }

    /// <summary>The longest group merged in the game after the move.</summary>
    public int MaxChain { get; internal set; }

    /// <summary>The spawner's lowest colour after the move (raised when low colours were discarded).</summary>
    public int MinColorIndex { get; internal set; }

    /// <summary>No group is long enough after the move.</summary>
    public bool IsGameOver { get; internal set; }

    /// <summary>Cells re-rolled because their colour fell below the spawner's new lowest (layout order), group cells included.</summary>
    public ReadOnlySpan<int> Rerolled => _rerolled.AsSpan(0, RerolledCount);

    /// <summary>The colour each re-rolled cell drew, by position in <see cref="Rerolled"/> (the tapped cell's is overridden by the merge).</summary>
    public ReadOnlySpan<int> RerolledColor => _rerolledColor.AsSpan(0, RerolledCount);

    public int RerolledCount { get; internal set; }

    /// <summary>The group's cells other than the tapped one, in layout order, that took new colours.</summary>
    public ReadOnlySpan<int> Refilled => _refilled.AsSpan(0, RefilledCount);

    /// <summary>The new colour index of each refilled cell, by position in <see cref="Refilled"/>.</summary>
    public ReadOnlySpan<int> RefilledColor => _refilledColor.AsSpan(0, RefilledCount);

    public int RefilledCount { get; internal set; }

    internal int[] ChainBuffer => _chain;

    internal int[] ParentBuffer => _parent;

    internal int[] RangeBuffer => _range;

    internal int[] RerolledBuffer => _rerolled;

    internal int[] RerolledColorBuffer => _rerolledColor;

    internal int[] RefilledBuffer => _refilled;

    internal int[] RefilledColorBuffer => _refilledColor;

    internal void Size(int cells)
    {
        if (_chain.Length >= cells)
        {
            return;
        }

        _chain = new int[cells];
        _parent = new int[cells];
        _range = new int[cells];
        _rerolled = new int[cells];
        _rerolledColor = new int[cells];
        _refilled = new int[cells];
        _refilledColor = new int[cells];
    }

    internal void Clear()
    {
        Merged = false;
        Tapped = -1;
        ChainLength = 0;
        Depth = 0;
        PreviousIndex = NextIndex = 0;
        Previous = Next = ScoreGained = 0;
        RerolledCount = 0;
        RefilledCount = 0;
    }
}
