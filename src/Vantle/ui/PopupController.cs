using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// Keeps the list of open popups: opens and closes them on <see cref="PopupMessage"/>s, hides every
/// other popup when one opens, shows the click blocker while any popup in the list closes from
/// outside (also while one such popup replaces another), pauses
/// the board while any popup is open (and until 0.5 s after the last has gone), answers the end of a
/// game with "NoMoves", and keeps "GameOver" up while the game is over and nothing else is shown.
/// </summary>
public sealed class PopupController : Component
{
    public const string NoMoves = "NoMoves";
    public const string GameOver = "GameOver";
    public const string Tutorial = "Tutorial";

    /// <summary>Seconds the pause outlasts the last popup.</summary>
    public const float UnpauseDelaySeconds = 0.5f;

    /// <summary>Frames after the list empties before "GameOver" comes back while the game is over.</summary>
    public const int GameOverGuardFrames = 3;

    public Button? ClickBlocker;

    public readonly ObservableList<PopupBase> ActivePopups = new();

    private readonly Dictionary<string, PopupBase> _availablePopups = new(StringComparer.Ordinal);
    private bool _inBackground;
    private bool _unpauseHeld;

    /// <summary>The board whose pause this controller drives (the board singleton when not set).</summary>
    public HexMatch? Board { get; set; }

    public IReadOnlyDictionary<string, PopupBase> AvailablePopups => _availablePopups;

    private HexMatch? TheBoard => Board ?? HexMatch.Instance;

    protected override void Awake()
    {
        var bus = MessageBroker.Default;
        bus.Subscribe<RegisterPopup>(OnRegister).AddTo(Disposables);
        bus.Subscribe<PopupMessage>(OnMessage).AddTo(Disposables);
        ClickBlocker?.OnClick.Subscribe(_ => CloseActivePopup()).AddTo(Disposables);
        bus.Subscribe<HexMatch.GameStart>(_ => OnGameStart()).AddTo(Disposables);
        bus.Subscribe<HexMatch.GameResult>(_ => bus.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = NoMoves })).AddTo(Disposables);
    }

    protected internal override void Start() =>
        Pipelines(
                ActivePopups,
                Scene.FrameProvider,
                Scene.GameTimeProvider,
                OnNewPopupOpened,
                OnPopupClosed,
                () =>
                {
                    if (TheBoard is { } board)
                    {
                        board.isPaused.Value = true;
                    }
                },
                () =>
                {
                    if (_inBackground)
                    {
                        _unpauseHeld = ActivePopups.Count == 0;
                    }
                    else
                    {
                        Unpause();
                    }
                },
                GameHasEnded,
                () => MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = GameOver }))
            .AddTo(Disposables);

    /// <summary>
    /// The popup list's pipelines, in this order: the pause while any popup is open; its end a
    /// moment after the last one closed (on the game clock); each opened and closed popup; and, a few frames after the
    /// list emptied, the game-over card when the game has ended meanwhile.
    /// </summary>
    private static IDisposable Pipelines(
        ObservableList<PopupBase> popups,
        FrameProvider frames,
        TimeProvider clock,
        Action<PopupBase> opened,
        Action<PopupBase> closed,
        Action pause,
        Action unpauseDue,
        Func<bool> gameHasEnded,
        Action openGameOver) =>
        Disposable.Combine(
            popups.ObserveCountChanged(true).Where(static count => count > 0).Subscribe(_ => pause()),
            popups.ObserveCountChanged(true).Where(static count => count == 0).Delay(TimeSpan.FromSeconds(UnpauseDelaySeconds), clock).Subscribe(_ => unpauseDue()),
            popups.ObserveAdd().Subscribe(e => opened(e.Item)),
            popups.ObserveRemove().Subscribe(e => closed(e.Item)),
            popups.ObserveCountChanged(true)
                .Where(static count => count == 0)
                .DelayFrame(GameOverGuardFrames, frames)
                .Where(_ => popups.Count == 0 && gameHasEnded())
                .Subscribe(_ => openGameOver()));

    protected override void OnDestroy() => ActivePopups.Dispose();

    /// <summary>
    /// Runs the popup list's pipelines (the same <see cref="Pipelines"/> the controller uses) once
    /// on a list, frames and clock of their own, results dropped: a build compiled at run time then
    /// finds their code compiled in its first frame. Touches nothing of any scene.
    /// </summary>
    public static void WarmUp()
    {
        using var popups = new ObservableList<PopupBase>();
        var frames = new SceneFrameProvider();
        var clock = new SteppedTimeProvider();
        var seen = 0;
        using var pipelines = Pipelines(popups, frames, clock, _ => seen++, _ => seen++, () => seen++, () => seen++, () => true, () => seen++);
        popups.Add(null!);
        popups.Remove(null!);
        for (var frame = 0; frame <= GameOverGuardFrames; frame++)
        {
            frames.Advance();
            clock.Advance(UnpauseDelaySeconds);
        }
    }

    /// <summary>
    /// While the app is in the background its pause is the board's: the delayed end of a popup's
    /// pause does not unpause a game the player cannot see (coming back restores the pause as it was).
    /// </summary>
    protected internal override void OnApplicationPause(bool pauseStatus)
    {
        _inBackground = pauseStatus;
        if (!pauseStatus && _unpauseHeld)
        {
            // The board has put its pause back as it was; the end that fell in the background comes now.
            _unpauseHeld = false;
            Unpause();
        }
    }

    private void Unpause()
    {
        if (ActivePopups.Count == 0 && TheBoard is { } board)
        {
            board.isPaused.Value = false;
        }
    }

    /// <summary>
    /// The game is over and it was a game: before the first game is laid out the board's game-over
    /// flag is set only because nothing has started, and no result belongs on the screen.
    /// </summary>
    private bool GameHasEnded() => TheBoard is { } board && board.isGameOver.Value && board.IsBoardCreated && !board.IsExhibition;

    private void OnRegister(RegisterPopup registration)
    {
        var popup = registration.Popup ?? throw new InvalidOperationException("popup registration " + registration.PopupName + " has no popup");
        if (!ReferenceEquals(popup.Scene, Scene))
        {
            // The bus is shared by the whole process: another scene's popups are not this controller's.
            return;
        }

        popup.PopupName = registration.PopupName;
        _availablePopups.Add(registration.PopupName, popup);

        // One subscription per popup for its whole life: a popup that goes inactive leaves the
        // list, every occurrence of it at once.
        popup.GameObject.BecameInactive.Subscribe(popup, (_, p) => RemoveAll(p)).AddTo(Disposables);
    }

    private void RemoveAll(PopupBase popup)
    {
        while (ActivePopups.Contains(popup))
        {
            ActivePopups.Remove(popup);
        }
    }

    private void OnMessage(PopupMessage message)
    {
        switch (message.Action)
        {
            case PopupMessage.ActionType.Open:
                OpenPopup(_availablePopups[message.Name]);
                break;
            case PopupMessage.ActionType.Close:
                ClosePopup(message.Name);
                break;
            case PopupMessage.ActionType.CloseActive:
                CloseActivePopup();
                break;
        }
    }

    private void OpenPopup(PopupBase popup) => ActivePopups.Add(popup);

    private void ClosePopup(string popupName)
    {
        if (ActivePopups.Count == 0)
        {
            return;
        }

        foreach (var popup in ActivePopups.ToArray())
        {
            if (string.Equals(popup.PopupName, popupName, StringComparison.Ordinal))
            {
                popup.ClosePopup();
            }
        }
    }

    private void CloseActivePopup()
    {
        if (ActivePopups.Count == 0)
        {
            return;
        }

        ActivePopups[^1].GameObject.GetComponent<PopupBase>()?.ClosePopup();
    }

    private void OnGameStart()
    {
        foreach (var popup in ActivePopups.ToArray())
        {
            ActivePopups.Remove(popup);
        }
    }

    private void OnNewPopupOpened(PopupBase popup)
    {
        UpdateClickBlocker();

        foreach (var entry in ActivePopups.ToArray())
        {
            if (!ReferenceEquals(entry, popup))
            {
                entry.ClosePopup();
            }
            else
            {
                popup.GameObject.SetActive(true);
            }
        }

        UpdateFocusRoot();
    }

    private void OnPopupClosed(PopupBase popup)
    {
        UpdateClickBlocker();

        // A popup taken out of the list while still shown (a new game) animates out; one that has
        // closed by itself is left alone.
        if (popup.GameObject.ActiveSelf && !ActivePopups.Contains(popup))
        {
            popup.ClosePopup();
        }

        UpdateFocusRoot();
    }

    /// <summary>After any change of the list: the blocker stands while any popup in it closes from outside.</summary>
    private void UpdateClickBlocker()
    {
        PopupBase? topmost = null;
        for (var i = ActivePopups.Count - 1; i >= 0 && topmost is null; i--)
        {
            topmost = ActivePopups[i].CloseFromOutside ? ActivePopups[i] : null;
        }

        if (ClickBlocker is { } blocker)
        {
            blocker.VeilOpacity = topmost is { DimsBehind: false } ? 0f : 1f;
            blocker.GameObject.SetActive(topmost is not null);
        }
    }

    /// <summary>
    /// Escape: closes the topmost popup when it closes from outside; on a popup that stays (the
    /// game-over card) and with nothing open it opens the menu. Before the first game has started
    /// nothing opens.
    /// </summary>
    public void Escape(string menuName)
    {
        if (TheBoard is { IsBoardCreated: false })
        {
            return;
        }

        if (ActivePopups.Count > 0)
        {
            var top = ActivePopups[^1];
            if (top.CloseFromOutside)
            {
                top.ClosePopup();
                return;
            }
        }

        if (_availablePopups.TryGetValue(menuName, out var menu) && !ActivePopups.Contains(menu))
        {
            OpenPopup(menu);
        }
    }

    /// <summary>The keyboard stays inside the topmost popup.</summary>
    private void UpdateFocusRoot()
    {
        var ui = Scene.Interface;
        ui.FocusRoot = ActivePopups.Count == 0 ? null : ActivePopups[^1].Transform;
        if (ui.Focused is { } focused && ui.FocusRoot is { } root && !IsUnder(focused.Transform, root))
        {
            ui.Focus(null);
        }
    }

    private static bool IsUnder(Transform transform, Transform root)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, root))
            {
                return true;
            }
        }

        return false;
    }
}
