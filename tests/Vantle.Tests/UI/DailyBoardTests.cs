/*
 * Covers the daily board from its date arithmetic up to its place in a running game. The first
 * tests call DailyBoard's functions with fixed dates, so no clock is involved. The next ones feed
 * DailyProgress from memory-backed preferences to check streaks and bests. The rest switch a
 * BoardFixture between daily and classic play with Board.Play and run a few frames before reading
 * the cells, score, statistics or layout.
 */
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class DailyBoardTests
{
    /// <summary>
    /// Numbering starts at 1, not 0. For 2028-12-01 that is 365 days to December 2027, 366 more
    /// across the leap day of 2028, plus 1, which makes 732.
    /// </summary>
    [Theory]
    [InlineData("2026-12-01", 1)]
    [InlineData("2026-12-27", 27)]
    [InlineData("2027-01-01", 32)]
    [InlineData("2028-12-01", 732)]
    public void Day_one_is_the_first_of_December_2026(string date, int number) =>
        Assert.Equal(number, DailyBoard.DayNumber(DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// The day number comes from the date: 2027-03-10 follows 31 + 31 + 28 = 90 days, so it is day
    /// 100. One move takes the singular, and both numbers are grouped by thousands.
    /// </summary>
    [Theory]
    [InlineData("2026-12-27", 3412L, 96, "Vantle daily #27 \u2014 3,412 in 96 moves")]
    [InlineData("2026-12-01", 0L, 1, "Vantle daily #1 \u2014 0 in 1 move")]
    [InlineData("2027-03-10", 1234567L, 1000, "Vantle daily #100 \u2014 1,234,567 in 1,000 moves")]
    public void The_share_text_names_the_day_the_score_and_the_moves(string date, long score, int moves, string text) =>
        Assert.Equal(text, DailyBoard.ShareText(DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture), score, moves));

    /// <summary>
    /// Exactly at midnight a whole day is left, not zero. The last case is 16:47:51.5 in UTC,
    /// 7:12:08.5 before midnight, and its half second is counted up to 7:12:09.
    /// </summary>
    [Theory]
    [InlineData("2026-12-26T23:59:59Z", "Next board in 0:00:01")]
    [InlineData("2026-12-26T00:00:00Z", "Next board in 24:00:00")]
    [InlineData("2026-12-26T18:47:51.5+02:00", "Next board in 7:12:09")]
    public void The_countdown_runs_to_the_next_UTC_midnight(string now, string text) =>
        Assert.Equal(text, DailyBoard.CountdownText(DailyBoard.UntilNext(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture))));

    /// <summary>
    /// Refused are a day before the first board, an unpadded day, another order of the parts, and
    /// empty text; refusal is a false result, not an exception.
    /// </summary>
    [Theory]
    [InlineData("2026-12-26", true)]
    [InlineData("2026-11-30", false)]
    [InlineData("2026-12-1", false)]
    [InlineData("26-12-2026", false)]
    [InlineData("", false)]
    public void A_date_is_read_as_YYYY_MM_DD_from_day_one_on(string text, bool read) =>
        Assert.Equal(read, DailyBoard.TryParse(text, out _));

    [Theory]
    // days played (offsets from the first), the day asked about, the streak then
    [InlineData(new[] { 0 }, 0, 1)]
    [InlineData(new[] { 0, 1, 2 }, 2, 3)]
    [InlineData(new[] { 0, 1, 2 }, 3, 3)]
    [InlineData(new[] { 0, 1, 2 }, 4, 0)]
    [InlineData(new[] { 0, 1, 3, 4 }, 4, 2)]
    [InlineData(new[] { 0, 0, 0 }, 0, 1)]
    public void The_streak_counts_days_in_a_row_and_lives_until_a_day_is_missed(int[] played, int asked, int streak)
    {
        var progress = new DailyProgress(new MemoryPreferences());
        var first = new DateOnly(2026, 12, 20);
        foreach (var day in played)
        {
            // The same date is passed twice because each board is played on its own day. Playing
            // 0, 1 and 2 still gives 3 when asked on day 3, since that day can yet be played, but
            // 0 on day 4. Repeats of one day count once.
            progress.Played(first.AddDays(day), first.AddDays(day));
        }

        Assert.Equal(streak, progress.StreakOn(first.AddDays(asked)));
    }

    [Fact]
    public void A_board_of_another_day_played_late_counts_for_the_best_but_not_the_streak()
    {
        var progress = new DailyProgress(new MemoryPreferences());
        var today = new DateOnly(2026, 12, 26);
        // The board is three days old when played, so the two dates differ and no streak begins.
        progress.Played(today.AddDays(-3), today);
        Assert.Equal(0, progress.StreakOn(today));
        Assert.True(progress.Scored(today.AddDays(-3), 500));
        // Scored tells whether the overall best was beaten: 500 beats nothing stored, 300 does not
        // beat 500. Afterwards the best for today reads 300 and the older day's reads 0, while the
        // overall best stays 500.
        Assert.False(progress.Scored(today, 300));
        Assert.Equal((500L, 300L, 0L), (progress.Best, progress.BestOn(today), progress.BestOn(today.AddDays(-3))));
    }

    /// <summary>
    /// Copies the colours into a new array in board order, so a snapshot stays as it was while the
    /// game goes on.
    /// </summary>
    private static int[] Cells(BoardFixture f) => f.Board.allCells.Select(c => c.colorIndex).ToArray();

    /// <summary>
    /// Starts an ordinary game with its own seed before switching to the daily board, so a leak
    /// from that seed into the daily cells would show up.
    /// </summary>
    private static int[] DailyCells(string date, int launchSeed)
    {
        using var f = new BoardFixture(seed: launchSeed);
        f.StartGame();
        f.Board.Play(BoardMode.Daily, DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture));
        f.Engine.Frames(4);
        Assert.Equal(37, f.Board.allCells.Count);
        return Cells(f);
    }

    [Fact]
    public void The_daily_board_comes_from_its_date_alone()
    {
        // Same date with different seeds must match, and same seed with different dates must
        // differ; together they show that the date decides the board.
        var first = DailyCells("2026-12-26", launchSeed: 1);
        Assert.Equal(first, DailyCells("2026-12-26", launchSeed: 77));
        Assert.NotEqual(first, DailyCells("2026-12-27", launchSeed: 1));
    }

    [Fact]
    public void The_daily_board_takes_no_move_back_and_playing_it_leaves_the_own_game_as_it_was()
    {
        using var f = new BoardFixture();
        f.StartGame();
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();
        var own = Cells(f);
        var ownScore = f.Board.score.Value;

        f.Board.Play(BoardMode.Daily, new DateOnly(2026, 12, 26));
        f.Engine.Frames(4);
        Assert.False(f.Board.UndoAllowed);
        var daily = Cells(f);
        var group = new List<HexCell>();
        // Picks a cell whose group has at least two members, so the tap makes a valid move
        // whatever the day's board looks like.
        var tap = f.Board.allCells.First(c => f.Board.FindGroup(c, group) >= 2);
        f.Tap(tap.GameObject.Name);
        f.Settle();
        Assert.True(f.Board.score.Value > 0);
        Assert.False(f.Board.canUndo.Value);
        Assert.False(f.Board.UndoLastMove());
        var dailyAfter = Cells(f);
        var dailyScore = f.Board.score.Value;
        Assert.Equal(dailyScore, f.Board.Daily.BestOn(new DateOnly(2026, 12, 26)));

        // Going back to classic must restore its cells and score and allow undo again, so the
        // daily game may not overwrite what was kept of it.
        f.Board.Play(BoardMode.Classic);
        f.Engine.Frames(4);
        Assert.Equal(own, Cells(f));
        Assert.Equal(ownScore, f.Board.score.Value);
        Assert.True(f.Board.UndoAllowed);

        // Back on the same day's board: the daily game resumes where it was left.
        f.Board.Play(BoardMode.Daily, new DateOnly(2026, 12, 26));
        f.Engine.Frames(4);
        Assert.Equal(dailyAfter, Cells(f));
        Assert.Equal(dailyScore, f.Board.score.Value);
        Assert.NotEqual(daily, dailyAfter);
    }

    [Fact]
    public void A_finished_daily_game_counts_in_the_daily_bucket_and_shares_its_day()
    {
        using var f = new BoardFixture();
        f.StartGame();
        f.Board.Play(BoardMode.Daily, new DateOnly(2026, 12, 27));
        f.Engine.Frames(4);
        var group = new List<HexCell>();
        f.Tap(f.Board.allCells.First(c => f.Board.FindGroup(c, group) >= 2).GameObject.Name);
        f.Settle();
        // Ends the game by its flag after a single move; the frames that follow let the statistics
        // take the result in.
        f.Board.isGameOver.Value = true;
        f.Engine.Frames(2);

        Assert.Equal(1, f.Game.Statistics.Book.Bucket(StatisticsBook.Daily).Games);
        Assert.Equal(0, f.Game.Statistics.Book.Bucket(StatisticsBook.SizeKey(BoardSpec.Medium)).Games);
        Assert.Equal("2026-12-27", f.Board.GetLastGameResult().DailyDate);
        // The score depends on the board dealt, so the expected text is built from the live score;
        // only the day number and the move count are fixed.
        Assert.Equal(DailyBoard.ShareText(new DateOnly(2026, 12, 27), f.Board.score.Value, 1), "Vantle daily #27 \u2014 " + f.Board.score.Value.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture) + " in 1 move");
    }

    // The window's size; the caption "DAILY BEST" beside the best card's trophy.
    [Theory]
    [InlineData(320, 480)]
    [InlineData(518, 922)]
    [InlineData(1280, 1024)]
    public void The_daily_best_caption_stands_clear_of_the_trophy_beside_it(int width, int height)
    {
        using var f = new BoardFixture();
        // Interface and camera get the same size before the frames run, so the layout is measured
        // for the window under test.
        f.Scene.Interface.ScreenSize = new(width, height);
        f.Game.Camera.ViewportSize = new(width, height);
        f.Board.Play(BoardMode.Daily, new DateOnly(2026, 12, 26));
        f.Engine.Frames(4);
        var ui = f.Scene.Interface;
        ui.LayOut();

        var caption = ui.Find("BestCardCaption")!;
        var icon = ui.Find("BestCardIcon")!.Rect.ScreenRect;
        Assert.Equal("DAILY BEST", caption.Text);
        // Text is centred in its room: in a room from 100 to 180, a text 60 wide starts at 110.
        // One 100 wide would start at 90, so the room's edge at 100 is taken instead.
        var room = caption.Rect.ScreenRect;
        var unit = icon.Width / 18f;
        var text = ui.TextMeasure.Width(caption.Text, caption.TextPixels(unit));
        // A text wider than its room is fitted into it, so it starts at the room's edge at the earliest.
        var left = MathF.Max(room.X, room.Center.X - text / 2f);

        Assert.True(left >= icon.XMax + 2f, "the caption starts at " + left + ", under the trophy ending at " + icon.XMax);
    }
}
