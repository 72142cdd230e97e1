/// <summary>
/// Draws the colour index of every bubble that enters the board from a window of consecutive
/// indices, with weights falling geometrically by the curve coefficient from the bottom of the
/// window to its top.
/// </summary>
public sealed class SpawnStrategy
{
    private int _minColorIndex;
    private float _curveCoefficient;

    // Weight p belongs to the colour index _minColorIndex + p; _weightCount of them.
    private float[] _weights = [];
    private int _weightCount;
    private readonly Dictionary<int, int> _selectedCount = new();
    private float _totalSelected;

    /// <summary>A spawner drawing from a stream of its own (seed 0) until it is given one.</summary>
    public SpawnStrategy()
        : this(new BoardStream(0))
    {
    }

    public SpawnStrategy(BoardStream stream)
    {
        Stream = stream ?? throw new ArgumentNullException(nameof(stream));
    }

    /// <summary>The stream every colour is drawn from (the board's own).</summary>
    public BoardStream Stream { get; set; }

    public int MaxColorCount { get; private set; }

    public int MinColorIndex
    {
        get => _minColorIndex;
        set
        {
            if (value == _minColorIndex)
            {
                return;
            }

            _minColorIndex = value;
            ClearCounters();
            UpdateBaseline();
        }
    }

    /// <summary>The weight table by colour index, ascending (a copy: for inspection, not for play).</summary>
    public IReadOnlyDictionary<int, float> Weights
    {
        get
        {
            var table = new Dictionary<int, float>(_weightCount);
            for (var p = 0; p < _weightCount; p++)
            {
                table[_minColorIndex + p] = _weights[p];
            }

            return table;
        }
    }

    public float CurveCoefficient => _curveCoefficient;

    public float TotalSelected => _totalSelected;

    public IReadOnlyDictionary<int, int> Counters => _selectedCount;

    public void Init(int maxAvailableColor, float curveCoefficient)
    {
        ClearCounters();
        _minColorIndex = 0;
        MaxColorCount = maxAvailableColor;
        _curveCoefficient = curveCoefficient;
        UpdateBaseline();
    }

    public int GetRandomColor()
    {
        var weights = _weights;
        var count = _weightCount;
        double sum = 0;
        for (var p = 0; p < count; p++)
        {
            sum += weights[p];
        }

        var total = (float)sum;
        var r = Stream.Range(0f, total);
        var acc = 0f;
        for (var p = 0; p < count; p++)
        {
            acc += weights[p];
            if (r < acc)
            {
                return _minColorIndex + p;
            }
        }

        return _minColorIndex;
    }

    /// <summary>Kept for the board's start; it changes nothing.</summary>
    public void InitStep(List<HexCell> allCells)
    {
    }

    public State GetState()
    {
        var state = new State
        {
            MinColorIndex = _minColorIndex,
            MaxColorCount = MaxColorCount,
            CurveCoefficient = _curveCoefficient,
            Counters = new List<State.TupleIntToInt>(_selectedCount.Count),
        };
        foreach (var (key, value) in _selectedCount)
        {
            state.Counters.Add(new State.TupleIntToInt { Key = key, Value = value });
        }

        return state;
    }

    public void RestoreState(State state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _minColorIndex = state.MinColorIndex;
        MaxColorCount = state.MaxColorCount;
        _curveCoefficient = state.CurveCoefficient;
        ClearCounters();
        UpdateBaseline();
        if (state.Counters is null)
        {
            return;
        }

        foreach (var pair in state.Counters)
        {
            if (pair is null)
            {
                continue;
            }

            _selectedCount[pair.Key] = pair.Value;
            _totalSelected += pair.Value;
        }
    }

    /// <summary>Takes over another spawner's window, weights and counters (not its stream); allocates nothing once sized.</summary>
    public void CopyFrom(SpawnStrategy other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _minColorIndex = other._minColorIndex;
        MaxColorCount = other.MaxColorCount;
        _curveCoefficient = other._curveCoefficient;
        if (_weights.Length < other._weightCount)
        {
            _weights = new float[other._weights.Length];
        }

        Array.Copy(other._weights, _weights, other._weightCount);
        _weightCount = other._weightCount;
        _selectedCount.Clear();
        foreach (var (key, value) in other._selectedCount)
        {
            _selectedCount[key] = value;
        }

        _totalSelected = other._totalSelected;
    }

    private void ClearCounters()
    {
        _selectedCount.Clear();
        _totalSelected = 0;
    }

    private void UpdateBaseline()
    {
        var count = Math.Max(0, MaxColorCount);
        if (_weights.Length < count)
        {
            _weights = new float[count];
        }

        var weights = _weights;
        _weightCount = count;
        var sum = 0f;
        for (var p = 0; p < count; p++)
        {
            var w = 1f / (float)Math.Pow(_curveCoefficient, p);
            weights[p] = w;
            sum += w;
        }

        if (!float.IsFinite(sum))
        {
            // A curve below 1 favours the top of the window, and over a wide window its powers
            // leave single precision (0.1 over 62 colours): the same weights, taken relative to
            // the top one, stay finite.
            sum = 0f;
            for (var p = 0; p < count; p++)
            {
                var w = (float)Math.Pow(_curveCoefficient, count - 1 - p);
                weights[p] = w;
                sum += w;
            }
        }

        for (var p = 0; p < count; p++)
        {
            weights[p] = weights[p] / sum;
        }
    }

    /// <summary>The spawner's snapshot as stored in the saved game.</summary>
    public sealed class State
    {
        public int MinColorIndex { get; set; }

        public int MaxColorCount { get; set; }

        public float CurveCoefficient { get; set; }

        public List<TupleIntToInt> Counters { get; set; } = new();

        public sealed class TupleIntToInt
        {
            public int Key { get; set; }

            public int Value { get; set; }
        }
    }
}
