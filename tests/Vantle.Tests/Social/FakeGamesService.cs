/*
 * Stands in for the games service in tests, with settable answers and public records of the calls
 * made. A call that takes a callback fixes its answer when it is made and delivers it through the
 * main-thread queue, so a test has to let that queue run before it sees the effect. Leaderboard
 * objects created here read their entry and failure count from the owning service and share its
 * load counter. Held loads wait in a list until ReleaseLoads queues them.
 */
using R3;
using Vantle.Engine;
using Vantle.Platform;

namespace Vantle.Tests.Social;

/// <summary>
/// A games service whose answers a test sets: the sign-in status, the player's leaderboard entry,
/// how many score loads fail first. It records what the game asked for; every answer is posted to
/// the main-thread queue like a real service's.
/// </summary>
internal sealed class FakeGamesService : IGamesService
{
    private readonly Subject<GamesScreenRequest> _screens = new();
    private readonly Subject<AchievementDefinition> _unlocked = new();

    public Observable<AchievementDefinition> AchievementUnlocked => _unlocked;

    /// <summary>Unlocks an achievement as the service would (its news comes through the main-thread queue).</summary>
    public void Unlock(AchievementDefinition achievement) => Post(() => _unlocked.OnNext(achievement));

    /// <summary>
    /// Takes effect at once, without the queue, and raises no notification; Id and Name turn empty
    /// with it.
    /// </summary>
    public void SignOut() => _user.IsSignedIn = false;
    private readonly User _user = new();

    public SignInStatus SignInAnswer { get; set; } = SignInStatus.Success;

    /// <summary>The player's entry on the leaderboard; null: no entry.</summary>
    public long? CloudScore { get; set; }

    /// <summary>Loads that fail before one succeeds.</summary>
    public int FailingLoads { get; set; }

    public bool SubmitAnswer { get; set; } = true;

    /// <summary>Loads get no answer until <see cref="ReleaseLoads"/>.</summary>
    public bool HoldLoads { get; set; }

    /// <summary>
    /// Answers of loads made while HoldLoads is set, in the order they were requested.
    /// </summary>
    private List<Action> HeldLoads { get; } = new();

    public int Activations { get; private set; }

    public int SignIns { get; private set; }

    public int Loads { get; private set; }

    public List<(long Score, string Leaderboard)> Submitted { get; } = new();

    public List<PlayRecord> Plays { get; } = new();

    public List<GamesScreenRequest> Shown { get; } = new();

    public IGamesUser LocalUser => _user;

    public Observable<GamesScreenRequest> ScreenRequests => _screens;

    public void Activate() => Activations++;

    public void Authenticate(Action<SignInStatus> callback)
    {
        SignIns++;
        // Read now rather than in the posted action, so changing SignInAnswer after the call
        // affects only later sign-ins.
        var answer = SignInAnswer;
        Post(() =>
        {
            // The |= keeps an existing sign-in when a later attempt fails; only SignOut clears it.
            _user.IsSignedIn |= answer == SignInStatus.Success;
            callback(answer);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        // Recorded before the outcome is known, so Submitted also holds scores whose callback
        // reports false.
        Submitted.Add((score, leaderboardId));
        var answer = SubmitAnswer;
        Post(() => callback(answer));
    }

    public void ReportPlay(PlayRecord record) => Plays.Add(record);

    public ILeaderboard CreateLeaderboard() => new Board(this);

    public void ShowLeaderboardUI(string leaderboardId) => Show(new GamesScreenRequest(GamesScreen.Leaderboard, leaderboardId));

    public void ShowAchievementsUI() => Show(new GamesScreenRequest(GamesScreen.Achievements, string.Empty));

    /// <summary>What the screens' loads answer (null: the page cannot be read).</summary>
    public LeaderboardPage? LeaderboardAnswer { get; set; }

    public AchievementsPage? AchievementsAnswer { get; set; }

    public void LoadLeaderboardPage(string leaderboardId, int count, Action<LeaderboardPage?> callback)
    {
        // The id and count are ignored: whatever page the test set is returned whole, even if it
        // has more rows than requested.
        var answer = LeaderboardAnswer;
        Post(() => callback(answer));
    }

    public void LoadAchievementsPage(Action<AchievementsPage?> callback)
    {
        var answer = AchievementsAnswer;
        Post(() => callback(answer));
    }

    /// <summary>
    /// Renaming is refused for any name, and the user's name stays as it was.
    /// </summary>
    public void RenameLocalUser(string name, Action<bool> callback) => Post(() => callback(false));

    public void ReleaseLoads()
    {
        // Later loads answer normally again, while those already held are queued in request order
        // with the results fixed when they were requested.
        HoldLoads = false;
        HeldLoads.ForEach(Post);
        HeldLoads.Clear();
    }

    private void Show(GamesScreenRequest request)
    {
        // Recorded before subscribers are told, so a handler already finds the request in Shown.
        // Unlike the callbacks, this notification is synchronous.
        Shown.Add(request);
        _screens.OnNext(request);
    }

    private static void Post(Action action) => EngineServices.MainThread.Post(action);

    private sealed class User : IGamesUser
    {
        public bool IsSignedIn { get; set; }

        public string Id => IsSignedIn ? "fake-player-1" : string.Empty;

        public string Name => IsSignedIn ? "Fake" : string.Empty;

        public override string ToString() => "fake player " + (IsSignedIn ? "signed in" : "signed out");
    }

    private sealed class Board(FakeGamesService service) : ILeaderboard
    {
        public string Id { get; set; } = string.Empty;

        public LeaderboardScore? LocalUserScore { get; private set; }

        public void LoadScores(Action<bool> callback)
        {
            service.Loads++;
            // The counter belongs to the service and spans its leaderboard objects. With
            // FailingLoads at 2, loads 1 and 2 fail and load 3 succeeds; raising it later is
            // measured against the total so far.
            var success = service.Loads > service.FailingLoads;
            // With no CloudScore the entry is null but the load can still succeed, which keeps "no
            // entry yet" distinct from "could not load".
            var entry = service.CloudScore is { } v ? new LeaderboardScore(v, 1, DateTimeOffset.UnixEpoch) : null;
            void Answer()
            {
                // A failed load leaves the score from an earlier successful one in place.
                if (success)
                {
                    LocalUserScore = entry;
                }

                callback(success);
            }

            if (service.HoldLoads)
            {
                service.HeldLoads.Add(Answer);
            }
            else
            {
                Post(Answer);
            }
        }
    }
}
