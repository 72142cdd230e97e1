using System.Globalization;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;

/// <summary>
/// The leaderboard screen of one board (a size, or the day's board; it opens on the one played):
/// the best scores with their dates, the player's own best highlighted (kept on the last line when
/// it ranks below the lines shown) and always the best BEST shows (the game in play, "In play", or a
/// best the service does not hold yet, "Not sent yet"), and the player's figures. The content is loaded from the games service each time the screen opens.
/// The player renames themselves here: the pencil opens a field with their name, Enter or the
/// tick saves it, a name the service refuses marks the field. The rows scroll (the wheel, the
/// arrows, the page keys): at the top the first rows with the player's own, below it the board in
/// order. On a narrow window the status has room for two lines, the figures go two a row and as
/// many rows show as the window has room for.
/// </summary>
public sealed class LeaderboardPopup : PopupBase, IScrollHandler
{
    public const string ScreenName = "Leaderboard";

    /// <summary>One line of the list: its card and its four texts.</summary>
    public sealed class Line
    {
        public Panel Card = null!;
        public Label Rank = null!;
        public Label Player = null!;
        public Label Date = null!;
        public Label Score = null!;
    }

    private int _loads;

    public IGamesService Service { get; set; } = new UnavailableGamesService();

    public string LeaderboardId { get; set; } = string.Empty;

    public Label Subtitle = null!;
    public Button RenameButton = null!;
    public TextField NameField = null!;
    public Button SaveNameButton = null!;
    public Label Empty = null!;
    public StatisticsView Statistics = null!;
    public Line[] Lines = [];

    /// <summary>The boards' buttons (the four sizes, then the day's board), shown in place of <see cref="Caption"/>.</summary>
    public Button[] BoardButtons = [];
    public Label? Caption;

    /// <summary>The row the boards' buttons stand in: on a narrow window they share its width, the day's board by its icon.</summary>
    public StackLayout? BoardRow;

    /// <summary>The leaderboards the buttons choose, in their order (the first one the service keeps under the main name); the last is the day's board.</summary>
    public static readonly string[] ClassicBoards = ["classic-19", "classic-37", "classic-61", "classic-91"];

    private string _board = string.Empty;

    /// <summary>The leaderboard on show, by its board's name.</summary>
    public string Board => _board;

    private bool IsOnline => Service is OnlineGamesService;

    /// <summary>The card, whose height follows the lines shown, two at least.</summary>
    public Panel? Card;

    /// <summary>Where the lines start, their step and the card's room below them, in each arrangement.</summary>
    public CardMeasures Measures { get; } = new();

    /// <summary>The second arrangement for narrow windows.</summary>
    public NarrowLayout Layout { get; } = new();

    /// <summary>Which rows the line slots show: from the top (the first rows with the player's own), or further down the board.</summary>
    public RowWindow Rows { get; } = new();

    /// <summary>The line slots in use: as many as the window has room for.</summary>
    public int SlotsShown { get; private set; } = 1;

    public int PageRows => Math.Max(1, SlotsShown);

    /// <summary>The page on show; null before the first load or when it failed.</summary>
    public LeaderboardPage? Page { get; private set; }

    /// <summary>The name field is open.</summary>
    public bool IsRenaming => NameField.GameObject.ActiveSelf;

    protected override void Awake()
    {
        RenameButton.OnClick.Subscribe(_ => BeginRename()).AddTo(Disposables);
        NameField.Submitted.Subscribe(Rename).AddTo(Disposables);
        SaveNameButton.OnClick.Subscribe(_ => Rename(NameField.Text)).AddTo(Disposables);
        for (var i = 0; i < BoardButtons.Length; i++)
        {
            var index = i;
            BoardButtons[i].OnClick.Subscribe(_ => ChooseBoard(index)).AddTo(Disposables);
        }

        // The board on show took a new score of the player's: it is read again, so the line "In
        // play" or "Not sent yet" becomes the stored one while the screen is up.
        MessageBroker.Default.Subscribe<LeaderboardChanged>(changed =>
        {
            if (IsActiveAndEnabled && BoardBests.Same(changed.LeaderboardId, ServiceBoard, MainLeaderboardId))
            {
                Load();
            }
        }).AddTo(Disposables);
    }

    /// <summary>Shows one board's leaderboard: a size by its index, or the day's board after them.</summary>
    public void ChooseBoard(int index)
    {
        _board = index < ClassicBoards.Length
            ? ClassicBoards[index]
            : DailyBoard.LeaderboardName(HexMatch.Instance is { Mode: BoardMode.Daily, DailyDate: { } played } ? played : DailyBoard.DateOf(DateTimeOffset.UtcNow));
        MarkBoard();
        Load();
    }

    private void MarkBoard()
    {
        // Each size and the day's board keep their own leaderboard: the buttons say which is shown.
        Caption?.GameObject.SetActive(false);
        for (var i = 0; i < BoardButtons.Length; i++)
        {
            var button = BoardButtons[i];
            button.GameObject.SetActive(true);
            var chosen = i < ClassicBoards.Length ? _board == ClassicBoards[i] : _board.StartsWith("daily-", StringComparison.Ordinal);
            button.Style = chosen ? ButtonStyle.Primary : ButtonStyle.Secondary;
        }
    }

    /// <summary>The board the screen opens on: the one asked for when it names a server board, else the size being played.</summary>
    private string OpeningBoard()
    {
        if (LeaderboardId.StartsWith("classic-", StringComparison.Ordinal) || LeaderboardId.StartsWith("daily-", StringComparison.Ordinal))
        {
            return LeaderboardId;
        }

        if (HexMatch.Instance is { Mode: BoardMode.Daily, DailyDate: { } day })
        {
            return DailyBoard.LeaderboardName(day);
        }

        var playing = HexMatch.Instance is { } board ? "classic-" + BoardShape.For(board.boardSize.Value).CellCount.ToString(CultureInfo.InvariantCulture) : ClassicBoards[0];
        return Array.IndexOf(ClassicBoards, playing) >= 0 ? playing : ClassicBoards[0];
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        FitLayout(force: true);
        EndRename();
        _board = OpeningBoard();
        MarkBoard();
        Load();
    }

    protected internal override void Update()
    {
        base.Update();
        FitLayout(force: false);
    }

    /// <summary>Scrolls the rows; an arrow the list cannot follow moves the focus.</summary>
    public bool Scroll(int rows, Widget? focused)
    {
        if (Page is not { } page || !Rows.ScrollBy(rows))
        {
            return false;
        }

        ShowPageRows(page);
        return true;
    }

    private void FitLayout(bool force)
    {
        if (!Layout.Check(this) && !force)
        {
            return;
        }

        var narrow = Layout.IsNarrow;
        var slots = Measures.Fit(Layout, 2, Lines.Length);
        SlotsShown = slots;
        if (BoardRow is { } row)
        {
            row.ShareLength = narrow;
        }

        if (BoardButtons.Length > ClassicBoards.Length && BoardButtons[^1] is { } daily)
        {
            daily.Text = narrow ? string.Empty : "Daily";
            daily.Icon = narrow ? Icons.Today : Icons.None;
        }

        if (Page is { } page)
        {
            Show(page);
        }
        else
        {
            SetSubtitle(null);
        }
    }

    private bool _loading;

    /// <summary>"Loading...", whom the player plays as, or that the board cannot be read.</summary>
    private void SetSubtitle(LeaderboardPage? page) =>
        Subtitle.Text = _loading ? "Loading..." : page is null ? "The leaderboard cannot be read now" : "Playing as " + page.PlayerName;

    private void BeginRename()
    {
        if (Page is not { } page)
        {
            return;
        }

        NameField.Text = page.PlayerName;
        NameField.IsInvalid = false;
        SetRenaming(true);
        Scene.Interface.Focus(NameField);
    }

    private void Rename(string name)
    {
        Service.RenameLocalUser(name, renamed =>
        {
            if (IsDestroyed)
            {
                return;
            }

            if (renamed)
            {
                EndRename();
                Load();
            }
            else
            {
                NameField.IsInvalid = true;
            }
        });
    }

    private void EndRename() => SetRenaming(false);

    private void SetRenaming(bool renaming)
    {
        NameField.GameObject.SetActive(renaming);
        SaveNameButton.GameObject.SetActive(renaming);
        Subtitle.GameObject.SetActive(!renaming);
        RenameButton.GameObject.SetActive(!renaming && Page is not null);
    }

    /// <summary>Reads the page again (the screen is opening, or the player was renamed).</summary>
    public void Load()
    {
        var load = ++_loads;
        _loading = true;
        SetSubtitle(null);
        Service.LoadLeaderboardPage(ServiceBoard, 64, page =>
        {
            // A later load supersedes this one.
            if (load == _loads && !IsDestroyed)
            {
                Show(WithOwnBest(page));
            }
        });
    }

    private void Show(LeaderboardPage? page)
    {
        var fresh = !ReferenceEquals(page, Page);
        Page = page;
        _loading = false;
        SetSubtitle(page);
        RenameButton.GameObject.SetActive(page is not null && !IsRenaming);
        if (page is null)
        {
            Statistics.Show(PlayStatistics.None);
            Empty.Text = "Try again later.";
            Empty.GameObject.SetActive(true);
            Rows.Set(0, SlotsShown, 0);
            ShowRows([]);
            return;
        }

        Statistics.Show(page.Statistics);
        Empty.Text = "No scores yet.\nFinish a game to get on the board.";
        Empty.GameObject.SetActive(page.Rows.Count == 0);
        Rows.Set(page.Rows.Count, SlotsShown, fresh ? 0 : Rows.First);
        ShowPageRows(page);
    }

    /// <summary>The page as the screen shows it: the service's rows with the player's best as this machine knows it.</summary>
    private LeaderboardPage? WithOwnBest(LeaderboardPage? page) => page is null ? null
        : page with { Rows = WithOwnBest(page.Rows, page.PlayerName, BoardBests.Known(ServiceBoard, MainLeaderboardId, HexMatch.Instance), onePerPlayer: IsOnline) };

    /// <summary>The configuration's main leaderboard (the default size's).</summary>
    private string MainLeaderboardId =>
        RemoteConfigWrapper.Instance?.GetStringValue(Constants.ConfigIdLeaderboard) is { Length: > 0 } main ? main
        : LeaderboardId.StartsWith(BoardBests.ClassicPrefix, StringComparison.Ordinal) || LeaderboardId.StartsWith(BoardBests.DailyPrefix, StringComparison.Ordinal) ? string.Empty : LeaderboardId;

    /// <summary>The leaderboard asked of the service: the board chosen, the default size's under the main name where its scores stand.</summary>
    private string ServiceBoard
    {
        get
        {
            var board = _board.Length > 0 ? _board : LeaderboardId;
            var main = MainLeaderboardId;
            return main.Length > 0 && BoardBests.Same(board, main, main) ? main : board;
        }
    }

    /// <summary>
    /// The rows with the player's best as this machine knows it where the service holds less: the
    /// game in play ("In play") or a best not on the service yet ("Not sent yet"), at its place and
    /// highlighted as the player's best; the rows below it move down a place. With a service that
    /// lists one line a player, that line gives way to it; otherwise the older scores stay.
    /// </summary>
    public static IReadOnlyList<LeaderboardRow> WithOwnBest(IReadOnlyList<LeaderboardRow> rows, string playerName, OwnBest? own, bool onePerPlayer)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (own is not { } best || best.Score <= 0)
        {
            return rows;
        }

        foreach (var row in rows)
        {
            if (row.IsLocalUser && row.Value >= best.Score)
            {
                return rows;
            }
        }

        var merged = new List<LeaderboardRow>(rows.Count + 1);
        var placed = false;
        var passedOwn = false;
        foreach (var row in rows)
        {
            if (!placed && row.Value < best.Score)
            {
                // A score equal to the one above shares its place.
                merged.Add(Own(merged.Count > 0 && merged[^1].Value == best.Score ? merged[^1].Rank : row.Rank));
                placed = true;
            }

            if (onePerPlayer && row.IsLocalUser)
            {
                // The player's old line: the lines after it keep their places.
                passedOwn = true;
                continue;
            }

            merged.Add(row with
            {
                IsLocalBest = false,
                Rank = placed && !passedOwn ? row.Rank + 1 : row.Rank,
            });
        }

        if (!placed)
        {
            merged.Add(Own(merged.Count == 0 ? 1 : merged[^1].Rank + (merged[^1].Value == best.Score ? 0 : 1)));
        }

        return merged;

        LeaderboardRow Own(int at) => new(at, playerName, best.Score, DateTimeOffset.UtcNow, IsLocalUser: true, IsLocalBest: true, best.UndoUsed,
            best.InPlay ? LeaderboardMark.InPlay : LeaderboardMark.NotSent);
    }

    /// <summary>What a line says under the player's name: the day of the score, or its mark, and whether its game took a move back.</summary>
    public static string DetailText(LeaderboardRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var text = row.Mark switch
        {
            LeaderboardMark.InPlay => "In play",
            LeaderboardMark.NotSent => "Not sent yet",
            _ => SocialFormat.Day(row.Date),
        };
        return row.UndoUsed ? text + " \u00b7 undo" : text;
    }

    /// <summary>The rows in view: at the top those <see cref="RowsToShow"/> picks, further down the board in order.</summary>
    private void ShowPageRows(LeaderboardPage page)
    {
        var slots = Math.Min(SlotsShown, Lines.Length);
        ShowRows(Rows.First == 0 ? RowsToShow(page.Rows, slots) : Slice(page.Rows, Rows.First, slots));
    }

    private List<LeaderboardRow> Slice(IReadOnlyList<LeaderboardRow> rows, int first, int count)
    {
        _slice.Clear();
        for (var i = first; i < rows.Count && _slice.Count < count; i++)
        {
            _slice.Add(rows[i]);
        }

        return _slice;
    }

    private readonly List<LeaderboardRow> _slice = new(8);

    /// <summary>
    /// The first rows that fit; when the player's best is further down, the top gives way to it:
    /// with five lines or more the player comes with the one above and the one below them (the
    /// world's top, then the player's place among their neighbours), with fewer it takes the last line.
    /// </summary>
    public static IReadOnlyList<LeaderboardRow> RowsToShow(IReadOnlyList<LeaderboardRow> rows, int lines)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var shown = rows.Take(lines).ToList();
        var best = -1;
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].IsLocalBest)
            {
                best = i;
                break;
            }
        }

        if (lines <= 0 || best < lines)
        {
            return shown;
        }

        if (lines < 5)
        {
            shown[^1] = rows[best];
            return shown;
        }

        // The neighbours: one above and one below, or two above at the very bottom.
        var last = Math.Min(rows.Count - 1, best + 1);
        var first = Math.Max(lines - 3, last - 2);
        shown = rows.Take(lines - 3).ToList();
        for (var i = first; i <= last && shown.Count < lines; i++)
        {
            shown.Add(rows[i]);
        }

        return shown;
    }

    private void ShowRows(IReadOnlyList<LeaderboardRow> rows)
    {
        if (Card is { } card)
        {
            card.Rect.SizeDelta = new System.Numerics.Vector2(card.Rect.SizeDelta.X, Measures.Height(Layout.IsNarrow, Math.Max(2, rows.Count)));
        }

        for (var i = 0; i < Lines.Length; i++)
        {
            var line = Lines[i];
            var visible = i < rows.Count;
            line.Card.GameObject.SetActive(visible);
            if (!visible)
            {
                continue;
            }

            var row = rows[i];
            var mine = row.IsLocalBest;
            line.Card.Role = mine ? ThemeRole.Accent : ThemeRole.SurfaceRaised;
            line.Rank.Text = row.Rank.ToString(CultureInfo.InvariantCulture);
            line.Player.Text = row.PlayerName;
            line.Date.Text = DetailText(row);
            line.Score.Text = SocialFormat.Score(row.Value);
            line.Rank.Role = mine ? ThemeRole.OnAccent : ThemeRole.TextMuted;
            line.Player.Role = mine ? ThemeRole.OnAccent : ThemeRole.Text;
            line.Date.Role = mine ? ThemeRole.OnAccent : ThemeRole.TextMuted;
            line.Score.Role = mine ? ThemeRole.OnAccent : ThemeRole.Text;
        }
    }
}
