using R3;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Platform;

/// <summary>The local games service on a temporary database, answers drained from the main-thread queue.</summary>
public sealed class LocalGamesServiceTests : IDisposable
{
    private const string Board = "main";
    private readonly TestEngine _engine = new();
    private readonly SteppedTimeProvider _clock = new();
    private readonly List<IDisposable> _open = new();

    public void Dispose()
    {
        _open.ForEach(d => d.Dispose());
        _engine.Dispose();
    }

    private LocalGamesService Service(string account = "ada", LocalSignInOptions? signIn = null)
    {
        var service = new LocalGamesService(GamesStore.Open(_engine.DataDirectory, _engine.Log), account, signIn ?? new LocalSignInOptions(), _engine.Log, EngineServices.MainThread, _clock);
        _open.Add(service);
        return service;
    }

    /// <summary>The one answer of a call: none inside the call, one once the service's work is done and the queue drained.</summary>
    private T Answer<T>(Action<Action<T>> call)
    {
        var answers = new List<T>();
        call(answers.Add);
        Assert.Empty(answers);
        Settle();
        return Assert.Single(answers);
    }

    /// <summary>Every service's work done, its answers run.</summary>
    private void Settle()
    {
        foreach (var open in _open)
        {
            ((LocalGamesService)open).WaitForWork();
        }

        EngineServices.MainThread.Drain();
    }

    private LocalGamesService SignedIn(LocalGamesService service)
    {
        Assert.Equal(SignInStatus.Success, Answer<SignInStatus>(service.Authenticate));
        return service;
    }

    [Fact]
    public void Sign_in_makes_a_profile_named_after_the_account_and_keeps_it()
    {
        var first = Service("ada");
        Assert.False(first.LocalUser.IsSignedIn);
        Assert.Equal("local player (signed out)", first.LocalUser.ToString());
        SignedIn(first);
        Assert.True(first.LocalUser.IsSignedIn);
        Assert.Equal("ada", first.LocalUser.Name);
        var id = first.LocalUser.Id;
        Assert.Equal("local player ada (" + id + ")", first.LocalUser.ToString());
        first.Dispose();

        var again = SignedIn(Service("ada"));
        Assert.Equal(id, again.LocalUser.Id);
        Assert.NotEqual(id, SignedIn(Service("bob")).LocalUser.Id);
    }

    [Theory]
    [InlineData(SignInStatus.Canceled)]
    [InlineData(SignInStatus.NetworkError)]
    [InlineData(SignInStatus.NotAvailable)]
    public void A_failing_sign_in_setting_answers_its_status_and_leaves_the_player_signed_out(SignInStatus status)
    {
        var service = Service(signIn: new LocalSignInOptions(status));
        Assert.Equal(status, Answer<SignInStatus>(service.Authenticate));
        Assert.False(service.LocalUser.IsSignedIn);
        Assert.False(Answer<bool>(cb => service.ReportScore(10, Board, cb)));
        Assert.Null(Answer<LeaderboardPage?>(cb => service.LoadLeaderboardPage(Board, 10, cb)));
        var leaderboard = service.CreateLeaderboard();
        leaderboard.Id = Board;
        Assert.False(Answer<bool>(leaderboard.LoadScores));
    }

    [Fact]
    public void The_database_is_opened_and_used_on_a_worker_so_a_slow_disk_or_a_held_lock_never_holds_the_caller_up()
    {
        using var released = new ManualResetEventSlim();
        var openedOn = -1;
        var service = new LocalGamesService(
            () =>
            {
                openedOn = Environment.CurrentManagedThreadId;
                released.Wait(TimeSpan.FromSeconds(30));
                return GamesStore.Open(_engine.DataDirectory, _engine.Log);
            },
            "ada",
            new LocalSignInOptions(),
            _engine.Log,
            EngineServices.MainThread,
            _clock);
        _open.Add(service);

        // Asked and returned while the database is still held up.
        var answers = new List<SignInStatus>();
        service.Authenticate(answers.Add);
        service.Activate();
        EngineServices.MainThread.Drain();
        Assert.Empty(answers);
        Assert.False(service.LocalUser.IsSignedIn);

        released.Set();
        Settle();
        Assert.Equal([SignInStatus.Success], answers);
        Assert.True(service.LocalUser.IsSignedIn);
        Assert.NotEqual(Environment.CurrentManagedThreadId, openedOn);
    }

    [Fact]
    public void A_sign_in_delay_holds_the_answer_until_the_clock_passes_it()
    {
        var service = Service(signIn: new LocalSignInOptions(null, TimeSpan.FromMilliseconds(500)));
        var answers = new List<SignInStatus>();
        service.Authenticate(answers.Add);
        _clock.Advance(0.49);
        Settle();
        Assert.Empty(answers);

        _clock.Advance(0.02);
        Settle();
        Assert.Equal([SignInStatus.Success], answers);

        // An answer still under way when the service is closed at exit is dropped.
        var late = Service(signIn: new LocalSignInOptions(null, TimeSpan.FromMilliseconds(500)));
        late.Authenticate(answers.Add);
        late.Dispose();
        _clock.Advance(1);
        Settle();
        Assert.Single(answers);
    }

    public static TheoryData<string?, string?, SignInStatus?, int, int> Options => new()
    {
        // setting, delay setting, failure, delay ms, error lines
        { null, null, null, 0, 0 },
        { "NetworkError", "", SignInStatus.NetworkError, 0, 0 },
        { " canceled ", "250", SignInStatus.Canceled, 250, 0 },
        { "Success", "0", null, 0, 0 },
        { "Broken", "-5", null, 0, 2 },
        { "3", "99999999", null, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void The_sign_in_settings_are_read_and_bad_values_are_logged(string? failure, string? delay, SignInStatus? expected, int expectedMs, int errors)
    {
        var options = LocalSignInOptions.From(failure, delay, _engine.Log);
        Assert.Equal(new LocalSignInOptions(expected, TimeSpan.FromMilliseconds(expectedMs)), options);
        Assert.Equal(errors, _engine.Log.Errors.Count());
    }

    [Fact]
    public void The_leaderboard_gives_the_players_best_as_a_whole_64_bit_value_or_no_entry()
    {
        var service = SignedIn(Service());
        var leaderboard = service.CreateLeaderboard();
        leaderboard.Id = Board;
        Assert.True(Answer<bool>(leaderboard.LoadScores));
        Assert.Null(leaderboard.LocalUserScore);

        // A score of nothing is taken and not listed.
        Assert.True(Answer<bool>(cb => service.ReportScore(0, Board, cb)));
        Assert.True(Answer<bool>(leaderboard.LoadScores));
        Assert.Null(leaderboard.LocalUserScore);

        _clock.Advance(10);
        Assert.True(Answer<bool>(cb => service.ReportScore(3_000_000_000, Board, cb)));
        Assert.True(Answer<bool>(cb => service.ReportScore(5000, Board, cb)));
        Assert.True(Answer<bool>(cb => service.ReportScore(3_000_000_000, Board, cb)));
        Assert.Equal(2, Answer<LeaderboardPage?>(cb => service.LoadLeaderboardPage(Board, 10, cb))!.Rows.Count);
        Assert.True(Answer<bool>(leaderboard.LoadScores));
        Assert.Equal(3_000_000_000, leaderboard.LocalUserScore!.Value);
        Assert.Equal(1, leaderboard.LocalUserScore.Rank);
        Assert.Equal(_clock.GetUtcNow(), leaderboard.LocalUserScore.Date);
    }

    [Fact]
    public void The_leaderboard_page_ranks_every_profiles_scores_and_marks_the_players_best()
    {
        var bob = SignedIn(Service("bob"));
        Answer<bool>(cb => bob.ReportScore(900, Board, cb));
        Answer<bool>(cb => bob.ReportScore(400, Board, cb));
        var ada = SignedIn(Service("ada"));
        Answer<bool>(cb => ada.ReportScore(400, Board, cb));
        Answer<bool>(cb => ada.ReportScore(100, Board, cb));
        Answer<bool>(cb => ada.ReportScore(5, "other", cb));

        var page = Answer<LeaderboardPage?>(cb => ada.LoadLeaderboardPage(Board, 3, cb))!;
        Assert.Equal("ada", page.PlayerName);
        Assert.Equal(
            [(1, "bob", 900L, false, false), (2, "bob", 400L, false, false), (2, "ada", 400L, true, true)],
            page.Rows.Select(r => (r.Rank, r.PlayerName, r.Value, r.IsLocalUser, r.IsLocalBest)));
        var all = Answer<LeaderboardPage?>(cb => ada.LoadLeaderboardPage(Board, 10, cb))!;
        Assert.Equal((4, true, false), (all.Rows[3].Rank, all.Rows[3].IsLocalUser, all.Rows[3].IsLocalBest));
    }

    [Theory]
    [InlineData("  Grace  ", true, "Grace")]
    [InlineData("O'Brien\";DROP TABLE p--", true, "O'Brien\";DROP TABLE p--")]
    [InlineData("", false, "ada")]
    [InlineData("   ", false, "ada")]
    [InlineData("line\nbreak", false, "ada")]
    [InlineData("a name far too long for the board", false, "ada")]
    [InlineData("Zoe\u0308 \u0141ukasz \u1112\u1161\u11AB", true, "Zo\u00EB \u0141ukasz \uD55C")] // composed as the server composes it
    [InlineData("zero\u200Bwidth", false, "ada")]
    [InlineData("private \uE000", false, "ada")]
    public void Renaming_accepts_a_fit_name_and_keeps_it(string name, bool accepted, string expected)
    {
        var service = SignedIn(Service("ada"));
        Answer<bool>(cb => service.ReportScore(1, Board, cb));
        Assert.Equal(accepted, Answer<bool>(cb => service.RenameLocalUser(name, cb)));
        Assert.Equal(expected, service.LocalUser.Name);
        service.Dispose();

        var reopened = SignedIn(Service("ada"));
        Assert.Equal(expected, reopened.LocalUser.Name);
        Assert.Equal(expected, Answer<LeaderboardPage?>(cb => reopened.LoadLeaderboardPage(Board, 1, cb))!.Rows[0].PlayerName);
    }

    [Fact]
    public void A_profile_kept_by_an_older_build_under_the_looser_rule_still_signs_in_and_shows_its_name_as_kept()
    {
        // Older builds named the profile after the user name as typed: decomposed, and with
        // characters the name rule now refuses (a zero-width space, an ideographic space).
        const string older = "Zoe\u0308\u200B\u3000Lee";
        string id;
        using (var store = GamesStore.Open(_engine.DataDirectory, _engine.Log))
        {
            id = store.EnsureProfile(older, 1).Id;
        }

        Assert.Null(PlayerNames.Normalise(older));
        var service = SignedIn(Service(older));
        Assert.Equal((id, older), (service.LocalUser.Id, service.LocalUser.Name));
        Answer<bool>(cb => service.ReportScore(5, Board, cb));
        Assert.Equal(older, Answer<LeaderboardPage?>(cb => service.LoadLeaderboardPage(Board, 1, cb))!.Rows[0].PlayerName);
    }

    [Fact]
    public void A_new_profile_is_named_by_the_rule_and_keyed_by_the_user_name_as_typed()
    {
        var first = SignedIn(Service("Zoe\u0308"));
        Assert.Equal("Zo\u00EB", first.LocalUser.Name);
        var id = first.LocalUser.Id;
        first.Dispose();

        Assert.Equal(id, SignedIn(Service("Zoe\u0308")).LocalUser.Id);
        Assert.Equal("Player", SignedIn(Service("\uE000")).LocalUser.Name);
    }

    public static TheoryData<PlayRecord, long, string[]> Unlocks => new()
    {
        // what the board reached, a score reported, the achievements unlocked
        { new PlayRecord(0, 64, 2, Finished: false), 0, [] },
        { new PlayRecord(0, 128, 2, Finished: false), 0, [GamesAchievements.Tile128] },
        { new PlayRecord(0, 8192, 8, Finished: false), 0, [GamesAchievements.Tile128, GamesAchievements.Tile512, GamesAchievements.Tile2048, GamesAchievements.Tile8192, GamesAchievements.Chain8] },
        { new PlayRecord(20, 16, 7, Finished: true), 0, [GamesAchievements.FirstGame] },
        { new PlayRecord(0, 2, 2, Finished: false), 9_999, [] },
        { new PlayRecord(0, 2, 2, Finished: false), 10_000, [GamesAchievements.Score10K] },
        { new PlayRecord(0, 2, 2, Finished: false), 3_000_000_000, [GamesAchievements.Score10K, GamesAchievements.Score100K] },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void Achievements_unlock_from_the_records_and_scores_they_are_told(PlayRecord record, long score, string[] expected)
    {
        var service = SignedIn(Service());
        service.ReportPlay(record);
        Answer<bool>(cb => service.ReportScore(score, Board, cb));

        var page = Answer<AchievementsPage?>(service.LoadAchievementsPage)!;
        Assert.Equal(GamesAchievements.All.Select(a => a.Id), page.Achievements.Select(a => a.Id));
        Assert.Equal(expected, page.Achievements.Where(a => a.IsUnlocked).Select(a => a.Id));
        Assert.All(page.Achievements.Where(a => a.IsUnlocked), a => Assert.Equal(_clock.GetUtcNow(), a.UnlockedAt));
    }

    [Fact]
    public void Statistics_count_the_finished_games_only()
    {
        var service = SignedIn(Service());
        service.ReportPlay(new PlayRecord(100, 64, 3, Finished: true, 30));
        service.ReportPlay(new PlayRecord(999_999, 4096, 12, Finished: false));
        service.ReportPlay(new PlayRecord(301, 256, 5, Finished: true, 50));
        Service().ReportPlay(new PlayRecord(1, 2, 2, Finished: true));

        Assert.Equal(new PlayStatistics(2, 256, 5, 201), Answer<AchievementsPage?>(service.LoadAchievementsPage)!.Statistics);
    }

    [Fact]
    public void The_screens_are_asked_for_through_the_requests()
    {
        var service = Service();
        var requests = new List<GamesScreenRequest>();
        using var subscription = service.ScreenRequests.Subscribe(requests.Add);
        service.ShowLeaderboardUI(Board);
        service.ShowAchievementsUI();
        Assert.Equal([new(GamesScreen.Leaderboard, Board), new(GamesScreen.Achievements, string.Empty)], requests);
    }

    [Fact]
    public void Activation_names_the_database_once()
    {
        var service = Service();
        service.Activate();
        service.Activate();
        Settle();
        Assert.Equal(["games service: local, " + Path.Combine(_engine.DataDirectory, GamesStore.FileName)], _engine.Log.Infos.Where(l => l.StartsWith("games service", StringComparison.Ordinal)));
    }
}
