using System.Globalization;
using R3;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// The statistics screen: a tab for each board size and the daily board with its figures (games,
/// best, average, best tile, longest chain, play time, moves a game), and the finished games, newest
/// first, a few in view at a time, each with a Watch button for its record. The list scrolls a game
/// at a time (the wheel, the arrows past the first or last Watch in view) and a page at a time (the
/// page buttons and keys). On a narrow window the figures go fewer to a row, each game takes two
/// rows with an icon-only Watch, and as many games show as the window has room for.
/// </summary>
public sealed class StatisticsPopup : PopupBase, IScrollHandler
{
    public const string ScreenName = "Statistics";

    /// <summary>The kinds of game the screen shows, in the order of its choice.</summary>
    public static readonly string[] TabKinds = ["small", "medium", "large", "huge", StatisticsBook.Daily];

    public static readonly string[] TabCaptions = ["Small", "Medium", "Large", "Huge", "Daily"];

    /// <summary>The choice's options: "Small board (19 cells)" … "Daily board".</summary>
    public static readonly string[] KindCaptions =
    [
        "Small board (19 cells)", "Medium board (37 cells)", "Large board (61 cells)", "Huge board (91 cells)", "Daily board",
    ];

    private int _shownVersion = -1;

    public StatisticsKeeper? Keeper;
    public Dropdown? Kind;
    public Label? Games;
    public Label? Best;

    /// <summary>The caption under <see cref="Best"/>: "Best", or "In play" while the game on the board holds it.</summary>
    public Label? BestCaption;
    public Label? Average;
    public Label? BestTile;
    public Label? LongestChain;
    public Label? PlayTime;
    public Label? MovesPerGame;
    public Line[] Lines = [];
    public Label? Empty;
    public Label? PageText;
    public Button? PreviousPage;
    public Button? NextPage;

    /// <summary>The card, whose height follows the games in view.</summary>
    public Panel? Card;

    /// <summary>The second arrangement for narrow windows, and the card's measures in each (canvas units).</summary>
    public NarrowLayout Layout { get; } = new();

    /// <summary>Where the games start, their step and the card's room below them (the page buttons and the inset), in each arrangement.</summary>
    public CardMeasures Measures { get; } = new();

    /// <summary>The finished games in view: which of the history the line slots show.</summary>
    public RowWindow Rows { get; } = new();

    /// <summary>The tab shown (an index of <see cref="TabKinds"/>).</summary>
    public int Tab { get; private set; }

    /// <summary>The line slots in use: all of them on a wide window, as many as fit on a narrow one.</summary>
    public int SlotsShown { get; private set; }

    public int Page => SlotsShown == 0 ? 0 : Rows.First / SlotsShown;

    public int PageRows => Math.Max(1, SlotsShown);

    private Action<FinishedGame>? _watch;

    /// <summary>Plays a finished game's record (the replay viewer sets it); without it Watch is off.</summary>
    public Action<FinishedGame>? Watch
    {
        get => _watch;
        set
        {
            _watch = value;
            _shownVersion = -1;
            Refresh();
        }
    }

    public sealed class Line
    {
        public Panel Card = null!;
        public Label Score = null!;
        public Label Detail = null!;

        /// <summary>The day, at the right of the score's row.</summary>
        public Label? Date;
        public Button WatchButton = null!;
        public FinishedGame? Game;
    }

    protected internal override void Start()
    {
        Kind?.Selected.Subscribe(this, static (i, p) => p.ShowTab(i)).AddTo(Disposables);

        PreviousPage?.OnClick.Subscribe(this, static (_, p) => p.TurnPage(-1)).AddTo(Disposables);
        NextPage?.OnClick.Subscribe(this, static (_, p) => p.TurnPage(1)).AddTo(Disposables);
        foreach (var line in Lines)
        {
            line.WatchButton.OnClick.Subscribe(line, (_, l) =>
            {
                if (l.Game is { } game)
                {
                    Watch?.Invoke(game);
                }
            }).AddTo(Disposables);
        }

        (Keeper ?? StatisticsKeeper.Instance)?.Recorded.Subscribe(_ => Refresh()).AddTo(Disposables);

        // BEST can move while the screen is up (a cloud best arrives): the figure follows it.
        HexMatch.Instance?.highscore.Subscribe(this, static (_, p) =>
        {
            // Hidden, it is shown afresh when it opens.
            p._shownVersion = -1;
            if (p.IsActiveAndEnabled)
            {
                p.Refresh();
            }
        }).AddTo(Disposables);
        Refresh();
    }

    protected override void OnEnable()
    {
        base.OnEnable();

        // Opened on the tab of the game now played, at its first page.
        var keeper = Keeper ?? StatisticsKeeper.Instance;
        var kind = keeper?.CurrentKind;
        var tab = Array.IndexOf(TabKinds, kind);
        Rows.Set(Rows.Total, SlotsShown, 0);
        FitLayout(force: true);
        ShowTab(tab < 0 ? 0 : tab);
    }

    protected internal override void Update()
    {
        base.Update();
        FitLayout(force: false);
    }

    /// <summary>The arrangement for the window, and as many games in view as its height leaves room for.</summary>
    private void FitLayout(bool force)
    {
        if (!Layout.Check(this) && !force)
        {
            return;
        }

        // The design's arrangement keeps its pages of a fixed size; the narrow one shows what fits.
        var narrow = Layout.IsNarrow;
        var slots = narrow ? Measures.Fit(Layout, 1, Lines.Length) : Lines.Length;
        SlotsShown = slots;
        if (Card is { } card)
        {
            card.Rect.SizeDelta = new System.Numerics.Vector2(card.Rect.SizeDelta.X, Measures.Height(narrow, slots));
        }

        foreach (var line in Lines)
        {
            line.WatchButton.Text = narrow ? string.Empty : "Watch";
        }

        Rows.Set(Rows.Total, slots, Rows.First);
        _shownVersion = -1;
        Refresh();
    }

    public void ShowTab(int index)
    {
        if (index < 0 || index >= TabKinds.Length)
        {
            return;
        }

        Tab = index;
        if (Kind is { } kind && kind.Selected.Value != index)
        {
            kind.Select(index);
        }

        _shownVersion = -1;
        Refresh();
    }

    /// <summary>Shows the page <paramref name="page"/> of the finished games (a page is the games in view).</summary>
    public void ShowPage(int page)
    {
        Rows.Set(Rows.Total, SlotsShown, page * SlotsShown);
        _shownVersion = -1;
        Refresh();
    }

    /// <summary>The page buttons: the games a page on or back.</summary>
    public void TurnPage(int pages)
    {
        if (Rows.PageBy(pages))
        {
            _shownVersion = -1;
            Refresh();
        }
    }

    /// <summary>
    /// Scrolls the finished games. An arrow with the focus on a Watch moves it to the next Watch in
    /// view first, and scrolls only past the last (first) one; an arrow with the focus elsewhere is
    /// left to the focus.
    /// </summary>
    public bool Scroll(int rows, Widget? focused)
    {
        var slot = -1;
        if (focused is not null)
        {
            for (var i = 0; i < SlotsShown; i++)
            {
                if (ReferenceEquals(Lines[i].WatchButton, focused))
                {
                    slot = i;
                }
            }

            if (slot < 0)
            {
                return false;
            }

            // A Watch further on in view takes the focus as usual.
            for (var i = slot + Math.Sign(rows); i >= 0 && i < SlotsShown; i += Math.Sign(rows))
            {
                if (Lines[i].Card.GameObject.ActiveSelf && Lines[i].WatchButton.Interactable)
                {
                    return false;
                }
            }
        }

        if (!Rows.ScrollBy(rows))
        {
            return false;
        }

        _shownVersion = -1;
        Refresh();
        if (slot >= 0)
        {
            // The focus goes to the Watch nearest the edge the games came in at (the game that came
            // into view when it has a record), never to one that has none.
            var step = Math.Sign(rows);
            Widget? next = null;
            for (var i = step > 0 ? SlotsShown - 1 : 0; i >= 0 && i < SlotsShown && next is null; i -= step)
            {
                if (Lines[i].Card.GameObject.ActiveSelf && Lines[i].WatchButton.Interactable)
                {
                    next = Lines[i].WatchButton;
                }
            }

            Scene.Interface.Focus(next);
        }

        return true;
    }

    /// <summary>Shows the figures of the tab and the page of finished games (only when something changed).</summary>
    public void Refresh()
    {
        var keeper = Keeper ?? StatisticsKeeper.Instance;
        if (keeper is null)
        {
            return;
        }

        var book = keeper.Book;
        if (_shownVersion == book.Version)
        {
            return;
        }

        _shownVersion = book.Version;

        var kind = TabKinds[Tab];
        var bucket = book.Bucket(kind);
        var (best, inPlay) = BestOf(kind, bucket.BestScore, keeper);
        Set(Games, bucket.Games.ToString(CultureInfo.InvariantCulture));
        Set(Best, best > 0 ? SocialFormat.Score(best) : "-");
        Set(BestCaption, inPlay ? "In play" : "Best");
        if (Best is { } bestLabel)
        {
            bestLabel.Role = inPlay ? ThemeRole.Accent : ThemeRole.Text;
        }
        Set(Average, bucket.Games > 0 ? SocialFormat.Score(bucket.AverageScore) : "-");
        Set(BestTile, bucket.BestTile > 0 ? HexHelper.NumberToLabel(bucket.BestTile) : "-");
        Set(LongestChain, bucket.LongestChain > 0 ? bucket.LongestChain.ToString(CultureInfo.InvariantCulture) : "-");
        Set(PlayTime, bucket.Games > 0 ? PlayTimeText(bucket.PlaySeconds) : "-");
        Set(MovesPerGame, bucket.Games > 0 ? bucket.MovesPerGame.ToString("0.#", CultureInfo.InvariantCulture) : "-");

        var history = book.History;
        var slots = SlotsShown > 0 ? SlotsShown : Lines.Length;
        Rows.Set(history.Count, slots, Rows.First);
        var first = Rows.First;
        for (var i = 0; i < Lines.Length; i++)
        {
            var line = Lines[i];
            var index = first + i;
            var game = i < slots && index < history.Count ? history[index] : null;
            line.Game = game;
            line.Card.GameObject.SetActive(game is not null);
            if (game is null)
            {
                continue;
            }

            line.Score.Text = SocialFormat.Score(game.Score);
            var moves = game.Moves.ToString(CultureInfo.InvariantCulture) + " moves" + (game.UndoUsed ? " \u00b7 undo" : string.Empty);
            line.Detail.Text = line.Date is null ? KindCaption(game) + " \u00b7 " + SocialFormat.Day(game.FinishedAt) + " \u00b7 " + moves : KindCaption(game) + " \u00b7 " + moves;
            if (line.Date is { } date)
            {
                date.Text = SocialFormat.Day(game.FinishedAt);
            }

            line.WatchButton.Interactable = Watch is not null && !string.IsNullOrEmpty(game.Replay);
        }

        if (Empty is { } empty)
        {
            empty.GameObject.SetActive(history.Count == 0);
        }

        if (PageText is { } pageText)
        {
            pageText.Text = history.Count == 0 ? string.Empty
                : (first + 1).ToString(CultureInfo.InvariantCulture) + "\u2013" + Math.Min(history.Count, first + slots).ToString(CultureInfo.InvariantCulture)
                  + " of " + history.Count.ToString(CultureInfo.InvariantCulture);
        }

        if (PreviousPage is { } previous)
        {
            previous.Interactable = first > 0;
        }

        if (NextPage is { } next)
        {
            next.Interactable = first < Math.Max(Rows.LastFirst, Rows.LastPageFirst);
        }
    }

    /// <summary>"Medium", "Daily", or the cell count of another size.</summary>
    public static string KindCaption(FinishedGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var tab = Array.IndexOf(TabKinds, game.Kind);
        return tab >= 0 ? TabCaptions[tab] : game.Cells.ToString(CultureInfo.InvariantCulture) + " cells";
    }

    /// <summary>"45s", "12m 05s", "3h 07m".</summary>
    public static string PlayTimeText(double seconds)
    {
        var total = (long)Math.Max(0, Math.Floor(double.IsFinite(seconds) ? seconds : 0));
        if (total < 60)
        {
            return total.ToString(CultureInfo.InvariantCulture) + "s";
        }

        if (total < 3600)
        {
            return (total / 60).ToString(CultureInfo.InvariantCulture) + "m " + (total % 60).ToString("00", CultureInfo.InvariantCulture) + "s";
        }

        return (total / 3600).ToString("#,0", CultureInfo.InvariantCulture) + "h " + (total / 60 % 60).ToString("00", CultureInfo.InvariantCulture) + "m";
    }

    /// <summary>
    /// The best of a kind of game: of its finished games, of BEST as kept for it (ahead of them when
    /// a best came from elsewhere), and of the game in play when it is of this kind; the last is
    /// "in play" while that game holds it, and an undo that takes BEST back takes it back here too.
    /// </summary>
    public static (long Best, bool InPlay) BestOf(string kind, long finishedBest, StatisticsKeeper? keeper)
    {
        var board = keeper?.Board ?? HexMatch.Instance;
        long kept = 0;
        foreach (var size in BoardSizes.All)
        {
            if (string.Equals(size.Key, kind, StringComparison.Ordinal))
            {
                kept = BoardBests.StoredBest(size.Rings);
            }
        }

        if (string.Equals(kind, StatisticsBook.Daily, StringComparison.Ordinal))
        {
            kept = new DailyProgress(EngineServices.Prefs).Best;
        }

        var best = Math.Max(finishedBest, kept);
        if (board is { IsExhibition: false } && keeper is not null && string.Equals(keeper.CurrentKind, kind, StringComparison.Ordinal))
        {
            best = Math.Max(finishedBest, board.highscore.Value);
            var inPlay = BoardBests.BestInPlay(board) && board.score.Value > finishedBest;
            return (best, inPlay);
        }

        return (best, false);
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
