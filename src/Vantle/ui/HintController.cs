using R3;
using Vantle.Engine;

/// <summary>
/// The hint: on request (the hint button, H) the advisor searches a fork of the board on a worker
/// and the tap it rates best is lit with a ring until the board changes (a move, an undo, a new
/// game). The search never runs on the frame; a request while one runs, or while the board takes
/// no taps, does nothing. The advisor's forks draw their refills from its own stream.
/// </summary>
public sealed class HintController : Component
{
    /// <summary>The hinted cell's layout index; -1 while none is lit.</summary>
    public readonly ReactiveProperty<int> hint = new(-1);

    private readonly Advisor _advisor = new();
    private int _boardVersion;
    private bool _searching;
    private Action<int, int>? _deliver;

    public HexMatch? Board { get; set; }

    /// <summary>The ring drawn around the hinted cell.</summary>
    public SpriteRenderer? Ring { get; set; }

    public Color32 DayColor { get; set; } = Color32.White;

    public Color32 NightColor { get; set; } = Color32.White;

    /// <summary>The last search's run on the worker (done once its answer is posted to the main thread).</summary>
    public Task Search { get; private set; } = Task.CompletedTask;

    /// <summary>A search is running on the worker.</summary>
    public bool IsSearching => _searching;

    /// <summary>The hinted cell, or null.</summary>
    public HexCell? HintedCell =>
        TheBoard is { } board && hint.Value >= 0 && hint.Value < board.allCells.Count ? board.allCells[hint.Value] : null;

    private HexMatch? TheBoard => Board ?? HexMatch.Instance;

    protected internal override void Start()
    {
        // The board's own count of changes: another scene's board (tests run side by side) is not heard.
        TheBoard?.boardChanges.Subscribe(this, static (_, h) => h.BoardChanged()).AddTo(Disposables);
        hint.Subscribe(this, static (_, h) => h.PlaceRing()).AddTo(Disposables);
    }

    /// <summary>Starts a search of the board as it stands; false when none was started.</summary>
    public bool RequestHint()
    {
        var board = TheBoard;
        if (board is null || _searching || !board.AcceptsTaps)
        {
            return false;
        }

        if (hint.Value >= 0)
        {
            // Already lit for this board: shown again.
            PlaceRing();
            return true;
        }

        var fork = board.ForkForAdvisor(_advisor.Seed);
        if (fork is null)
        {
            return false;
        }

        _searching = true;
        var version = _boardVersion;
        var done = new TaskCompletionSource();
        Search = done.Task;
        var advisor = _advisor;
        var queue = EngineServices.MainThread;
        var deliver = _deliver ??= Deliver;
        _ = Task.Run(() =>
        {
            var cell = -1;
            try
            {
                cell = advisor.BestTap(fork);
            }
            catch (Exception e)
            {
                queue.Post(() => EngineServices.Log.Error("hint search failed: " + e.Message));
            }

            queue.Post(() => deliver(version, cell));
            done.SetResult();
        });
        return true;
    }

    private void Deliver(int version, int cell)
    {
        _searching = false;
        if (GameObject.IsGone || version != _boardVersion)
        {
            return;
        }

        hint.Value = cell;
    }

    private void BoardChanged()
    {
        _boardVersion++;
        hint.Value = -1;
    }

    private void PlaceRing()
    {
        if (Ring is null)
        {
            return;
        }

        if (HintedCell is not { } cell)
        {
            Ring.GameObject.SetActive(false);
            return;
        }

        var night = NightModeController.Instance?.IsNightModeOn.Value ?? false;
        Ring.Color = night ? NightColor : DayColor;
        Ring.Transform.WorldPosition = cell.Transform.WorldPosition;
        Ring.GameObject.SetActive(true);
        Ring.Transform.LocalScale = new System.Numerics.Vector2(0.6f);
        Scene.Tweens.Scale(Ring.Transform, System.Numerics.Vector2.One, 0.35f).SetEase(Ease.OutBack);
    }
}
