/// <summary>
/// The rules of the board apart from any scene: the colour index of every cell in layout order,
/// the group search, the merge, the score, the refill draws from the board's own stream and the
/// end-of-game test. A tap answers with a <see cref="MoveResult"/> that a view plays. Nothing here
/// reads a clock, a file or the engine, and a move allocates nothing once the board is laid out.
/// </summary>
public sealed class BoardModel
{
    private const int NeighbourCount = BoardShape.NeighbourCount;

    private readonly MoveResult _result = new();
    private int[] _numbers = [];
    private int[] _queue = [];
    private bool[] _mark = [];
    private int[] _pending = [];

    /// <summary>A board laid out from its spec: the stream seeded, the spawner set up, every cell drawn in layout order.</summary>
    public BoardModel(BoardSpec spec)
    {
        Stream = new BoardStream(0);
        Spawner = new SpawnStrategy(Stream);
        Spec = spec;
        Shape = BoardShape.For(1);
        Start(spec);
    }

    private BoardModel(BoardModel source, BoardStream stream)
    {
        Stream = stream;
        Spawner = new SpawnStrategy(stream);
        Spec = source.Spec;
        Shape = source.Shape;
        source.CopyTo(this, keepStream: true);
    }

    public BoardSpec Spec { get; private set; }

    public BoardShape Shape { get; private set; }

    /// <summary>The stream the spawner draws from: the board's own.</summary>
    public BoardStream Stream { get; }

    public SpawnStrategy Spawner { get; }

    public int CellCount => Shape.CellCount;

    /// <summary>Colour indices in layout order.</summary>
    public ReadOnlySpan<int> Numbers => _numbers.AsSpan(0, Shape.CellCount);

    public long Score { get; private set; }

    /// <summary>Merges made in this game.</summary>
    public int Moves { get; private set; }

    /// <summary>The highest number (not index) of the game.</summary>
    public long MaxReached { get; private set; }

    /// <summary>The longest group merged in this game.</summary>
    public int MaxChain { get; private set; }

    /// <summary>No group is long enough to merge (as of the last move, start or change).</summary>
    public bool IsGameOver { get; private set; }

    /// <summary>The result of the last tap.</summary>
    public MoveResult LastMove => _result;

    /// <summary>Lays out a new game from a spec, reusing this model's buffers.</summary>
    public void Start(BoardSpec spec)
    {
        ArgumentNullException.ThrowIfNull(spec);
        if (spec.Problem() is { } problem)
        {
            throw new ArgumentException("the board cannot be made: " + problem, nameof(spec));
        }

        Spec = spec;
        Shape = BoardShape.For(spec.BoardSize);
        Size(Shape.CellCount);
        Stream.Restore(spec.Seed, spec.SeedDraws);
        Spawner.Init(spec.EffectiveColorCount, spec.Curve);
        var maxIndex = 0;
        for (var k = 0; k < Shape.CellCount; k++)
        {
            var n = _numbers[k] = Spawner.GetRandomColor();
            maxIndex = Math.Max(maxIndex, n);
        }

        Score = 0;
        Moves = 0;
        MaxChain = 0;
        MaxReached = HexHelper.IndexToNumber(maxIndex);
        _result.Clear();
        IsGameOver = !HasMove();
    }

    /// <summary>The layout index of a cell name, or -1 when the board has none of that name.</summary>
    public int IndexOf(string? cellName) => Shape.IndexOf(cellName);

    public int NumberAt(int cell) => _numbers[cell];

    /// <summary>Sets one cell's colour index outside a move (a restored game, a debug paint); the end-of-game flag follows.</summary>
    public void SetNumber(int cell, int colorIndex)
    {
        if ((uint)cell >= (uint)Shape.CellCount)
        {
            throw new ArgumentOutOfRangeException(nameof(cell), cell, "no such cell");
        }

        _numbers[cell] = colorIndex;
        IsGameOver = !HasMove();
    }

    /// <summary>Takes over a game's progress outside a move (a restored game).</summary>
    public void SetProgress(long score, int moves, long maxReached, int maxChain)
    {
        Score = score;
        Moves = moves;
        MaxReached = maxReached;
        MaxChain = maxChain;
        IsGameOver = !HasMove();
    }

    /// <summary>
    /// Takes over a game in progress: its cells (layout order), progress, spawner window and the
    /// stream named by its seed and the numbers drawn since.
    /// </summary>
    public void Resume(ReadOnlySpan<int> cells, long score, int moves, long maxReached, int maxChain, SpawnStrategy.State spawner, int streamSeed, long streamDraws)
    {
        ArgumentNullException.ThrowIfNull(spawner);
        if (cells.Length != Shape.CellCount)
        {
            throw new ArgumentException("a board of " + Shape.CellCount + " cells cannot take " + cells.Length, nameof(cells));
        }

        cells.CopyTo(_numbers);
        Spawner.RestoreState(spawner);
        Stream.Restore(streamSeed, streamDraws);
        SetProgress(score, moves, maxReached, maxChain);
    }

    /// <summary>Sets the score outside a move.</summary>
    public void SetScore(long score) => Score = score;

    /// <summary>Changes the rules of the game in play (the debug panel's minimum chain and logarithm base).</summary>
    public void SetRules(int minChain, int logBase)
    {
        Spec = Spec with { MinChain = minChain, LogBase = logBase };
        IsGameOver = !HasMove();
    }

    /// <summary>
    /// A tap on a cell: the group of its colour, found breadth-first; a long enough group merges
    /// into the tapped cell and the others are refilled. A tap on no cell, or after the game is
    /// over, changes nothing (<see cref="MoveResult.Merged"/> false).
    /// </summary>
    public MoveResult Tap(int cell)
    {
        var result = _result;
        result.Clear();
        if ((uint)cell >= (uint)Shape.CellCount || IsGameOver)
        {
            return result;
        }

        var count = FindChain(cell, result);
        if (count < Spec.MinChain)
        {
            return result;
        }

        Merge(cell, count, result);
        return result;
    }

    /// <summary>The group a tap on a cell would take (the cell first, breadth-first), without changing anything; its length.</summary>
    public int FindGroup(int cell, Span<int> into)
    {
        if ((uint)cell >= (uint)Shape.CellCount)
        {
            return 0;
        }

        var count = FindChain(cell, _result);
        _result.Chain.CopyTo(into);
        _result.Clear();
        return count;
    }

    /// <summary>
    /// One cell of every group long enough to merge (its first cell in layout order), in layout
    /// order: the taps that differ. Returns how many were written; <paramref name="into"/> needs
    /// room for <see cref="CellCount"/>.
    /// </summary>
    public int LegalTaps(Span<int> into)
    {
        var count = Shape.CellCount;
        var min = Spec.MinChain;
        var mark = _mark;
        Array.Clear(mark, 0, count);
        var found = 0;
        for (var s = 0; s < count; s++)
        {
            if (!mark[s] && MarkGroup(s, int.MaxValue) >= min)
            {
                into[found++] = s;
            }
        }

        Array.Clear(mark, 0, count);
        return found;
    }

    /// <summary>True when no group of same-coloured neighbours reaches the minimum chain length.</summary>
    public bool IsFinished() => !HasMove();

    /// <summary>The board's whole state (numbers, score, moves, stream, spawner) in a new snapshot.</summary>
    public BoardSnapshot Snapshot()
    {
        var snapshot = new BoardSnapshot();
        Snapshot(snapshot);
        return snapshot;
    }

    /// <summary>The board's whole state into an existing snapshot (allocates nothing once it is sized).</summary>
    public void Snapshot(BoardSnapshot into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Spec = Spec;
        if (into.Numbers.Length < Shape.CellCount)
        {
            into.Numbers = new int[Shape.CellCount];
        }

        Array.Copy(_numbers, into.Numbers, Shape.CellCount);
        into.CellCount = Shape.CellCount;
        into.Score = Score;
        into.Moves = Moves;
        into.MaxReached = MaxReached;
        into.MaxChain = MaxChain;
        into.IsGameOver = IsGameOver;
        into.Stream.CopyFrom(Stream);
        into.Spawner.CopyFrom(Spawner);
    }

    /// <summary>Puts the board back as a snapshot held it: the same tap then draws the same refills.</summary>
    public void Restore(BoardSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        Spec = snapshot.Spec;
        Shape = BoardShape.For(snapshot.Spec.BoardSize);
        Size(Shape.CellCount);
        Array.Copy(snapshot.Numbers, _numbers, Shape.CellCount);
        Score = snapshot.Score;
        Moves = snapshot.Moves;
        MaxReached = snapshot.MaxReached;
        MaxChain = snapshot.MaxChain;
        Stream.CopyFrom(snapshot.Stream);
        Spawner.CopyFrom(snapshot.Spawner);
        _result.Clear();
        IsGameOver = snapshot.IsGameOver;
    }

    /// <summary>A copy of the board with a copy of its stream (it draws what this one would).</summary>
    public BoardModel Clone() => new(this, Stream.Clone());

    /// <summary>A copy of the board drawing from another stream (a search that must not know the real refills).</summary>
    public BoardModel Clone(BoardStream stream) => new(this, stream ?? throw new ArgumentNullException(nameof(stream)));

    /// <summary>Copies this board into another (allocation-free once sized); with <paramref name="keepStream"/> the target keeps its own stream.</summary>
    public void CopyTo(BoardModel target, bool keepStream = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Spec = Spec;
        target.Shape = Shape;
        target.Size(Shape.CellCount);
        Array.Copy(_numbers, target._numbers, Shape.CellCount);
        target.Score = Score;
        target.Moves = Moves;
        target.MaxReached = MaxReached;
        target.MaxChain = MaxChain;
        target.IsGameOver = IsGameOver;
        target.Spawner.CopyFrom(Spawner);
        if (!keepStream)
        {
            target.Stream.CopyFrom(Stream);
        }
    }

    private void Size(int cells)
    {
        if (_numbers.Length < cells)
        {
            _numbers = new int[cells];
            _queue = new int[cells + 1];
            _mark = new bool[cells];
            _pending = new int[cells];
        }

        _result.Size(cells);
    }

    /// <summary>The breadth-first group of the tapped cell's colour into the result; its length. Marks are cleared after.</summary>
    private int FindChain(int tapped, MoveResult result)
    {
        var numbers = _numbers;
        var mark = _mark;
        var chain = result.ChainBuffer;
        var parent = result.ParentBuffer;
        var range = result.RangeBuffer;
        var neighbours = Shape.Neighbours;
        var colour = numbers[tapped];
        chain[0] = tapped;
        parent[0] = -1;
        range[0] = 0;
        mark[tapped] = true;
        var count = 1;
        var depth = 0;
        for (var head = 0; head < count; head++)
        {
            var h = chain[head];
            var first = h * NeighbourCount;
            for (var k = first; k < first + NeighbourCount; k++)
            {
                var n = neighbours[k];
                if (n >= 0 && !mark[n] && numbers[n] == colour)
                {
                    mark[n] = true;
                    chain[count] = n;
                    parent[count] = h;
                    var r = range[count] = range[head] + 1;
                    depth = Math.Max(depth, r);
                    count++;
                }
            }
        }

        for (var i = 0; i < count; i++)
        {
            mark[chain[i]] = false;
        }

        result.Tapped = tapped;
        result.ChainLength = count;
        result.Depth = depth;
        result.PreviousIndex = colour;
        result.Previous = HexHelper.IndexToNumber(colour);
        return count;
    }

    private void Merge(int tapped, int count, MoveResult result)
    {
        var spec = Spec;
        var numbers = _numbers;
        var c = numbers[tapped];
        var steps = BoardSpec.RoundSteps(spec.Round, (float)Math.Log(count, spec.LogBase));
        var next = (int)Math.Min((long)c + steps, HexMatch.MAX_COLOR_INDEX);
        var nextNumber = HexHelper.IndexToNumber(next);

        // Low colours leave the spawner when the merge makes a new highest number; the cells that
        // show them draw again at once, in layout order, before any refill.
        var pending = _pending;
        var cells = Shape.CellCount;
        Array.Fill(pending, -1, 0, cells);
        var rerolled = 0;
        if (spec.DiscardLowerColors && nextNumber > MaxReached)
        {
            var cap = Math.Max(spec.DiscardMilestone, Spawner.MaxColorCount);
            var k = next - cap;
            if (k >= 0)
            {
                Spawner.MinColorIndex = (spec.DiscardInterval == 0 ? 0 : k / spec.DiscardInterval) + 1;
                var min = Spawner.MinColorIndex;
                var rerolledCells = result.RerolledBuffer;
                var rerolledColors = result.RerolledColorBuffer;
                for (var i = 0; i < cells; i++)
                {
                    if (numbers[i] >= min)
                    {
                        continue;
                    }

                    var roll = pending[i] = Spawner.GetRandomColor();
                    rerolledCells[rerolled] = i;
                    rerolledColors[rerolled++] = roll;
                    MaxReached = Math.Max(MaxReached, HexHelper.IndexToNumber(roll));
                }
            }
        }

        result.RerolledCount = rerolled;
        var gained = HexMatch.ScoreFor(c, count, next);
        result.MaxReachedBeforeMerge = MaxReached;
        MaxReached = Math.Max(MaxReached, nextNumber);
        MaxChain = Math.Max(MaxChain, count);
        Score = HexMatch.SaturatingAdd(Score, gained);

        // The cells that drew again keep that colour; the group's other cells draw, in layout
        // order, as they are refilled; the tapped cell takes the merged colour.
        var mark = _mark;
        var chain = result.ChainBuffer;
        for (var i = 1; i < count; i++)
        {
            mark[chain[i]] = true;
        }

        var refilled = 0;
        var refilledCells = result.RefilledBuffer;
        var refilledColors = result.RefilledColorBuffer;
        for (var i = 0; i < cells; i++)
        {
            if (mark[i])
            {
                mark[i] = false;
                var colour = pending[i] >= 0 ? pending[i] : Spawner.GetRandomColor();
                numbers[i] = colour;
                refilledCells[refilled] = i;
                refilledColors[refilled++] = colour;
            }
            else if (pending[i] >= 0 && i != tapped)
            {
                numbers[i] = pending[i];
            }
        }

        numbers[tapped] = next;
        Moves++;
        result.RefilledCount = refilled;
        result.Merged = true;
        result.NextIndex = next;
        result.Next = nextNumber;
        result.ScoreGained = gained;
        result.Score = Score;
        result.MaxReached = MaxReached;
        result.MaxChain = MaxChain;
        result.MinColorIndex = Spawner.MinColorIndex;
        IsGameOver = !HasMove();
        result.IsGameOver = IsGameOver;
    }

    /// <summary>Whether some group reaches the minimum chain length.</summary>
    private bool HasMove()
    {
        var count = Shape.CellCount;
        var min = Spec.MinChain;
        if (count > 0 && min <= 1)
        {
            return true;
        }

        var numbers = _numbers;
        if (min == 2)
        {
            // A group of two is a pair of neighbours: each cell against the neighbours before it.
            var starts = Shape.EarlierNeighbourStart;
            var earlier = Shape.EarlierNeighbours;
            for (var i = 0; i < count; i++)
            {
                var colour = numbers[i];
                for (var k = starts[i]; k < starts[i + 1]; k++)
                {
                    if (numbers[earlier[k]] == colour)
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        var mark = _mark;
        Array.Clear(mark, 0, count);
        for (var s = 0; s < count; s++)
        {
            if (!mark[s] && MarkGroup(s, min) >= min)
            {
                Array.Clear(mark, 0, count);
                return true;
            }
        }

        Array.Clear(mark, 0, count);
        return false;
    }

    /// <summary>
    /// Marks the group of <paramref name="start"/> (breadth-first over neighbours of its number)
    /// in the mark buffer and returns its size, stopping as soon as it reaches <paramref name="stopAt"/>.
    /// </summary>
    private int MarkGroup(int start, int stopAt)
    {
        var numbers = _numbers;
        var mark = _mark;
        var queue = _queue;
        var neighbours = Shape.Neighbours;
        var colour = numbers[start];
        mark[start] = true;
        queue[0] = start;
        var size = 1;
        for (var head = 0; head < size; head++)
        {
            var first = queue[head] * NeighbourCount;
            for (var k = first; k < first + NeighbourCount; k++)
            {
                var n = neighbours[k];
                if (n >= 0 && !mark[n] && numbers[n] == colour)
                {
                    mark[n] = true;
                    queue[size++] = n;
                    if (size >= stopAt)
                    {
                        return size;
                    }
                }
            }
        }

        return size;
    }
}

/// <summary>A board's whole state at one moment, for undo and for searches that look ahead.</summary>
public sealed class BoardSnapshot
{
    public BoardSpec Spec { get; internal set; } = new();

    public int[] Numbers { get; internal set; } = [];

    public int CellCount { get; internal set; }

    public long Score { get; internal set; }

    public int Moves { get; internal set; }

    public long MaxReached { get; internal set; }

    public int MaxChain { get; internal set; }

    public bool IsGameOver { get; internal set; }

    public BoardStream Stream { get; } = new(0);

    public SpawnStrategy Spawner { get; } = new(new BoardStream(0));
}
