/*
 * Shows the player's standing on the daily board and starts or shares today's game. Opening the
 * card runs Refresh, which fills the labels and sets both buttons from the board's clock, its mode
 * and its DailyProgress. Update then rewrites the countdown and calls Refresh again only when the
 * UTC date has moved on. The button handlers read the clock and the board afresh when clicked.
 * Without a board, the labels keep their text and the buttons start or share nothing.
 */
using System.Globalization;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// The daily board's card: the day's number and date, the streak, today's best and the best of
/// every daily board, the countdown to the next board (its text re-made once a second), and its
/// buttons: play (or go on with) today's board, share the day's score, close.
/// </summary>
public sealed class DailyPopup : PopupBase
{
    public Label? TitleText;
    public Label? DateText;
    public Label? StreakText;
    public Label? TodayText;
    public Label? BestText;
    public Label? CountdownText;
    public Button? PlayButton;
    public Button? ShareButton;

    public HexMatch? Board { get; set; }

    /// <summary>
    /// The Unix second the countdown was last made for. OnEnable resets it to -1, which no
    /// present-day clock reading equals, so the first Update after opening writes the text at once.
    /// </summary>
    private long _shownSecond = -1;
    private DateOnly _today;

    private HexMatch? TheBoard => Board ?? HexMatch.Instance;

    /// <summary>While the card is open its countdown changes every second.</summary>
    protected internal override bool IsMoving => true;

    protected internal override void Start()
    {
        PlayButton?.OnClick.Subscribe(this, static (_, p) => p.PlayToday()).AddTo(Disposables);
        ShareButton?.OnClick.Subscribe(this, static (_, p) => p.ShareToday()).AddTo(Disposables);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _shownSecond = -1;
        Refresh();
    }

    protected internal override void Update()
    {
        if (TheBoard is not { } board)
        {
            return;
        }

        var now = board.Clock.GetUtcNow();
        var second = now.ToUnixTimeSeconds();
        if (second == _shownSecond)
        {
            return;
        }

        _shownSecond = second;
        // Catches a card left open over UTC midnight: day #5 turns into day #6 here. Refresh
        // stores the new date in _today, so this holds once per change of day.
        if (DailyBoard.DateOf(now) != _today)
        {
            Refresh();
        }

        if (CountdownText is not null)
        {
            CountdownText.Text = DailyBoard.CountdownText(DailyBoard.UntilNext(now));
        }
    }

    private void Refresh()
    {
        if (TheBoard is not { } board)
        {
            return;
        }

        var today = _today = DailyBoard.DateOf(board.Clock.GetUtcNow());
        var progress = board.Daily;
        var streak = progress.StreakOn(today);
        var todayBest = progress.BestOn(today);
        SetText(TitleText, "Daily board #" + DailyBoard.DayNumber(today).ToString(CultureInfo.InvariantCulture));
        SetText(DateText, today.ToString("d MMMM yyyy", CultureInfo.InvariantCulture) + " \u00b7 the same board for everyone");
        SetText(StreakText, streak == 1 ? "1 day" : streak.ToString("#,0", CultureInfo.InvariantCulture) + " days");
        SetText(TodayText, todayBest.ToString("#,0", CultureInfo.InvariantCulture));
        SetText(BestText, progress.Best.ToString("#,0", CultureInfo.InvariantCulture));
        // Today's unfinished game must already be on the board. PlayToday makes the same test, so
        // change both together or the button's text will not match what it does.
        var resuming = board.Mode == BoardMode.Daily && board.DailyDate == today && !board.isGameOver.Value;
        if (PlayButton is not null)
        {
            // A game of today that ended with 0 points still reads "Play today's board", since
            // only a best above 0 counts as played here.
            PlayButton.Text = resuming ? "Continue today's board" : todayBest > 0 ? "Play again" : "Play today's board";
        }

        if (ShareButton is not null)
        {
            ShareButton.Interactable = todayBest > 0;
        }
    }

    private void PlayToday()
    {
        ClosePopup();
        if (TheBoard is not { } board)
        {
            return;
        }

        var today = DailyBoard.DateOf(board.Clock.GetUtcNow());
        // Today's game is already on the board, so closing the card is enough; Play is called only
        // for a finished game, another mode or another day.
        if (board.Mode == BoardMode.Daily && board.DailyDate == today && !board.isGameOver.Value)
        {
            return;
        }

        board.Play(BoardMode.Daily, today);
    }

    private void ShareToday()
    {
        if (TheBoard is not { } board)
        {
            return;
        }

        var today = DailyBoard.DateOf(board.Clock.GetUtcNow());
        var best = board.Daily.BestOn(today);
        var moves = board.Mode == BoardMode.Daily && board.DailyDate == today ? board.moveCount.Value : board.Daily.MovesOn(today);
        var copied = EngineServices.Clipboard.SetText(DailyBoard.ShareText(today, best, moves));
        EngineServices.Notices.Show(copied ? "Copied: " + DailyBoard.ShareText(today, best, moves) : "The text could not be copied.");
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
