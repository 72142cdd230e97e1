/*
 * Runs the social controller inside a full BoardFixture scene, with a FakeGamesService in place of
 * a real service. A test sets the fake's answers first, because sign-in, the load of the cloud
 * score and the reconciliation with the local best run in the first frames after the fixture
 * starts. It then acts through the board or by publishing on MessageBroker.Default, and steps
 * frames so the reactions can run. Results are read from what the fake recorded, the board's high
 * score and the information log.
 */
using Vantle.Core;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Social;

/// <summary>The controller against a fake service: sign-in, submission and the high-score reconciliation.</summary>
public sealed class SocialControllerTests
{
    private const string Leaderboard = DeploymentSettings.LeaderboardId;

    /// <summary>
    /// Seeds the local best before the scene starts, so the controller already finds it when it
    /// reconciles. Five frames carry start-up through sign-in, the load with its retries and the
    /// submission; tests that look at later behaviour begin from that settled state.
    /// </summary>
    private static BoardFixture Start(FakeGamesService games, long localHighScore = 0)
    {
        var fixture = new BoardFixture(games: games, beforeStart: b => b.highscore.Value = localHighScore);
        fixture.Engine.Frames(5);
        return fixture;
    }

    /// <summary>
    /// Assert.Single makes this a check as well as a lookup: it fails if no reconciliation was
    /// logged, and also if one was logged twice.
    /// </summary>
    private static string ReconciliationLine(TestEngine engine) => Assert.Single(engine.Log.Infos, l => l.StartsWith("Cloud highScore: ", StringComparison.Ordinal));

    /// <summary>
    /// The large rows guard the 64-bit range. 3,000,000,000 is above int.MaxValue, and
    /// 4,294,972,296 is 2^32 + 5000, so a score cut to 32 bits would come out as exactly 5000 and
    /// look like a tie with the other side. A null cloud entry stands for a player with no score on
    /// the leaderboard and counts as 0, so 0 against null submits nothing.
    /// </summary>
    public static TheoryData<long, long?, long, long[]> Reconciliations => new()
    {
        // local, cloud entry, board's high score afterwards, scores submitted
        // (a winning cloud best is submitted again so its achievements unlock; an equal one is not sent twice)
        { 5000, 7000, 7000, [7000] },
        { 7000, 5000, 7000, [7000] },
        { 7000, 7000, 7000, [] },
        { 5000, null, 5000, [5000] },
        { 0, null, 0, [] },
        { 3_000_000_000, 5000, 3_000_000_000, [3_000_000_000] },
        { 5000, 3_000_000_000, 3_000_000_000, [3_000_000_000] },
        { 5000, 4_294_972_296, 4_294_972_296, [4_294_972_296] },
        { 4_294_972_296, 5000, 4_294_972_296, [4_294_972_296] },
    };

    [Theory]
    [MemberData(nameof(Reconciliations))]
    public void The_higher_of_the_local_and_the_cloud_best_wins(long local, long? cloud, long expectedHighScore, long[] expectedSubmitted)
    {
        var games = new FakeGamesService { CloudScore = cloud };
        using var fixture = Start(games, local);

        Assert.Equal(expectedHighScore, fixture.Board.highscore.Value);
        Assert.Equal(expectedSubmitted, games.Submitted.Select(s => s.Score));
        Assert.All(games.Submitted, s => Assert.Equal(Leaderboard, s.Leaderboard));
        // Both figures are those from before the reconciliation, and a missing entry is logged as
        // 0: local 5000 with a null cloud gives "Cloud highScore: 0 Local highScore: 5000".
        Assert.Equal("Cloud highScore: " + (cloud ?? 0) + " Local highScore: " + local, ReconciliationLine(fixture.Engine));
        Assert.Equal(1, games.Loads);
    }

    [Fact]
    public void An_unlocked_achievement_shows_a_notice_and_a_failed_sign_in_from_a_games_button_says_so()
    {
        var games = new FakeGamesService { CloudScore = 10 };
        using var fixture = Start(games);
        games.Unlock(GamesAchievements.All[0]);
        fixture.Engine.Frames(2);
        Assert.Equal("Achievement unlocked", fixture.Game.Toast.Showing);
        fixture.Scene.Interface.LayOut();
        Assert.Equal(GamesAchievements.All[0].Title, fixture.Scene.Interface.Find("ToastText")!.Text);

        // The long run lets the first notice leave the toast, so that the next check reads the
        // notice of the failed sign-in and not a leftover.
        fixture.Engine.Frames(400);
        // Start has already signed the player in, so the fake is signed out here; otherwise
        // SignedIn would have no reason to ask the service again.
        games.SignOut();
        games.SignInAnswer = SignInStatus.NetworkError;
        SocialButtons.SignedIn(games, () => { });
        fixture.Engine.Frames(2);
        Assert.Equal("Could not sign in", fixture.Game.Toast.Showing);
    }

    [Fact]
    public void A_game_given_up_for_a_new_one_is_submitted_as_one_played()
    {
        var games = new FakeGamesService { CloudScore = 10 };
        using var fixture = Start(games);
        fixture.StartGame();
        fixture.TapAPairOfTwos("grid2_2", "grid2_3");
        fixture.Settle();
        // Read before the restart, so the expected value belongs to the game being given up and
        // not to the new one.
        var score = fixture.Board.score.Value;
        // Start-up has already submitted the cloud best of 10, which beat the local 0. Clearing it
        // leaves the score of the abandoned game as the one expected entry.
        games.Submitted.Clear();

        fixture.Board.RestartGame(false);
        fixture.Engine.Frames(2);

        Assert.Equal([score], games.Submitted.Select(s => s.Score));
        Assert.Contains(games.Plays, p => p.Finished && p.Score == score);
    }

    [Fact]
    public void A_board_of_another_size_keeps_its_own_best_against_the_leaderboard_s()
    {
        var games = new FakeGamesService { CloudScore = 7000 };
        using var fixture = new BoardFixture(games: games, beforeStart: b =>
        {
            // Size and best are both set before the start, since the reconciliation reads them
            // during the first frames. With the size left alone, the same 5000 against 7000 ends
            // at 7000, as the first row of Reconciliations shows; here the size alone keeps the
            // 5000.
            b.boardSize.Value = BoardSizes.Medium.Rings;
            b.highscore.Value = 5000;
        });
        fixture.Engine.Frames(5);

        Assert.Equal(5000, fixture.Board.highscore.Value);
    }

    [Fact]
    public void A_cloud_best_that_wins_is_shown_but_not_written_to_the_preferences()
    {
        var games = new FakeGamesService { CloudScore = 7000 };
        using var fixture = Start(games, 5000);

        Assert.Equal(7000, fixture.Board.highscore.Value);
        // This rules out the cloud's figure in the preference and leaves open what is stored
        // there, if anything.
        Assert.NotEqual("7000", fixture.Engine.Prefs.GetString(Constants.PrefHighScore, string.Empty));
    }

    /// <summary>
    /// The limit counts attempts, not retries. With 19 failing loads the twentieth brings 9000;
    /// with 20 the attempts are used up, the cloud counts as 0 and the local 6000 is submitted. The
    /// row with 500 shows that loading stops at 20 however long the failure lasts.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 9000)]
    [InlineData(3, 4, 9000)]
    [InlineData(19, 20, 9000)]
    [InlineData(20, 20, 0)]
    [InlineData(500, 20, 0)]
    public void Failed_loads_are_retried_at_once_up_to_twenty_times(int failingLoads, int expectedLoads, long expectedCloud)
    {
        var games = new FakeGamesService { CloudScore = 9000, FailingLoads = failingLoads };
        // The same five frames cover up to twenty loads, so this also fails if the controller
        // waits a noticeable time between attempts.
        using var fixture = Start(games, 6000);

        Assert.Equal(expectedLoads, games.Loads);
        Assert.Equal("Cloud highScore: " + expectedCloud + " Local highScore: 6000", ReconciliationLine(fixture.Engine));
        Assert.Equal([Math.Max(expectedCloud, 6000)], games.Submitted.Select(s => s.Score));
    }

    [Fact]
    public void Start_up_activates_the_service_signs_in_and_logs_in_order()
    {
        var games = new FakeGamesService { CloudScore = 10 };
        using var fixture = Start(games, 20);

        Assert.Equal(1, games.Activations);
        Assert.Equal(1, games.SignIns);
        // The filter drops lines that other parts of the scene write and keeps the log's order, so
        // the comparison below checks the sequence as well as the texts. Rewording one of these
        // lines or its prefix breaks the test.
        var lines = fixture.Engine.Log.Infos.Where(l => l.StartsWith("fake player", StringComparison.Ordinal)
            || l is "not authenticated" || l.StartsWith("Social login", StringComparison.Ordinal) || l.StartsWith("games service", StringComparison.Ordinal)
            || l.StartsWith("Cloud", StringComparison.Ordinal) || l.StartsWith("submit score", StringComparison.Ordinal) || l.StartsWith("score submit", StringComparison.Ordinal));
        Assert.Equal(
            [
                "fake player signed out", "not authenticated", "Social login callback: Success", "games service (a games service held in memory) player id: fake-player-1",
                "Cloud highScore: 10 Local highScore: 20", "submit score 20", "score submit callback True",
            ],
            lines);
    }

    [Fact]
    public void The_controller_waits_for_the_configuration_before_it_signs_in()
    {
        var games = new FakeGamesService();
        // The fixture is held back from starting so that the configuration can be made unready
        // before the first frame; after a normal start the sign-in would already have happened.
        using var fixture = new BoardFixture(games: games, start: false);

        // A configuration whose first fetch has not finished.
        fixture.Scene.Roots.Single(o => o.Name == "RemoteConfig").SetActive(false);
        fixture.Game.Config.isReady = false;
        // Thirty frames are six times what Start allows, so a controller that did not wait would
        // have signed in by now.
        fixture.Engine.Frames(30);
        Assert.Equal(0, games.Activations);
        Assert.Equal(0, games.SignIns);

        fixture.Game.Config.isReady = true;
        fixture.Engine.Frames(3);
        Assert.Equal(1, games.SignIns);
    }

    /// <summary>
    /// The rows separate two kinds of failure. A refused submission, the second row, is still sent
    /// once and logged as False, while a player who is not signed in has nothing sent, recorded or
    /// logged.
    /// </summary>
    [Theory]
    [InlineData(true, SignInStatus.Success, true)]
    [InlineData(true, SignInStatus.Success, false)]
    [InlineData(false, SignInStatus.NetworkError, true)]
    public void Every_finished_game_submits_its_final_score_while_signed_in(bool signedIn, SignInStatus answer, bool submitAnswer)
    {
        // The cloud best of 1,000,000 lies far above the first result of 1234, which shows that a
        // finished game is submitted even when it is no record.
        var games = new FakeGamesService { SignInAnswer = answer, SubmitAnswer = submitAnswer, CloudScore = 1_000_000 };
        using var fixture = Start(games);
        // Removes the start-up submission of the cloud best; the log is cleared next for the same
        // reason, as its submit lines would match the filter below.
        games.Submitted.Clear();
        fixture.Engine.Log.Clear();

        MessageBroker.Default.Publish(new HexMatch.GameResult { Score = 1234, MaxReached = 256, MaxChain = 5, GameTime = 61 });
        MessageBroker.Default.Publish(new HexMatch.GameResult { Score = 3_000_000_000 });
        fixture.Engine.Frames(2);

        if (signedIn)
        {
            Assert.Equal([1234L, 3_000_000_000L], games.Submitted.Select(s => s.Score));
            Assert.Equal(new PlayRecord(1234, 256, 5, Finished: true, 61), games.Plays[0]);
            var result = submitAnswer ? "True" : "False";
            // Both submit lines come before both callback lines, so the answers arrive after the
            // two messages have been handled and not inside the submit call.
            Assert.Equal(["submit score 1234", "submit score 3000000000", "score submit callback " + result, "score submit callback " + result],
                fixture.Engine.Log.Infos.Where(l => l.Contains("submit", StringComparison.Ordinal)));
        }
        else
        {
            Assert.Empty(games.Submitted);
            Assert.Empty(games.Plays);
            Assert.DoesNotContain(fixture.Engine.Log.Infos, l => l.Contains("submit", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_failed_sign_in_is_logged_and_tried_again_when_the_connection_returns()
    {
        var games = new FakeGamesService { SignInAnswer = SignInStatus.NetworkError, CloudScore = 50 };
        using var fixture = Start(games, 40);
        Assert.Contains("Social login callback: NetworkError", fixture.Engine.Log.Infos);
        Assert.DoesNotContain(fixture.Engine.Log.Infos, l => l.StartsWith("Cloud", StringComparison.Ordinal));
        Assert.Equal(1, games.SignIns);

        // A message that the connection is lost must not trigger an attempt, hence the unchanged
        // count of sign-ins.
        MessageBroker.Default.Publish(new NetworkStateEvent { HaveInternet = false });
        fixture.Engine.Frames(3);
        Assert.Equal(1, games.SignIns);

        games.SignInAnswer = SignInStatus.Success;
        MessageBroker.Default.Publish(new NetworkStateEvent { HaveInternet = true });
        fixture.Engine.Frames(3);
        Assert.Equal(2, games.SignIns);
        Assert.Equal("Cloud highScore: 50 Local highScore: 40", ReconciliationLine(fixture.Engine));
        Assert.Equal(50, fixture.Board.highscore.Value);

        // Signed in: a later connection message asks for nothing.
        MessageBroker.Default.Publish(new NetworkStateEvent { HaveInternet = true });
        fixture.Engine.Frames(3);
        Assert.Equal(2, games.SignIns);
        Assert.Equal(1, games.Loads);
    }

    [Fact]
    public void A_destroyed_controller_hears_nothing_and_its_reconciliation_ends()
    {
        // HoldLoads keeps the answer to the cloud load pending, so the controller can be destroyed
        // in the middle of its reconciliation. The 99,999 would show up as the board's high score
        // if the late answer were still applied.
        var games = new FakeGamesService { CloudScore = 99_999, HoldLoads = true };
        using var fixture = Start(games);
        Assert.Equal(1, games.Loads);
        fixture.Scene.Destroy(fixture.Scene.Roots.Single(o => o.Name == "Social"));
        fixture.Engine.Frames(2);
        // The answer is released only after the object has been destroyed and two frames have
        // passed; an earlier release would let the reconciliation finish normally.
        games.ReleaseLoads();
        fixture.Engine.Frames(10);

        MessageBroker.Default.Publish(new HexMatch.GameResult { Score = 10 });
        MessageBroker.Default.Publish(new NetworkStateEvent { HaveInternet = true });
        fixture.Engine.Frames(5);
        Assert.Empty(games.Submitted);
        Assert.Equal(1, games.SignIns);
        Assert.Equal(0, fixture.Board.highscore.Value);
        Assert.DoesNotContain(fixture.Engine.Log.Infos, l => l.StartsWith("Cloud", StringComparison.Ordinal));
    }

    [Fact]
    public void New_records_of_a_game_in_progress_reach_the_service()
    {
        var games = new FakeGamesService();
        using var fixture = Start(games);
        games.Plays.Clear();
        fixture.PaintDistinct();
        fixture.KeepAMove();
        // Two neighbouring cells get the same colour and are joined by the tap, which gives a
        // chain of 2 and a best tile of 256, the figures checked below.
        fixture.Cell("grid2_2").SetColor(6);
        fixture.Cell("grid3_2").SetColor(6);
        fixture.Tap("grid2_2");
        fixture.Settle();

        // One move that sets both a best tile and a longest chain must give a single report
        // holding both, marked as not finished.
        var play = Assert.Single(games.Plays);
        Assert.False(play.Finished);
        Assert.Equal(256, play.BestTile);
        Assert.Equal(2, play.LongestChain);
    }
}
