using System.Globalization;
using R3;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// The statistics screen: a tab for each board size and the daily board with its figures (games,
/// best, average, best tile, longest chain, play time, moves a game), and the finished games, newest
/// first, a few to a page, each with a Watch button for its record.
/// </summary>
public sealed class StatisticsPopup : PopupBase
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

    private int _page;
    private int _shownVersion = -1;

    public StatisticsKeeper? Keeper;
    public Dropdown? Kind;
    public Label? Games;
    public Label? Best;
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

    /// <summary>The tab shown (an index of <see cref="TabKinds"/>).</summary>
    public int Tab { get; private set; }

    public int Page => _page;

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
        public Button WatchButton = null!;
        public FinishedGame? Game;
    }

    protected internal override void Start()
    {
        Kind?.Selected.Subscribe(this, static (i, p) => p.ShowTab(i)).AddTo(Disposables);

        PreviousPage?.OnClick.Subscribe(_ => ShowPage(_page - 1)).AddTo(Disposables);
        NextPage?.OnClick.Subscribe(_ => ShowPage(_page + 1)).AddTo(Disposables);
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
        Refresh();
    }

    protected override void OnEnable()
    {
        base.OnEnable();

        // Opened on the tab of the game now played, at its first page.
        var keeper = Keeper ?? StatisticsKeeper.Instance;
        var kind = keeper?.CurrentKind;
        var tab = Array.IndexOf(TabKinds, kind);
        _page = 0;
        ShowTab(tab < 0 ? 0 : tab);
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

    public void ShowPage(int page)
    {
        var pages = PageCount(Keeper?.Book ?? StatisticsKeeper.Instance?.Book);
        _page = Math.Clamp(page, 0, Math.Max(0, pages - 1));
        _shownVersion = -1;
        Refresh();
    }

    private int PageCount(StatisticsBook? book) =>
        book is null || Lines.Length == 0 ? 0 : (book.History.Count + Lines.Length - 1) / Lines.Length;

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
        var best = Math.Max(bucket.BestScore, StoredBest(kind));
        Set(Games, bucket.Games.ToString(CultureInfo.InvariantCulture));
        Set(Best, best > 0 ? SocialFormat.Score(best) : "-");
        Set(Average, bucket.Games > 0 ? SocialFormat.Score(bucket.AverageScore) : "-");
        Set(BestTile, bucket.BestTile > 0 ? HexHelper.NumberToLabel(bucket.BestTile) : "-");
        Set(LongestChain, bucket.LongestChain > 0 ? bucket.LongestChain.ToString(CultureInfo.InvariantCulture) : "-");
        Set(PlayTime, bucket.Games > 0 ? PlayTimeText(bucket.PlaySeconds) : "-");
        Set(MovesPerGame, bucket.Games > 0 ? bucket.MovesPerGame.ToString("0.#", CultureInfo.InvariantCulture) : "-");

        var history = book.History;
        var pages = PageCount(book);
        _page = Math.Clamp(_page, 0, Math.Max(0, pages - 1));
        var first = _page * Lines.Length;
        for (var i = 0; i < Lines.Length; i++)
        {
            var line = Lines[i];
            var index = first + i;
            var game = index < history.Count ? history[index] : null;
            line.Game = game;
            line.Card.GameObject.SetActive(game is not null);
            if (game is null)
            {
                continue;
            }

            line.Score.Text = SocialFormat.Score(game.Score);
            line.Detail.Text = KindCaption(game) + " \u00b7 " + SocialFormat.Day(game.FinishedAt)
                + " \u00b7 " + game.Moves.ToString(CultureInfo.InvariantCulture) + " moves" + (game.UndoUsed ? " \u00b7 undo" : string.Empty);
            line.WatchButton.Interactable = Watch is not null && !string.IsNullOrEmpty(game.Replay);
        }

        if (Empty is { } empty)
        {
            empty.GameObject.SetActive(history.Count == 0);
        }

        if (PageText is { } pageText)
        {
            pageText.Text = history.Count == 0 ? string.Empty
                : (first + 1).ToString(CultureInfo.InvariantCulture) + "\u2013" + Math.Min(history.Count, first + Lines.Length).ToString(CultureInfo.InvariantCulture)
                  + " of " + history.Count.ToString(CultureInfo.InvariantCulture);
        }

        if (PreviousPage is { } previous)
        {
            previous.Interactable = _page > 0;
        }

        if (NextPage is { } next)
        {
            next.Interactable = _page < pages - 1;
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

    /// <summary>The best score kept for a size in the preferences (the HUD's BEST), which may be ahead of any finished game.</summary>
    private static long StoredBest(string kind)
    {
        foreach (var size in BoardSizes.All)
        {
            if (string.Equals(size.Key, kind, StringComparison.Ordinal))
            {
                var text = EngineServices.Prefs.GetString(BoardSizes.HighScoreKey(size.Rings), "0");
                return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : EngineServices.Prefs.GetInt(BoardSizes.HighScoreKey(size.Rings), 0);
            }
        }

        return 0;
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
