/// <summary>
/// The advisor: rates every tap of a board by playing it ahead on copies of the model and returns
/// the best. A tap's rating is its points plus the best that <see cref="Depth"/> − 1 further moves
/// (one tap per group) can add, averaged over <see cref="Samples"/> lines whose refills come from
/// the advisor's own seeded stream: the board's own stream, and so its real upcoming refills, is
/// never read. At the end of a line the room to move left (pairs of equal neighbours) breaks ties,
/// and a line that runs out of moves is rated lowest. The same board and seed give the same tap.
/// One advisor searches one board at a time, on any thread; the board it is given is only read.
/// </summary>
public sealed class Advisor
{
    /// <summary>The depth the game ships with: the tap and one more move.</summary>
    public const int ShippedDepth = 2;

    /// <summary>Refill lines averaged per tap in the shipped game.</summary>
    public const int ShippedSamples = 3;

    /// <summary>Points a pair of equal neighbours is worth at the end of a line.</summary>
    public const double PairWeight = 4;

    private const double NoMoves = -1e12;

    private BoardModel[] _lines = [];
    private int[][] _taps = [];
    private int[] _group = [];
    private int[] _roots = [];

    public Advisor(int seed = 0x5eed, int depth = ShippedDepth, int samples = ShippedSamples)
    {
        Seed = seed;
        Depth = Math.Max(1, depth);
        Samples = Math.Max(1, samples);
    }

    public int Seed { get; }

    public int Depth { get; }

    public int Samples { get; }

    /// <summary>The layout index of the best tap on <paramref name="board"/>, or -1 when no tap merges.</summary>
    public int BestTap(BoardModel board) => BestTap(board, out _);

    /// <summary>The best tap and its rating (points expected along the line).</summary>
    public int BestTap(BoardModel board, out double rating)
    {
        ArgumentNullException.ThrowIfNull(board);
        rating = NoMoves;
        if (board.IsGameOver)
        {
            return -1;
        }

        Prepare(board);
        var roots = CandidateTaps(board);
        var best = -1;
        var line = _lines[0];
        for (var r = 0; r < roots; r++)
        {
            var cell = _roots[r];
            var total = 0.0;
            for (var s = 0; s < Samples; s++)
            {
                board.CopyTo(line, keepStream: true);
                line.Stream.Reseed(LineSeed(s, 0, cell));
                var gained = line.Tap(cell).ScoreGained;
                total += gained + Ahead(line, 1, s);
            }

            var value = total / Samples;
            if (best < 0 || value > rating)
            {
                rating = value;
                best = cell;
            }
        }

        return best;
    }

    /// <summary>Pairs of equal neighbours on a board.</summary>
    public static int EqualPairs(BoardModel board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var numbers = board.Numbers;
        var starts = board.Shape.EarlierNeighbourStart;
        var earlier = board.Shape.EarlierNeighbours;
        var pairs = 0;
        for (var i = 0; i < numbers.Length; i++)
        {
            var colour = numbers[i];
            for (var k = starts[i]; k < starts[i + 1]; k++)
            {
                if (numbers[earlier[k]] == colour)
                {
                    pairs++;
                }
            }
        }

        return pairs;
    }

    /// <summary>Every cell of every group that merges (each is a different move: the merge lands on the tapped cell).</summary>
    private int CandidateTaps(BoardModel board)
    {
        var groups = board.LegalTaps(_taps[0]);
        var count = 0;
        for (var g = 0; g < groups; g++)
        {
            var size = board.FindGroup(_taps[0][g], _group);
            for (var i = 0; i < size; i++)
            {
                _roots[count++] = _group[i];
            }
        }

        // Layout order, so that ties go to the same tap whatever order the groups were found in.
        Array.Sort(_roots, 0, count);
        return count;
    }

    /// <summary>The best further points from <paramref name="board"/>, <paramref name="ply"/> taps into the line.</summary>
    private double Ahead(BoardModel board, int ply, int sample)
    {
        if (board.IsGameOver)
        {
            return NoMoves;
        }

        if (ply >= Depth)
        {
            return PairWeight * EqualPairs(board);
        }

        var taps = _taps[ply];
        var count = board.LegalTaps(taps);
        var next = _lines[ply];
        var best = NoMoves;
        for (var t = 0; t < count; t++)
        {
            var cell = taps[t];
            board.CopyTo(next, keepStream: true);
            next.Stream.Reseed(LineSeed(sample, ply, cell));
            var gained = next.Tap(cell).ScoreGained;
            var value = gained + Ahead(next, ply + 1, sample);
            if (value > best)
            {
                best = value;
            }
        }

        return best;
    }

    /// <summary>The seed of a line's refills after a tap: from the advisor's seed, the sample, the ply and the tap.</summary>
    private int LineSeed(int sample, int ply, int cell)
    {
        unchecked
        {
            var h = (uint)Seed * 2654435761u;
            h ^= (uint)(sample + 1) * 40503u;
            h = (h << 7) | (h >> 25);
            h ^= (uint)((ply * 4099) + cell + 1) * 2246822519u;
            h ^= h >> 15;
            return (int)(h & 0x7FFFFFFF);
        }
    }

    private void Prepare(BoardModel board)
    {
        var cells = board.CellCount;
        if (_lines.Length < Depth || _lines[0].CellCount < cells)
        {
            _lines = new BoardModel[Depth];
            for (var i = 0; i < Depth; i++)
            {
                _lines[i] = board.Clone(new BoardStream(Seed));
            }
        }

        if (_taps.Length < Depth + 1 || _taps[0].Length < cells)
        {
            _taps = new int[Depth + 1][];
            for (var i = 0; i < _taps.Length; i++)
            {
                _taps[i] = new int[cells];
            }

            _group = new int[cells];
            _roots = new int[cells];
        }
    }
}
