/*
 * Checks the path from a button or the menu to the leaderboard and achievements popups, and what
 * those popups display. The button test uses a FakeGamesService to count sign-ins and requested
 * screens. The tests of the screens use LocalGame, which runs a LocalGamesService over a temporary
 * directory and shares that service with the scene, so reported scores travel through storage to
 * the visible rows. Frames have to be stepped after each action before the interface is read. The
 * choice of rows for a long table is tested directly on RowsToShow, without a scene.
 */
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Tests.Social;

/// <summary>The leaderboard and achievements screens and the two buttons that open them.</summary>
public sealed class SocialScreenTests
{
    /// <summary>
    /// Builds a button of its own on the HUD canvas and hands the component the test's service
    /// while it is being added. The one frame before returning lets the new component get ready to
    /// hear a click.
    /// </summary>
    private static Button AddButton(BoardFixture fixture, IGamesService games, bool leaderboard)
    {
        var button = fixture.Game.HudCanvas.Root.AddButton("TestGamesButton", "Open");
        if (leaderboard)
        {
            button.GameObject.AddComponent<LeaderboardButton>(c => c.Service = games);
        }
        else
        {
            button.GameObject.AddComponent<AchievementButton>(c => c.Service = games);
        }

        fixture.Engine.Frames(1);
        return button;
    }

    /// <summary>
    /// Gives -1 for a line that was not logged, so a check for a result above 0 demands that the
    /// line exists and that something was logged before it.
    /// </summary>
    private static int IndexOf(TestEngine engine, string line) => engine.Log.Infos.ToList().IndexOf(line);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_pressed_while_signed_out_logs_its_event_then_signs_in_and_opens_only_on_success(bool leaderboard)
    {
        // The answer is set before the fixture starts, so the start-up sign-in fails too and the
        // player is signed out at the first click.
        var games = new FakeGamesService { SignInAnswer = SignInStatus.NetworkError };
        using var fixture = new BoardFixture(games: games);
        fixture.Engine.Frames(5);
        var button = AddButton(fixture, games, leaderboard);
        var eventLine = "event : " + (leaderboard ? "leaderboard_click" : "achievement_click");
        fixture.Engine.Log.Clear();

        button.Click();
        fixture.Engine.Frames(2);
        // One sign-in comes from start-up and one from the click. The successful click later makes
        // three, and the last click leaves it at three because a signed-in player goes straight to
        // the screen.
        Assert.Equal(2, games.SignIns);
        Assert.StartsWith(eventLine, fixture.Engine.Log.Infos.First(), StringComparison.Ordinal);
        Assert.True(IndexOf(fixture.Engine, "login callback: NetworkError") > 0);
        Assert.Empty(games.Shown);

        games.SignInAnswer = SignInStatus.Success;
        fixture.Engine.Log.Clear();
        button.Click();
        fixture.Engine.Frames(2);
        Assert.Contains("login callback: Success", fixture.Engine.Log.Infos);
        var shown = Assert.Single(games.Shown);
        Assert.Equal(leaderboard ? GamesScreen.Leaderboard : GamesScreen.Achievements, shown.Screen);
        Assert.Equal(leaderboard ? DeploymentSettings.LeaderboardId : string.Empty, shown.LeaderboardId);

        // A sign-in of a button starts no reconciliation.
        Assert.Equal(0, games.Loads);

        button.Click();
        fixture.Engine.Frames(2);
        Assert.Equal(3, games.SignIns);
        Assert.Equal(2, games.Shown.Count);
    }

    /// <summary>
    /// Holds a scene on top of a real local service whose data lives in a fresh temporary
    /// directory, so tests do not see each other's scores. Seeding runs after the first frames,
    /// when start-up has had time to sign "ada" in, and one more frame lets the scene react to the
    /// seeded data.
    /// </summary>
    private sealed class LocalGame : IDisposable
    {
        private readonly string _directory = Directory.CreateTempSubdirectory("vantle-screens-").FullName;

        public LocalGame(Action<LocalGamesService>? seed = null)
        {
            var log = new RecordingLog();
            Service = new LocalGamesService(() => GamesStore.Open(_directory, log), "ada", new LocalSignInOptions(), log, EngineServices.MainThread, TimeProvider.System, inline: true);
            Fixture = new BoardFixture(games: Service);
            Fixture.Engine.Frames(5);
            seed?.Invoke(Service);
            Fixture.Engine.Frames(1);
        }

        public LocalGamesService Service { get; }

        public BoardFixture Fixture { get; }

        /// <summary>
        /// The order matters: the scene goes first because it uses the service, then the service,
        /// and the directory last, since a file still held open can stop the deletion on some
        /// systems.
        /// </summary>
        public void Dispose()
        {
            Fixture.Dispose();
            Service.Dispose();
            Directory.Delete(_directory, recursive: true);
        }
    }

    [Fact]
    public void The_leaderboard_screen_lists_the_scores_with_the_players_best_highlighted_and_the_figures()
    {
        using var game = new LocalGame(s =>
        {
            // The lower score is reported first, so the expected order of 3,000,000,000 before
            // 1,500 shows that the rows are ranked and not listed as they arrived.
            s.ReportScore(1500, DeploymentSettings.LeaderboardId, _ => { });
            s.ReportScore(3_000_000_000, DeploymentSettings.LeaderboardId, _ => { });
            // The statistics come from reported plays, not from scores. With this one play the
            // games figure is 1 and the average equals its score, although two scores are on the
            // leaderboard.
            s.ReportPlay(new PlayRecord(3_000_000_000, 2048, 9, Finished: true));
        });
        var screen = game.Fixture.Game.LeaderboardScreen;
        Assert.False(screen.GameObject.ActiveSelf);

        game.Service.ShowLeaderboardUI(DeploymentSettings.LeaderboardId);
        game.Fixture.Engine.Frames(2);

        Assert.True(screen.GameObject.ActiveSelf);
        Assert.Equal("Playing as ada", screen.Subtitle.Text);
        // Lines that have no row to show stay in the list with an inactive card, so they are
        // filtered out before comparing.
        var shown = screen.Lines.Where(l => l.Card.GameObject.ActiveSelf).ToList();
        Assert.Equal(["3,000,000,000", "1,500"], shown.Select(l => l.Score.Text));
        Assert.Equal(["1", "2"], shown.Select(l => l.Rank.Text));
        Assert.Equal([ThemeRole.Accent, ThemeRole.SurfaceRaised], shown.Select(l => l.Card.Role));
        Assert.All(shown, l => Assert.Equal("ada", l.Player.Text));
        Assert.Equal(SocialFormat.Day(DateTimeOffset.UtcNow), shown[0].Date.Text);
        Assert.Equal(("1", "2048", "9", "3,000,000,000"), (screen.Statistics.Games.Text, screen.Statistics.BestTile.Text, screen.Statistics.LongestChain.Text, screen.Statistics.AverageScore.Text));
        Assert.False(screen.Empty.GameObject.ActiveSelf);
        // The card's height follows the number of rows: the top part, one step for each of the two
        // rows, and the foot.
        Assert.Equal(screen.Measures.Top + (2 * screen.Measures.Step) + screen.Measures.Foot, screen.Card!.Rect.SizeDelta.Y);
    }

    [Fact]
    public void The_achievements_screen_shows_every_achievement_with_its_state()
    {
        // A best tile of 128 in an unfinished game is enough to unlock one achievement, the second
        // in GamesAchievements.All. That is why index 1 below carries today's date and the others
        // stay locked.
        using var game = new LocalGame(s => s.ReportPlay(new PlayRecord(0, 128, 2, Finished: false)));
        game.Service.ShowAchievementsUI();
        game.Fixture.Engine.Frames(2);

        var screen = game.Fixture.Game.AchievementsScreen;
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.Equal("1 of 8 unlocked", screen.Subtitle.Text);
        Assert.Equal(GamesAchievements.All.Select(a => a.Title), screen.Lines.Select(l => l.Title.Text));
        var states = screen.Lines.Select(l => (l.State.Text, l.Badge.Icon)).ToList();
        Assert.Equal((SocialFormat.Day(DateTimeOffset.UtcNow), Icons.CheckCircle), states[1]);
        Assert.All(states.Where((_, i) => i != 1), s => Assert.Equal(("Locked", Icons.Lock), s));
    }

    [Fact]
    public void The_screens_are_popups_that_close_from_their_buttons_and_the_leaderboard_leads_to_the_achievements()
    {
        using var game = new LocalGame();
        var popups = game.Fixture.Game.Popups;
        var engine = game.Fixture.Engine;
        game.Service.ShowLeaderboardUI(DeploymentSettings.LeaderboardId);
        engine.Frames(2);
        Assert.Equal(LeaderboardPopup.ScreenName, popups.ActivePopups.Last().PopupName);
        // An open popup has to pause the board behind it.
        Assert.True(game.Fixture.Board.isPaused.Value);

        var ui = game.Fixture.Scene.Interface;
        ((Button)ui.Find("LeaderboardAchievementsButton")!).Click();
        engine.Frames(2);
        Assert.Equal(AchievementsPopup.ScreenName, popups.ActivePopups.Last().PopupName);

        // Waits for the close button to exist instead of counting frames, so the test does not
        // depend on how long the popup takes to build. The wait after the click does the same for
        // closing.
        engine.FramesUntil(() => ui.Find("AchievementsCloseButton") is not null);
        ((Button)ui.Find("AchievementsCloseButton")!).Click();
        engine.FramesUntil(() => !game.Fixture.Game.AchievementsScreen.GameObject.ActiveSelf);
        Assert.DoesNotContain(popups.ActivePopups, p => p.PopupName == AchievementsPopup.ScreenName);
    }

    [Theory]
    [InlineData("MenuLeaderboardButton", LeaderboardPopup.ScreenName)]
    [InlineData("MenuAchievementsButton", AchievementsPopup.ScreenName)]
    public void The_menu_opens_the_screens(string button, string screen)
    {
        using var game = new LocalGame();
        var engine = game.Fixture.Engine;
        var ui = game.Fixture.Scene.Interface;
        MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = GameScene.MenuName });
        // Finding the button is not enough: its width on screen must also exceed 10, so the click
        // comes once the menu has been laid out and opened far enough.
        engine.FramesUntil(() => ui.Find(button) is { } b && b.Rect.ScreenRect.Width > 10);
        ((Button)ui.Find(button)!).Click();
        engine.Frames(2);
        Assert.Equal(screen, game.Fixture.Game.Popups.ActivePopups.Last().PopupName);
    }

    [Fact]
    public void The_player_renames_themselves_in_the_leaderboard_screen_and_a_refused_name_marks_the_field()
    {
        // One seeded score gives the screen a row, whose player name is checked after the
        // renaming.
        using var game = new LocalGame(s => s.ReportScore(10, DeploymentSettings.LeaderboardId, _ => { }));
        var engine = game.Fixture.Engine;
        var input = game.Fixture.Scene.Input;
        var screen = game.Fixture.Game.LeaderboardScreen;
        game.Service.ShowLeaderboardUI(DeploymentSettings.LeaderboardId);
        engine.Frames(2);

        screen.RenameButton.Click();
        engine.Frames(1);
        Assert.True(screen.IsRenaming);
        Assert.True(screen.NameField.IsFocused);
        Assert.Equal("ada", screen.NameField.Text);

        // Three backspaces remove "ada", so Enter offers an empty name. It is refused: the field
        // is marked, renaming stays open and the stored name does not change.
        for (var i = 0; i < 3; i++)
        {
            input.QueueKey(InterfaceKey.Backspace);
        }

        input.QueueKey(InterfaceKey.Enter);
        engine.Frames(2);
        Assert.True(screen.NameField.IsInvalid);
        Assert.True(screen.IsRenaming);
        Assert.Equal("ada", game.Service.LocalUser.Name);

        // Typing goes on in the same field, which is empty and still open after the refusal, so
        // the new name is exactly "Ada L".
        foreach (var c in "Ada L")
        {
            input.QueueText(c);
        }

        engine.Frames(1);
        screen.SaveNameButton.Click();
        engine.Frames(3);
        Assert.False(screen.IsRenaming);
        Assert.Equal("Ada L", game.Service.LocalUser.Name);
        Assert.Equal("Playing as Ada L", screen.Subtitle.Text);
        // The score was reported under the old name, so this shows that rows already on the
        // leaderboard take the new one.
        Assert.Equal("Ada L", screen.Lines[0].Player.Text);
    }

    /// <summary>
    /// A best that fits in the lines changes nothing, as in the last row, where rank 5 is the fifth
    /// line. Below them, with five lines, the first two ranks stay and the other three go to the
    /// best and its neighbours: rank 7 of 9 gives 1, 2, 6, 7, 8, and rank 7 of 7 gives 1, 2, 5, 6,
    /// 7. With three lines there is room for the best alone after ranks 1 and 2.
    /// </summary>
    public static TheoryData<int[], int, int[]> Shown => new()
    {
        // ranks of the rows (negative: the player's best), lines, ranks shown
        { [1, -2, 3], 6, [1, -2, 3] },
        { [1, 2, 3, 4, -5], 3, [1, 2, -5] },
        { [1, 2, 3, 4], 3, [1, 2, 3] },
        { [], 3, [] },
        { [1, 2, 3, 4, 5, 6, -7, 8, 9], 5, [1, 2, 6, -7, 8] },
        { [1, 2, 3, 4, 5, 6, -7], 5, [1, 2, 5, 6, -7] },
        { [1, 2, 3, 4, 5, -6], 5, [1, 2, 4, 5, -6] },
        { [1, 2, 3, 4, -5, 6], 5, [1, 2, 3, 4, -5] },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void The_players_best_and_its_neighbours_take_the_last_lines_when_it_ranks_below_the_lines(int[] ranks, int lines, int[] expected)
    {
        // The sign of each number becomes the local-best flag and its absolute value the rank; the
        // assertion turns the flag back into a sign, so both are compared in one list.
        var rows = ranks.Select(r => new LeaderboardRow(Math.Abs(r), "p", 0, DateTimeOffset.UnixEpoch, r < 0, r < 0)).ToList();
        Assert.Equal(expected, LeaderboardPopup.RowsToShow(rows, lines).Select(r => r.IsLocalBest ? -r.Rank : r.Rank));
    }
}
