using System.Runtime.InteropServices;
using Vantle.Engine;

/// <summary>The steps of a laid-out move: its cells grouped ring by ring, and one callback per step.</summary>
public sealed partial class HexMatch
{
    /// <summary>
    /// The cells a move changes, grouped by their range from the tapped cell (ring r is
    /// <c>Animators[RingStart[r] .. RingStart[r + 1])</c>, in layout order), and the callbacks of its
    /// steps: step b starts the states of ring a - b, then plays that step's sounds. The board lays
    /// its next move out in the same object once the sequence has ended, so that a move allocates
    /// no callbacks.
    /// </summary>
    private sealed class MoveSteps(HexMatch board)
    {
        private readonly List<Action> _callbacks = new();
        private HexCell[] _cells = [];
        private int _cellCount;
        private Animator[] _animators = [];
        private int[] _ringStart = [];
        private int _rings;
        private bool _ascends;
        private Settings _settings = null!;

        public Sequence? Sequence { get; set; }

        /// <summary>The cells the move changes, in layout order.</summary>
        public ReadOnlySpan<HexCell> Cells => _cells.AsSpan(0, _cellCount);

        /// <summary>
        /// One pass over the board: the longest range (returned), the cells of the move (their
        /// crowns taken off) grouped by range, and the highlight cleared everywhere.
        /// </summary>
        public int Collect(List<HexCell> allCells, out int lowestRange)
        {
            var cells = CollectionsMarshal.AsSpan(allCells);
            if (_cells.Length < cells.Length)
            {
                _cells = new HexCell[cells.Length];
                _animators = new Animator[cells.Length];
            }

            var a = 0;
            var count = 0;
            lowestRange = 0;
            foreach (var cell in cells)
            {
                a = Math.Max(a, cell.range);
                if (cell.containedBubble.isDirty)
                {
                    cell.SetCrownActive(false);
                    lowestRange = Math.Min(lowestRange, cell.range);
                    _cells[count++] = cell;
                }

                cell.ResetCell();
            }

            _cellCount = count;
            if (lowestRange >= 0)
            {
                GroupByRange(a);
            }

            return a;
        }

        /// <summary>What the steps play: the longest range, the ascension sound or not, the board's settings.</summary>
        public void Arm(int rings, bool ascends, Settings settings)
        {
            _rings = rings;
            _ascends = ascends;
            _settings = settings;
        }

        public Action Step(int b)
        {
            while (_callbacks.Count <= b)
            {
                var step = _callbacks.Count;
                _callbacks.Add(() => Play(step));
            }

            return _callbacks[b];
        }

        /// <summary>Lets go of the cells (their board may be on its way out).</summary>
        public void Release()
        {
            Array.Clear(_cells, 0, _cellCount);
            Array.Clear(_animators, 0, _cellCount);
            _cellCount = 0;
        }

        /// <summary>A stable counting sort by range: each ring keeps the layout order.</summary>
        private void GroupByRange(int a)
        {
            if (_ringStart.Length < a + 2)
            {
                _ringStart = new int[a + 2];
            }

            var start = _ringStart;
            Array.Clear(start, 0, a + 2);
            for (var i = 0; i < _cellCount; i++)
            {
                start[_cells[i].range + 1]++;
            }

            for (var r = 1; r < a + 2; r++)
            {
                start[r] += start[r - 1];
            }

            // Filling moves every start on to the start of the next ring; they are moved back after.
            for (var i = 0; i < _cellCount; i++)
            {
                var cell = _cells[i];
                _animators[start[cell.range]++] = cell.containedBubble.animationController;
            }

            for (var r = a + 1; r > 0; r--)
            {
                start[r] = start[r - 1];
            }

            start[0] = 0;
        }

        private void Play(int b)
        {
            var ring = _rings - b;
            var trigger = ring == 0 ? "isDestroying" : "isMerge";
            for (var i = _ringStart[ring]; i < _ringStart[ring + 1]; i++)
            {
                _animators[i].SetTrigger(trigger);
            }

            var settings = _settings;
            if (b < _rings)
            {
                board.PlayMoveSound(settings.MergeSound, 1 + (settings.PitchStep * b));
                return;
            }

            if (_ascends)
            {
                board.PlayMoveSound(settings.AscensionSound, 1);
            }

            board.PlayMoveSound(settings.MergeCompleteSound, 0.85f);
        }
    }
}
