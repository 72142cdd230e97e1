using System.Numerics;
using R3;
using Vantle.Core;
using Vantle.Engine;

/// <summary>
/// The board controller: owns the cells and the whole game state as observable values, and
/// publishes <see cref="GameStart"/>, <see cref="SettleComplete"/> and <see cref="GameResult"/>.
/// This file holds its state, its creation, the clock and the lookups; the layout and start, the
/// chain and merge, the move sequence and the saved game live in the other partial files.
/// </summary>
public sealed partial class HexMatch : SingletonMono<HexMatch>
{
    public const int MAX_COLOR_INDEX = 61;

    private static readonly string[] LabelCache = BuildLabelCache();

    private string _savePath = string.Empty;
    public Settings GameSettings = null!;
    public Transform rootObject = null!;
    public readonly ReactiveProperty<bool> isPaused = new(false);
    public readonly ReactiveProperty<bool> isGameOver = new(true);
    public readonly ReactiveProperty<long> score = new(0);
    public readonly ReactiveProperty<long> highscore = new(0);
    public readonly ReactiveProperty<int> moveCount = new(0);
    public readonly ReactiveProperty<float> gameTime = new(0);
    public readonly ReactiveProperty<float> lastMoveTime = new(0);
    public readonly ReactiveProperty<MoveData?> move = new(null);
    public readonly ReactiveProperty<int> boardSize = new(3);
    public readonly ReactiveProperty<int> pointSize = new(2);
    /// <summary>The random colour spawner: the board model's, drawing from the board's own stream.</summary>
    public SpawnStrategy SpawnColorStrategy => _model.Spawner;
    public readonly ReactiveProperty<int> minSelectedTiles = new(2);
    public float sideLength;
    /// <summary>The tile height the scene gives the board; the layout of a board size depends on it.</summary>
    public const float DefaultTileHeight = 333f;

    public float hexTileHeight = DefaultTileHeight;
    public readonly List<HexCell> selectedCells = new();
    public readonly List<HexCell> allCells = new();
    public readonly List<Bubble> allBubbles = new();
    public bool userInputEnabled;
    private int _currentColorIndex;
    public Vector2 mouseOffsetPos;
    public Vector2 levelDimensions;
    public Vector2 mid;
    public Vector2 botLeft;
    public Vector2 topRight;
    public float rad;
    private readonly Dictionary<string, HexCell> _cachedCells = new(StringComparer.Ordinal);
    public readonly ReactiveProperty<bool> delayedInput = new(false);
    public IDisposable? delayedCallback;
    public float mergeDuration;
    public float destroyDuration;
    private bool _savedPauseState;
    private int _numberOfLoad;
    private long _maxReached;
    private long _maxReachedSound;
    private int _maxChain;
    private GameResult _lastGameResult = null!;
    private bool _isBoardCreated;
    private bool _refusingSavedGame;
    public bool isReady;
    private BoardTheme _themeColors = null!;
    private Func<float, int> _roundFunc = FloorToInt;
    private int _discardMilestone = 8;
    private int _discardInterval = 1;
    private bool _discardLowerColors;

    // The rules and numbers of the game: the cells are its view. One model for the board's life,
    // laid out anew for every game (its buffers kept).
    private readonly BoardModel _model = new(new BoardSpec { BoardSize = 1, Seed = LaunchSeed });

    // The launch's stream goes on from game to game of a run: the numbers it had drawn when the
    // board last left it (a resumed game draws from the stream it was saved with).
    private readonly int _runSeed = LaunchSeed;
    private long _runDraws;
    private bool _modelDrawsFromRun;

    // The record of the game in play, and the scene frame its frame 0 fell on.
    private GameRecord? _record;
    private long _recordFrameBase;

    /// <summary>The configuration the board reads its per-game tuning from (the scene's wrapper by default).</summary>
    public RemoteConfigWrapper? Config { get; set; }

    /// <summary>Every cell by its name, in layout order.</summary>
    public IReadOnlyDictionary<string, HexCell> Cells => _cachedCells;

    public long MaxReached => _maxReached;

    public int MaxChain => _maxChain;

    public int NumberOfLoad => _numberOfLoad;

    public bool IsBoardCreated => _isBoardCreated;

    /// <summary>The game's rules and numbers; the cells show them, a move behind while it animates.</summary>
    public BoardModel Model => _model;

    /// <summary>The record of the game in play (null before the first start).</summary>
    public GameRecord? Record => _record;

    /// <summary>The game's frame: scene frames since the game started, carried across launches by its record.</summary>
    public long GameFrame => Scene.FrameCount - _recordFrameBase;

    /// <summary>A move sequence is playing (from the merge to the settle step).</summary>
    public bool IsMoveRunning => _runningMove is not null;

    /// <summary>The seed of the launch, which the board's stream starts from (the installed generator's).</summary>
    public static int LaunchSeed => EngineServices.Random is SeededRandom seeded ? seeded.Seed : 0;

    protected override void Awake()
    {
        base.Awake();
        sideLength = hexTileHeight * 0.5f;
        mergeDuration = GameSettings.MergeAnim.Length;
        destroyDuration = GameSettings.DestroyAnim.Length;

        boardSize.Subscribe(v =>
        {
            var n = (2 * v) - 1;
            levelDimensions = new Vector2(n, n);
        }).AddTo(Disposables);

        score.Subscribe(s =>
        {
            // A score set from outside the rules (the debug tools, a test) is the game's score.
            if (s != _model.Score)
            {
                _model.SetScore(s);
            }

            if (s > highscore.Value)
            {
                SetHighScore(s);
            }
        }).AddTo(Disposables);

        highscore.Value = ReadStoredHighScore();
        FollowSizeBests();
        FollowBestBeforeGame();

        minSelectedTiles.Skip(1).Subscribe(this, static (_, board) => board.OnRulesChanged()).AddTo(Disposables);
        pointSize.Skip(1).Subscribe(this, static (_, board) => board.OnRulesChanged()).AddTo(Disposables);

        isGameOver.Subscribe(_ =>
        {
            StartInputHoldOff();
            RefreshCanUndo();
        }).AddTo(Disposables);
        _lastGameResult = new GameResult();
        isGameOver.Where(static over => over).Subscribe(_ => OnGameOver()).AddTo(Disposables);
        isReady = true;
    }

    protected internal override void Update()
    {
        if (!isGameOver.Value && !isPaused.Value && !delayedInput.Value)
        {
            gameTime.Value += Scene.UnscaledDeltaTime;
        }
    }

    protected override void OnDestroy()
    {
        delayedCallback?.Dispose();
        CancelRunningMove();
    }

    /// <summary>The colour of an index in the current palette (past its colours, derived ones: see <see cref="BoardTheme.ColorAt"/>).</summary>
    public Color32 GetColor(int index) => (_themeColors ?? GameSettings.Themes[0]).ColorAt(index);

    public static string GetCellNameByOffset(Vector2 offset) =>
        "grid" + ((int)offset.X).ToString(System.Globalization.CultureInfo.InvariantCulture)
        + "_" + ((int)offset.Y).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public HexCell? GetCellFromOffset(Vector2 offset) =>
        _cachedCells.TryGetValue(GetCellNameByOffset(offset), out var cell) ? cell : null;

    public static bool IsInsideCircle(float x, float y, Vector2 center, float size)
    {
        var dx = x - center.X;
        var dy = y - center.Y;
        return MathF.Sqrt((dx * dx) + (dy * dy)) <= size;
    }

    public bool ValidIndexes(float i, float j) => i >= 0 && j >= 0 && i < levelDimensions.Y && j < levelDimensions.X;

    public void ShowCrownOnCells()
    {
        var k = HexHelper.NumberToIndex(_maxReached);
        foreach (var cell in allCells)
        {
            cell.SetCrownActive(cell.colorIndex == k);
        }
    }

    public GameResult GetLastGameResult() => _lastGameResult;

    /// <summary>Analytics parameters of the moment: session, session time, score and game time.</summary>
    public Dictionary<string, object> GetEventParams() => new()
    {
        ["session"] = SessionHelper.Session,
        ["session_time"] = (float)Scene.RealtimeSinceStartup,
        ["game_score"] = score.Value,
        ["game_time"] = gameTime.Value,
    };

    /// <summary>The label of a colour index: the number 2^(index+1) as a single-precision power, shortened.</summary>
    public static string LabelOf(int colorIndex) =>
        colorIndex >= 0 && colorIndex < LabelCache.Length ? LabelCache[colorIndex] : ComputeLabel(colorIndex);

    private static string ComputeLabel(int colorIndex) =>
        HexHelper.NumberToLabel((long)MathF.Pow(2f, colorIndex + 1));

    private static string[] BuildLabelCache()
    {
        var labels = new string[MAX_COLOR_INDEX + 1];
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i] = ComputeLabel(i);
        }

        return labels;
    }

    private long ReadStoredHighScore()
    {
        if (BestScoreKey is not { } key)
        {
            // A demo or a replay shows the best of the player's own game of its size.
            key = BoardSizes.HighScoreKey(boardSize.Value);
        }

        var text = EngineServices.Prefs.GetString(key, "0");
        var value = long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        if (value <= 0)
        {
            value = EngineServices.Prefs.GetInt(key, 0);
        }

        return value;
    }

    private void StartInputHoldOff()
    {
        delayedInput.Value = true;
        delayedCallback?.Dispose();
        delayedCallback = Observable.TimerFrame(3, Scene.FrameProvider).Subscribe(_ => delayedInput.Value = false);
    }

    private RemoteConfigWrapper ConfigOrDefault() =>
        Config ?? RemoteConfigWrapper.Instance ?? throw new InvalidOperationException("the board needs a remote configuration wrapper in the scene");

    private static int FloorToInt(float value) => (int)MathF.Floor(value);

    private static int CeilToInt(float value) => (int)MathF.Ceiling(value);

    private static int RoundToInt(float value) => (int)Math.Round((double)value, MidpointRounding.ToEven);

    /// <summary>Announces a game that has been started or restored.</summary>
    public sealed class GameStart
    {
        public int Session;
        public bool NewGame;
    }

    /// <summary>Published at the end of every move.</summary>
    public sealed class SettleComplete
    {
        public int MoveCount;
    }

    /// <summary>The result of a finished game; the board refills and republishes one instance.</summary>
    public sealed class GameResult
    {
        public long Score;
        public long MaxReached;
        public int MaxChain;
        public int NumberOfSession;
        public float GameTime;

        /// <summary>Merges made in the game.</summary>
        public int Moves;

        /// <summary>A move of the game was taken back (its record, statistics and leaderboard entry say so).</summary>
        public bool UndoUsed;

        /// <summary>The UTC day ("yyyy-MM-dd") of a daily board; null for the player's own game.</summary>
        public string? DailyDate;
    }

    /// <summary>The record of one merge.</summary>
    public sealed record MoveData(int ChainLength, long Previous, long Next, long ScoreGained);
}
