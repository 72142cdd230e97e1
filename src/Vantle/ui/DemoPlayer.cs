using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// The demo: the advisor plays a board of its own by itself, a move every
/// <see cref="MovePause"/> seconds, a new board when one ends, until a key or a click, which
/// hands the player's own game back as it was. It starts from the menu, or after
/// <see cref="IdleSeconds"/> on the menu without input. Its boards are never saved or counted.
/// </summary>
public sealed class DemoPlayer : Component
{
    public const float IdleSeconds = 120f;

    /// <summary>Seconds between the end of one demo move and the next tap.</summary>
    public const float MovePause = 0.45f;

    private readonly Advisor _advisor = new(seed: 0xde30, depth: Advisor.ShippedDepth, samples: 2);
    private bool _searching;
    private int _found = -1;
    private Action<int, int>? _deliver;
    private IDisposable? _idleTimer;
    private BoardMode _returnMode;
    private DateOnly? _returnDay;
    private float _wait;
    private int _games;
    private long _beganFrame = -1;

    public HexMatch? Board { get; set; }

    /// <summary>The popup whose standing open without input starts the demo (the menu).</summary>
    public PopupBase? IdlePopup { get; set; }

    /// <summary>Shown while the demo plays: how to stop it.</summary>
    public SceneObject? Banner { get; set; }

    /// <summary>The demo is playing.</summary>
    public readonly ReactiveProperty<bool> isPlaying = new(false);

    /// <summary>Moves the demo has played since it started.</summary>
    public int MovesPlayed { get; private set; }

    private HexMatch? TheBoard => Board ?? HexMatch.Instance;

    /// <summary>While the demo plays it counts down to its next tap frame by frame: the loop must not rest.</summary>
    protected internal override bool IsMoving => isPlaying.Value;

    protected internal override void Start()
    {
        Banner?.SetActive(false);
        isPlaying.Subscribe(this, static (on, d) => d.Banner?.SetActive(on)).AddTo(Disposables);
    }

    /// <summary>Starts the demo on a board of the player's size (popups closed first).</summary>
    public void Begin()
    {
        if (isPlaying.Value || TheBoard is not { } board)
        {
            return;
        }

        MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.CloseActive });
        (_returnMode, _returnDay) = board.IsExhibition ? (BoardMode.Classic, null) : (board.Mode, board.DailyDate);
        isPlaying.Value = true;
        _beganFrame = Scene.FrameCount;
        MovesPlayed = 0;
        StopIdleTimer();
        NewBoard(board);
    }

    /// <summary>Ends the demo: the game it interrupted (the player's own or the daily board) comes back as it was left.</summary>
    public void End()
    {
        if (!isPlaying.Value)
        {
            return;
        }

        isPlaying.Value = false;
        _found = -1;
        TheBoard?.Play(_returnMode, _returnDay);
    }

    protected internal override void Update()
    {
        var input = Scene.Input.ReceivedInput;
        if (isPlaying.Value)
        {
            // The click that started the demo does not stop it.
            if (input && Scene.FrameCount != _beganFrame)
            {
                End();
                return;
            }

            Step();
            return;
        }

        // The idle minutes run on a timer of the real clock, so a game at rest sleeps until it is due.
        var open = IdlePopup is { } popup && popup.GameObject.ActiveSelf;
        if (!open || input)
        {
            StopIdleTimer();
        }

        if (open && _idleTimer is null)
        {
            _idleTimer = Observable.Timer(TimeSpan.FromSeconds(IdleSeconds), Scene.RealTimeProvider).Subscribe(this, static (_, d) => d.Begin());
        }
    }

    protected override void OnDestroy() => StopIdleTimer();

    private void StopIdleTimer()
    {
        _idleTimer?.Dispose();
        _idleTimer = null;
    }

    private void Step()
    {
        if (TheBoard is not { } board)
        {
            return;
        }

        if (board.Mode != BoardMode.Demo)
        {
            // Something else took the board (a replay, the daily board): the demo is over.
            isPlaying.Value = false;
            return;
        }

        if (board.isGameOver.Value && !board.IsMoveRunning)
        {
            NewBoard(board);
            return;
        }

        if (_found >= 0)
        {
            var cell = _found;
            _found = -1;
            if (cell >= 0 && cell < board.allCells.Count && board.AcceptsTaps)
            {
                board.CellSelected(board.allCells[cell]);
                MovesPlayed++;
            }

            _wait = MovePause;
            return;
        }

        if (_searching || !board.AcceptsTaps)
        {
            return;
        }

        _wait -= Scene.UnscaledDeltaTime;
        if (_wait > 0)
        {
            return;
        }

        if (board.ForkForAdvisor(_advisor.Seed) is { } fork)
        {
            // The search runs on a worker; its answer comes back through the main-thread queue.
            _searching = true;
            var advisor = _advisor;
            var game = _games;
            var deliver = _deliver ??= Deliver;
            var queue = EngineServices.MainThread;
            _ = Task.Run(() =>
            {
                var cell = -1;
                try
                {
                    cell = advisor.BestTap(fork);
                }
                finally
                {
                    queue.Post(() => deliver(game, cell));
                }
            });
        }
    }

    private void Deliver(int game, int cell)
    {
        _searching = false;
        _found = isPlaying.Value && game == _games ? cell : -1;
        if (_found < 0)
        {
            _wait = MovePause;
        }
    }

    private void NewBoard(HexMatch board)
    {
        _games++;
        _wait = MovePause;
        _found = -1;
        var size = board.Mode == BoardMode.Classic || board.ModeSpec is null ? board.boardSize.Value : board.ModeSpec.BoardSize;
        board.Play(BoardMode.Demo, spec: BoardSpec.OfSize(size, unchecked((0x0de3 * 7919) + _games)));
    }
}
