using Vantle.Engine;

/// <summary>
/// Draws the colour index of every bubble that enters the board from a window of consecutive
/// indices, with weights falling geometrically by the curve coefficient from the bottom of the
/// window to its top.
/// </summary>
public sealed class SpawnStrategy
{
    private int _minColorIndex;
    private float _curveCoefficient;
    private readonly Dictionary<int, float> _baseLine = new();
    private readonly Dictionary<int, int> _selectedCount = new();
    private float _totalSelected;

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

    /// <summary>The weight table in enumeration order (ascending colour index).</summary>
    public IReadOnlyDictionary<int, float> Weights => _baseLine;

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
        double sum = 0;
        foreach (var weight in _baseLine.Values)
        {
            sum += weight;
        }

        var total = (float)sum;
        var r = EngineServices.Random.Range(0f, total);
        var acc = 0f;
        foreach (var (key, weight) in _baseLine)
        {
            acc += weight;
            if (r < acc)
            {
                return key;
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

    private void ClearCounters()
    {
        _selectedCount.Clear();
        _totalSelected = 0;
    }

    private void UpdateBaseline()
    {
        _baseLine.Clear();
        var sum = 0f;
        for (var p = 0; p < MaxColorCount; p++)
        {
            var w = 1f / (float)Math.Pow(_curveCoefficient, p);
            _baseLine[_minColorIndex + p] = w;
            sum += w;
        }

        if (!float.IsFinite(sum))
        {
            // A curve below 1 favours the top of the window, and over a wide window its powers
            // leave single precision (0.1 over 62 colours): the same weights, taken relative to
            // the top one, stay finite.
            sum = 0f;
            for (var p = 0; p < MaxColorCount; p++)
            {
                var w = (float)Math.Pow(_curveCoefficient, MaxColorCount - 1 - p);
                _baseLine[_minColorIndex + p] = w;
                sum += w;
            }
        }

        for (var k = _minColorIndex; k < _minColorIndex + MaxColorCount; k++)
        {
            _baseLine[k] = _baseLine[k] / sum;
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
