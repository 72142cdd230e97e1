/*
 * Opens one list popup in a scene filled with more rows than a small window can hold, then reads
 * back which rows are drawn. Screens builds the data, shrinks the window and only then lets a test
 * open a popup; its Shown method takes the row texts from the interface's draw list, top row
 * first. Wheel and key input is queued and acts when a frame runs, so each input is followed by at
 * least one frame. The tests compare the visible rows after scrolling and resizing, and measure
 * the memory taken by idle frames.
 */
using System.Numerics;
using Vantle.Core;
using Vantle.Engine.UI;
using Vantle.Platform;
using Vantle.Tests.Social;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

/// <summary>
/// The statistics, leaderboard and achievements lists on a small window: they show what fits,
/// the rest is reached by the wheel and the keyboard, and a larger window gets the design back.
/// </summary>
public sealed class ScrollingListsTests
{
    private static readonly Vector2 SmallWindow = new(320, 480);

    /// <summary>
    /// Both counts must exceed what fits at 320x480, because the scrolling test starts by asserting
    /// that the last row is not in view.
    /// </summary>
    private const int Games = 12;
    private const int Ranks = 20;

    private sealed class Screens : IDisposable
    {
        public Screens()
        {
            // Scores fall as ranks rise, from 99,999 for rank 1 to 99,980 for rank 20, so the page
            // is already in the order of its ranks.
            Games = new FakeGamesService
            {
                LeaderboardAnswer = new LeaderboardPage(
                    "classic-37",
                    "ada",
                    Enumerable.Range(1, Ranks).Select(r => new LeaderboardRow(r, "player " + r, 100_000 - r, DateTimeOffset.UnixEpoch, false, false)).ToList(),
                    new PlayStatistics(3, 512, 7, 1234)),
                AchievementsAnswer = new AchievementsPage(
                    GamesAchievements.All.Select(a => new AchievementState(a.Id, a.Title, a.Description, null)).ToList(),
                    PlayStatistics.None),
            };
            Fixture = new BoardFixture(games: Games);
            var book = Fixture.Game.Statistics.Book;
            // The class name is needed because the Games property of Screens hides the constant.
            // Games 0, 3, 6 and 9 get no record, so eight of the twelve can be watched, among them
            // the newest.
            for (var i = 0; i < ScrollingListsTests.Games; i++)
            {
                // Oldest first: the screen lists the newest (1011) first and the oldest (1000, no record to watch) last.
                book.Record(new FinishedGame
                {
                    Kind = "medium",
                    Cells = 37,
                    Score = 1000 + i,
                    Moves = 40,
                    FinishedAt = DateTimeOffset.UnixEpoch,
                    Replay = i % 3 == 0 ? null : "game" + i + ".json",
                });
            }

            // The size is set before Open is called, so the popup opens in the narrow window and
            // not in a larger one that shrinks later.
            Fixture.Scene.Interface.ScreenSize = SmallWindow;
        }

        public FakeGamesService Games { get; }

        public BoardFixture Fixture { get; }

        public InterfaceSystem Ui => Fixture.Scene.Interface;

        public void Open(string screen)
        {
            // The popup is asked for by message, and the sixty frames after it give the opening
            // time to finish before rows are read or keys sent.
            MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = screen });
            Fixture.Engine.Frames(60);
        }

        /// <summary>The texts that tell the rows apart, of the rows drawn now.</summary>
        public List<string> Shown(string screen)
        {
            // The layout is brought up to date first; otherwise the draw list could still describe
            // the rows from before a scroll or a resize.
            Ui.LayOut();
            // Statistics and leaderboard rows share a name prefix. Achievement rows are named
            // after their ids, so a null prefix sends them to the set of exact names below.
            var prefix = screen switch
            {
                StatisticsPopup.ScreenName => "StatisticsScore",
                LeaderboardPopup.ScreenName => "LeaderboardRank",
                _ => null,
            };
            // An id such as "first_game" would give "AchievementFirstGameTitle". Two underscores
            // in a row would make an empty part, on which p[0] throws.
            var titles = GamesAchievements.All.Select(a => "Achievement" + string.Concat(a.Id.Split('_').Select(p => char.ToUpperInvariant(p[0]) + p[1..])) + "Title").ToHashSet();
            // The order of the draw list is kept, and the tests depend on it: they take index 0 as
            // the top row and the last index as the bottom one.
            return Ui.DrawList
                .Where(w => w is Label && w.IsVisible && (prefix is null ? titles.Contains(w.GameObject.Name) : w.GameObject.Name.StartsWith(prefix, StringComparison.Ordinal)))
                .Select(w => w.Text)
                .ToList();
        }

        public void Key(InterfaceKey key)
        {
            Fixture.Scene.Input.QueueKey(key);
            Fixture.Engine.Frames(1);
        }

        public void Dispose() => Fixture.Dispose();
    }

    /// <summary>
    /// The texts are compared as displayed: the twelfth game has 1000 + 11 points and reads
    /// "1,011", the first reads "1,000".
    /// </summary>
    private static (string First, string Last) Ends(string screen) => screen switch
    {
        StatisticsPopup.ScreenName => ("1,011", "1,000"),
        LeaderboardPopup.ScreenName => ("1", Ranks.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        _ => (GamesAchievements.All[0].Title, GamesAchievements.All[^1].Title),
    };

    /// <summary>
    /// The second value selects a branch of Step in the test below; "page keys" has no case of its
    /// own and lands in the default one.
    /// </summary>
    public static TheoryData<string, string> Ways => new()
    {
        { StatisticsPopup.ScreenName, "wheel" },
        { StatisticsPopup.ScreenName, "arrows" },
        { StatisticsPopup.ScreenName, "page keys" },
        { LeaderboardPopup.ScreenName, "wheel" },
        { LeaderboardPopup.ScreenName, "arrows" },
        { LeaderboardPopup.ScreenName, "page keys" },
        { AchievementsPopup.ScreenName, "wheel" },
        { AchievementsPopup.ScreenName, "arrows" },
        { AchievementsPopup.ScreenName, "page keys" },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void At_320x480_the_last_row_is_reached_and_the_first_again(string screen, string way)
    {
        using var s = new Screens();
        s.Open(screen);
        var (first, last) = Ends(screen);
        var shown = s.Shown(screen);
        Assert.Equal(first, shown[0]);
        Assert.DoesNotContain(last, shown);

        // The wheel is sent to the middle of the card, so that the pointer is over the popup when
        // the event arrives.
        var card = s.Ui.Find(screen + "Card")!.Rect.ScreenRect;
        // Only the statistics list needs the focus on a row before arrows are sent. Comparing with
        // true also keeps the loop going while nothing is focused, and ten tabs are the limit.
        if (way == "arrows" && screen == StatisticsPopup.ScreenName)
        {
            // The arrows walk the Watch buttons; the list moves on past the last one in view.
            for (var i = 0; i < 10 && s.Ui.Focused?.GameObject.Name.StartsWith("StatisticsWatch", StringComparison.Ordinal) != true; i++)
            {
                s.Key(InterfaceKey.Tab);
            }

            Assert.StartsWith("StatisticsWatch", s.Ui.Focused!.GameObject.Name, StringComparison.Ordinal);
        }

        // A positive argument means down the list. The wheel counts the other way, so its sign is
        // turned: Step(1) queues -1.
        void Step(int towardsEnd)
        {
            switch (way)
            {
                case "wheel":
                    s.Fixture.Scene.Input.QueueWheel(card.Center, -towardsEnd);
                    s.Fixture.Engine.Frames(1);
                    break;
                case "arrows":
                    s.Key(towardsEnd > 0 ? InterfaceKey.Down : InterfaceKey.Up);
                    break;
                default:
                    s.Key(towardsEnd > 0 ? InterfaceKey.PageDown : InterfaceKey.PageUp);
                    break;
            }
        }

        // The limit of thirty steps makes a list that is stuck fail at the assertion after the
        // loop, where it would otherwise hang the run.
        for (var i = 0; i < 30 && !s.Shown(screen).Contains(last); i++)
        {
            Step(1);
        }

        shown = s.Shown(screen);
        Assert.Equal(last, shown[^1]);
        // A repeated text would mean that two lines show the same entry after scrolling.
        Assert.Equal(shown.Distinct().Count(), shown.Count);
        if (way == "arrows" && screen == StatisticsPopup.ScreenName)
        {
            // The focus came along: on a Watch of a line in view.
            var focused = Assert.IsType<Button>(s.Ui.Focused);
            Assert.StartsWith("StatisticsWatch", focused.GameObject.Name, StringComparison.Ordinal);
            Assert.True(focused.IsVisible && focused.IsInteractable);
        }

        // The way back uses the same input reversed, which also shows that reaching the end does
        // not lock the list.
        for (var i = 0; i < 30 && s.Shown(screen)[0] != first; i++)
        {
            Step(-1);
        }

        Assert.Equal(first, s.Shown(screen)[0]);
    }

    [Theory]
    [InlineData(StatisticsPopup.ScreenName)]
    [InlineData(LeaderboardPopup.ScreenName)]
    [InlineData(AchievementsPopup.ScreenName)]
    public void A_window_grown_from_320x480_gets_the_design_back_and_shrunk_again_the_narrow_one(string screen)
    {
        using var s = new Screens();
        s.Open(screen);
        // This count is the reference for both later checks: the wide window must show more rows,
        // and the shrunk one exactly as many.
        var narrow = s.Shown(screen).Count;

        s.Ui.ScreenSize = new Vector2(1280, 1024);
        s.Fixture.Engine.Frames(2);
        var wide = s.Shown(screen).Count;
        Assert.True(wide > narrow, "wide shows " + wide + " rows, narrow " + narrow);
        if (screen == StatisticsPopup.ScreenName)
        {
            Assert.Equal("Watch", s.Ui.Find("StatisticsWatch1")!.Text);
        }

        // Returning to the first size must undo everything the wide layout changed, so the same
        // number of rows is expected again.
        s.Ui.ScreenSize = SmallWindow;
        s.Fixture.Engine.Frames(2);
        Assert.Equal(narrow, s.Shown(screen).Count);
        if (screen == StatisticsPopup.ScreenName)
        {
            Assert.Equal(string.Empty, s.Ui.Find("StatisticsWatch1")!.Text);
        }
    }

    [Theory]
    [InlineData(StatisticsPopup.ScreenName)]
    [InlineData(LeaderboardPopup.ScreenName)]
    [InlineData(AchievementsPopup.ScreenName)]
    public void A_steady_frame_with_a_list_open_at_320x480_allocates_nothing(string screen)
    {
        using var s = new Screens();
        s.Open(screen);
        // The pointer rests at (160, 240), the middle of the window, so the measured frames
        // include the work done for a pointer over the interface.
        s.Fixture.Scene.Input.PointerPosition = SmallWindow * 0.5f;
        // These frames absorb one-time allocations, such as those of the opening and the first
        // hover, before the counter is read.
        s.Fixture.Engine.Frames(60);

        // The counter covers the current thread only, so memory taken by other threads would not
        // show. One allocation in any of the 300 frames fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        s.Fixture.Engine.Frames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
