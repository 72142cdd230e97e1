using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Social;

/// <summary>
/// BEST on the HUD, the player's own line on the leaderboard screen and the best on the
/// statistics screen tell one number at every moment of a game, with the real local service.
/// </summary>
public sealed class BestAgreementTests
{
    private const long OldBest = 30;
    private const long MediumBest = 50;

    /// <summary>What the three screens show: BEST, the player's line (score and what it says under the name) and the statistics' best with its caption.</summary>
    private sealed record Views(string Hud, string? Line, string? LineDetail, string Statistics, string StatisticsCaption);

    public static TheoryData<string, string, string, string> Moments => new()
    {
        // moment, the best all three show ("old", "score" of the game, "medium"), the line's detail ("date" of today), the statistics' caption
        { "below the best", "old", "date", "Best" },
        { "passing it", "score", "In play", "In play" },
        { "undo back below", "old", "date", "Best" },
        { "game end", "score", "date", "Best" },
        { "size switch", "medium", "Not sent yet", "Best" },
        { "daily", "score", "In play", "In play" },
        { "resume", "score", "In play", "In play" },
        { "failed submit", "score", "Not sent yet", "Best" },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_hud_the_leaderboard_and_the_statistics_agree(string moment, string best, string detail, string caption)
    {
        using var game = new LocalGame(failSubmissions: moment == "failed submit");
        var f = game.Fixture;
        var board = f.Board;
        switch (moment)
        {
            case "below the best":
                Pass(f, from: 0);
                Assert.True(board.score.Value < OldBest);
                break;
            case "passing it":
                Pass(f, from: OldBest - 1);
                break;
            case "undo back below":
                Pass(f, from: OldBest - 1);
                Assert.True(board.UndoLastMove());
                Assert.Equal(OldBest.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Engine.Prefs.GetString(Constants.PrefHighScore, string.Empty));
                break;
            case "game end":
            case "failed submit":
                Pass(f, from: OldBest - 1);
                board.isGameOver.Value = true;
                f.Engine.Frames(3);
                break;
            case "size switch":
                Pass(f, from: OldBest - 1);
                board.NextGameSize = BoardSizes.Medium.Rings;
                board.RestartGame(false);
                f.StartGame();
                break;
            case "daily":
                board.Play(BoardMode.Daily, new DateOnly(2026, 12, 26));
                f.StartGame();
                var group = new List<HexCell>();
                f.Tap(board.allCells.First(c => board.FindGroup(c, group) >= 2).GameObject.Name);
                f.Settle();
                Assert.False(board.isGameOver.Value);
                var state = Vantle.Runtime.GameStateFile.Capture(board, 0);
                Assert.Equal(("daily", DailyBoard.BoardSize, "2026-12-26"), (state.Mode, state.BoardSize, state.DailyDate));
                break;
            case "resume":
                Pass(f, from: OldBest - 1);
                board.OnApplicationPause(true);
                board.OnApplicationPause(false);
                board.RestartGame(loadSaved: true);
                f.StartGame();
                Assert.Equal(OldBest, board.BestBeforeGame);
                break;
        }

        var expected = best switch
        {
            "old" => OldBest,
            "medium" => MediumBest,
            _ => board.score.Value,
        };
        Assert.True(expected > 0);
        var views = Read(f);
        var number = NumberText.Of(expected);
        Assert.Equal(
            new Views(number, number, detail == "date" ? SocialFormat.Day(DateTimeOffset.UtcNow) : detail, number, caption),
            views);
    }

    [Fact]
    public void The_player_s_own_best_takes_its_place_on_the_leaderboard_and_the_rows_below_move_down()
    {
        var now = DateTimeOffset.UnixEpoch;
        LeaderboardRow Row(int rank, string name, long value, bool mine = false) => new(rank, name, value, now, mine, mine);
        var rows = new[] { Row(1, "bo", 90), Row(2, "ada", 40, mine: true), Row(3, "cy", 20) };

        var local = LeaderboardPopup.WithOwnBest(rows, "ada", new OwnBest(50, InPlay: true, UndoUsed: true), onePerPlayer: false);
        Assert.Equal(
            [(1, "bo", 90L, false, LeaderboardMark.None), (2, "ada", 50L, true, LeaderboardMark.InPlay), (3, "ada", 40L, false, LeaderboardMark.None), (4, "cy", 20L, false, LeaderboardMark.None)],
            local.Select(r => (r.Rank, r.PlayerName, r.Value, r.IsLocalBest, r.Mark)));
        Assert.Equal("In play \u00b7 undo", LeaderboardPopup.DetailText(local[1]));

        // A service of one line a player: the old line gives way, the lines after it keep their places.
        var online = LeaderboardPopup.WithOwnBest(rows, "ada", new OwnBest(95, InPlay: false, UndoUsed: false), onePerPlayer: true);
        Assert.Equal([(1, 95L), (2, 90L), (3, 20L)], online.Select(r => (r.Rank, r.Value)));
        Assert.Equal("Not sent yet", LeaderboardPopup.DetailText(online[0]));

        // Held already (or nothing better known): the rows as they are.
        Assert.Same(rows, LeaderboardPopup.WithOwnBest(rows, "ada", new OwnBest(40, InPlay: false, UndoUsed: false), onePerPlayer: false));
        Assert.Same(rows, LeaderboardPopup.WithOwnBest(rows, "ada", null, onePerPlayer: false));
    }

    [Fact]
    public void A_game_that_took_a_move_back_says_so_on_its_leaderboard_line()
    {
        using var game = new LocalGame();
        var f = game.Fixture;
        Pass(f, from: OldBest - 1);
        f.Engine.Frames(4);
        Pass(f, from: f.Board.score.Value);
        Assert.True(f.Board.UndoLastMove());
        f.Board.isGameOver.Value = true;
        f.Engine.Frames(3);

        var views = Read(f);
        Assert.Equal(SocialFormat.Day(DateTimeOffset.UtcNow) + " \u00b7 undo", views.LineDetail);
    }

    public static TheoryData<long?, long, long[]> SignInsMidGame => new()
    {
        // the cloud's best, BEST after an undo below the old best, the scores submitted at the sign-in
        { null, OldBest, [OldBest] },
        { OldBest + 1, OldBest + 1, [OldBest + 1] },
        { 1_000, 1_000, [1_000] },
    };

    /// <summary>
    /// A sign-in in the middle of a game past the old best reconciles the best of finished games:
    /// the game in play is not submitted before it ends, and a cloud best becomes the floor BEST
    /// comes back to after an undo.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignInsMidGame))]
    public void A_sign_in_mid_game_reconciles_the_best_without_the_game_in_play(long? cloud, long bestAfterUndo, long[] submitted)
    {
        var games = new FakeGamesService { SignInAnswer = SignInStatus.NetworkError, CloudScore = cloud };
        using var f = new BoardFixture(games: games, beforeBuild: e => e.Prefs.SetString(Constants.PrefHighScore, "30"));
        f.Engine.Frames(5);
        Pass(f, from: OldBest - 1);
        var score = f.Board.score.Value;

        games.SignInAnswer = SignInStatus.Success;
        MessageBroker.Default.Publish(new NetworkStateEvent { HaveInternet = true });
        f.Engine.Frames(3);
        Assert.Equal(submitted, games.Submitted.Select(s => s.Score));
        Assert.Equal(Math.Max(score, cloud ?? 0), f.Board.highscore.Value);

        Assert.True(f.Board.UndoLastMove());
        Assert.Equal(bestAfterUndo, f.Board.highscore.Value);
    }

    [Fact]
    public void A_score_stored_while_the_leaderboard_is_up_shows_there_at_once()
    {
        using var game = new LocalGame();
        var f = game.Fixture;
        Pass(f, from: OldBest - 1);
        Open(f, LeaderboardPopup.ScreenName);
        var screen = f.Game.LeaderboardScreen;
        LeaderboardPopup.Line Mine() => screen.Lines.Single(l => l.Card.GameObject.ActiveSelf && l.Card.Role == ThemeRole.Accent);
        Assert.Equal("In play", Mine().Date.Text);

        // A best stored meanwhile (a sign-in's reconciliation on another device's best, say).
        f.Scene.FindObjectOfType<SocialController>()!.SetCloudHighScore(1_000, DeploymentSettings.LeaderboardId, undoUsed: false);
        f.Engine.Frames(3);
        Assert.Equal(("1,000", SocialFormat.Day(DateTimeOffset.UtcNow)), (Mine().Score.Text, Mine().Date.Text));
    }

    /// <summary>Sets the score and plays one merge of two 2s from it.</summary>
    private static void Pass(BoardFixture f, long from)
    {
        f.Board.score.Value = from;
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();
        Assert.True(f.Board.score.Value > from);
    }

    private static Views Read(BoardFixture f)
    {
        var hud = f.Scene.Interface.Find("BestText")!.Text;

        Open(f, LeaderboardPopup.ScreenName);
        var mine = f.Game.LeaderboardScreen.Lines.SingleOrDefault(l => l.Card.GameObject.ActiveSelf && l.Card.Role == ThemeRole.Accent);
        var (line, detail) = (mine?.Score.Text, mine?.Date.Text);
        Close(f, LeaderboardPopup.ScreenName);

        Open(f, StatisticsPopup.ScreenName);
        var statistics = f.Game.StatisticsScreen;
        var figures = (statistics.Best!.Text, statistics.BestCaption!.Text);
        Close(f, StatisticsPopup.ScreenName);
        return new Views(hud, line, detail, figures.Item1, figures.Item2);
    }

    private static void Open(BoardFixture f, string name)
    {
        MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = name });
        f.Engine.Frames(3);
    }

    private static void Close(BoardFixture f, string name)
    {
        MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Close, Name = name });
        f.Engine.FramesUntil(() => !f.Game.Popups.ActivePopups.Any(p => p.PopupName == name) && (f.Board.isGameOver.Value || !f.Board.isPaused.Value));
    }

    /// <summary>The scene on the real local service (on a temporary database), the small size's best at 30 and the medium's at 50.</summary>
    private sealed class LocalGame : IDisposable
    {
        private readonly string _directory = Directory.CreateTempSubdirectory("vantle-best-").FullName;
        private readonly LocalGamesService _service;

        public LocalGame(bool failSubmissions = false)
        {
            var log = new RecordingLog();
            _service = new LocalGamesService(() => GamesStore.Open(_directory, log), "ada", new LocalSignInOptions(), log, EngineServices.MainThread, TimeProvider.System, inline: true);
            Fixture = new BoardFixture(
                games: failSubmissions ? new RefusingScores(_service) : _service,
                beforeBuild: e =>
                {
                    e.Prefs.SetString(Constants.PrefHighScore, "30");
                    e.Prefs.SetString(BoardSizes.HighScoreKey(BoardSizes.Medium.Rings), "50");
                });

            // The sign-in's reconciliation puts the best of 30 on the leaderboard (unless submissions fail).
            Fixture.Engine.Frames(5);
        }

        public BoardFixture Fixture { get; }

        public void Dispose()
        {
            Fixture.Dispose();
            _service.Dispose();
            Directory.Delete(_directory, recursive: true);
        }
    }

    /// <summary>The local service whose every score submission fails.</summary>
    private sealed class RefusingScores(LocalGamesService local) : IGamesService
    {
        public IGamesUser LocalUser => local.LocalUser;

        public Observable<GamesScreenRequest> ScreenRequests => local.ScreenRequests;

        public void Activate() => local.Activate();

        public void Authenticate(Action<SignInStatus> callback) => local.Authenticate(callback);

        public void ReportScore(long score, string leaderboardId, Action<bool> callback) => EngineServices.MainThread.Post(() => callback(false));

        public void ReportPlay(PlayRecord record) => local.ReportPlay(record);

        public ILeaderboard CreateLeaderboard() => local.CreateLeaderboard();

        public void ShowLeaderboardUI(string leaderboardId) => local.ShowLeaderboardUI(leaderboardId);

        public void ShowAchievementsUI() => local.ShowAchievementsUI();

        public void LoadLeaderboardPage(string leaderboardId, int count, Action<LeaderboardPage?> callback) => local.LoadLeaderboardPage(leaderboardId, count, callback);

        public void LoadAchievementsPage(Action<AchievementsPage?> callback) => local.LoadAchievementsPage(callback);

        public void RenameLocalUser(string name, Action<bool> callback) => local.RenameLocalUser(name, callback);
    }
}
