using R3;
using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>How the local service's sign-in behaves (the settings let the failure paths run for real).</summary>
/// <param name="Failure">When set, every sign-in fails with this status.</param>
/// <param name="Delay">Time between a sign-in request and its answer.</param>
public sealed record LocalSignInOptions(SignInStatus? Failure = null, TimeSpan Delay = default)
{
    /// <summary>
    /// Reads the two settings: the status every sign-in fails with (a status name such as
    /// "NetworkError"; empty or "Success": sign-in works) and the delay in milliseconds. A bad value
    /// gives one log line and is ignored.
    /// </summary>
    public static LocalSignInOptions From(string? failure, string? delayMilliseconds, IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        SignInStatus? status = null;
        if (!string.IsNullOrWhiteSpace(failure))
        {
            var name = failure.Trim();
            var known = Array.Find(Enum.GetValues<SignInStatus>(), s => string.Equals(s.Name(), name, StringComparison.OrdinalIgnoreCase));
            if (string.Equals(known.Name(), name, StringComparison.OrdinalIgnoreCase))
            {
                status = known == SignInStatus.Success ? null : known;
            }
            else
            {
                log.Error("games sign-in setting \"" + failure + "\" is not a sign-in status; sign-in works normally");
            }
        }

        var delay = TimeSpan.Zero;
        if (!string.IsNullOrWhiteSpace(delayMilliseconds))
        {
            if (int.TryParse(delayMilliseconds, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var ms) && ms <= 60_000)
            {
                delay = TimeSpan.FromMilliseconds(ms);
            }
            else
            {
                log.Error("games sign-in delay \"" + delayMilliseconds + "\" is not a number of milliseconds up to 60000; no delay");
            }
        }

        return new LocalSignInOptions(status, delay);
    }
}

/// <summary>
/// The games service of this machine: a profile per user account, leaderboards, achievements and
/// statistics kept in <see cref="GamesStore"/>. Work is done at once on the calling (main) thread;
/// the answer is posted to the main-thread queue, so it never arrives inside the call.
/// A database failure is logged and answered as a failure; the game goes on.
/// </summary>
public sealed class LocalGamesService : IGamesService, IDisposable
{
    /// <summary>The longest profile name the service accepts.</summary>
    public const int MaxNameLength = 24;

    private readonly GamesStore _store;
    private readonly string _account;
    private readonly LocalSignInOptions _signIn;
    private readonly IEngineLog _log;
    private readonly MainThreadQueue _mainThread;
    private readonly TimeProvider _clock;
    private readonly Subject<GamesScreenRequest> _screenRequests = new();
    private readonly LocalPlayer _user = new();
    private bool _activated;
    private bool _disposed;

    /// <param name="account">The user account the profile belongs to; its name is the profile's first name.</param>
    public LocalGamesService(GamesStore store, string account, LocalSignInOptions signIn, IEngineLog log, MainThreadQueue mainThread, TimeProvider clock)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _account = string.IsNullOrWhiteSpace(account) ? "Player" : account.Trim();
        _signIn = signIn ?? throw new ArgumentNullException(nameof(signIn));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public IGamesUser LocalUser => _user;

    public Observable<GamesScreenRequest> ScreenRequests => _screenRequests;

    /// <summary>The account's name made fit for a profile name (the system's user name, or "Player").</summary>
    public static string AccountName()
    {
        var name = Environment.UserName;
        return NormaliseName(name) ?? "Player";
    }

    /// <summary>A name trimmed and checked: 1 to <see cref="MaxNameLength"/> characters, no control characters; null when unfit.</summary>
    public static string? NormaliseName(string? name)
    {
        var trimmed = name?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > MaxNameLength)
        {
            return null;
        }

        foreach (var c in trimmed)
        {
            if (char.IsControl(c))
            {
                return null;
            }
        }

        return trimmed;
    }

    public void Activate()
    {
        if (!_activated)
        {
            _activated = true;
            _log.Info("games service: local, " + (_store.Path ?? "in memory"));
        }
    }

    public void Authenticate(Action<SignInStatus> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Answer(_signIn.Delay, () =>
        {
            // A late answer after the game has closed the service has nothing to sign in to.
            if (_disposed)
            {
                return;
            }

            if (_signIn.Failure is { } failure)
            {
                callback(failure);
                return;
            }

            if (!_user.IsSignedIn)
            {
                var profile = Try(() => _store.EnsureProfile(_account, NowMs()), "sign in");
                if (profile is null)
                {
                    callback(SignInStatus.InternalError);
                    return;
                }

                _user.SignIn(profile);
            }

            callback(SignInStatus.Success);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var stored = false;
        if (_user.Profile is { } profile && !string.IsNullOrEmpty(leaderboardId))
        {
            // A score of nothing is taken but not listed: the leaderboard ranks points made.
            stored = score <= 0 || Try(() =>
            {
                _store.AddScore(leaderboardId, profile.Id, score, NowMs());
                return true;
            }, "store the score");
            UnlockFor(profile, new PlayRecord(score, 0, 0, Finished: false));
        }

        _mainThread.Post(() => callback(stored));
    }

    public void ReportPlay(PlayRecord record)
    {
        if (_user.Profile is not { } profile)
        {
            return;
        }

        if (record.Finished)
        {
            Try(() =>
            {
                _store.AddGame(profile.Id, record, NowMs());
                return true;
            }, "store the game");
        }

        UnlockFor(profile, record);
    }

    public ILeaderboard CreateLeaderboard() => new LocalLeaderboard(this);

    public void ShowLeaderboardUI(string leaderboardId) => _screenRequests.OnNext(new GamesScreenRequest(GamesScreen.Leaderboard, leaderboardId ?? string.Empty));

    public void ShowAchievementsUI() => _screenRequests.OnNext(new GamesScreenRequest(GamesScreen.Achievements, string.Empty));

    public void LoadLeaderboardPage(string leaderboardId, int count, Action<LeaderboardPage?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        LeaderboardPage? page = null;
        if (_user.Profile is { } profile)
        {
            page = Try(() =>
            {
                var scores = _store.TopScores(leaderboardId, Math.Max(0, count));
                var rows = new List<LeaderboardRow>(scores.Count);
                var rank = 0;
                var localBestSeen = false;
                for (var i = 0; i < scores.Count; i++)
                {
                    var s = scores[i];
                    if (i == 0 || s.Value != scores[i - 1].Value)
                    {
                        rank = i + 1;
                    }

                    var mine = s.ProfileId == profile.Id;
                    rows.Add(new LeaderboardRow(rank, s.ProfileName, s.Value, s.Date, mine, mine && !localBestSeen));
                    localBestSeen |= mine;
                }

                return new LeaderboardPage(leaderboardId, _user.Name, rows, _store.Statistics(profile.Id));
            }, "read the leaderboard");
        }

        _mainThread.Post(() => callback(page));
    }

    public void LoadAchievementsPage(Action<AchievementsPage?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        AchievementsPage? page = null;
        if (_user.Profile is { } profile)
        {
            page = Try(() =>
            {
                var unlocked = _store.Unlocked(profile.Id);
                var states = new List<AchievementState>(GamesAchievements.All.Count);
                foreach (var a in GamesAchievements.All)
                {
                    states.Add(new AchievementState(a.Id, a.Title, a.Description, unlocked.TryGetValue(a.Id, out var at) ? at : null));
                }

                return new AchievementsPage(states, _store.Statistics(profile.Id));
            }, "read the achievements");
        }

        _mainThread.Post(() => callback(page));
    }

    public void RenameLocalUser(string name, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var renamed = false;
        if (_user.Profile is { } profile && NormaliseName(name) is { } fit)
        {
            renamed = Try(() => _store.RenameProfile(profile.Id, fit), "rename the profile");
            if (renamed)
            {
                _user.SignIn(profile with { Name = fit });
            }
        }

        _mainThread.Post(() => callback(renamed));
    }

    public void Dispose()
    {
        _disposed = true;
        _screenRequests.Dispose();
        _store.Dispose();
    }

    public override string ToString() => "local games service";

    private long NowMs() => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private void Answer(TimeSpan delay, Action answer)
    {
        if (delay <= TimeSpan.Zero)
        {
            _mainThread.Post(answer);
            return;
        }

        ITimer? timer = null;
        timer = _clock.CreateTimer(
            _ =>
            {
                _mainThread.Post(answer);
                timer?.Dispose();
            },
            null,
            delay,
            Timeout.InfiniteTimeSpan);
    }

    /// <summary>Unlocks what a record qualifies for; false when the database refused.</summary>
    private bool UnlockFor(GamesProfile profile, PlayRecord record) => Try(() =>
    {
        foreach (var a in GamesAchievements.All)
        {
            if (a.Qualifies(record) && _store.Unlock(profile.Id, a.Id, NowMs()))
            {
                _log.Info("achievement unlocked: " + a.Id);
            }
        }

        return true;
    }, "unlock achievements");

    private T? Try<T>(Func<T> work, string what)
    {
        try
        {
            return work();
        }
        catch (GamesStoreException e)
        {
            _log.Error("games service could not " + what + ": " + e.Message);
            return default;
        }
    }

    private sealed class LocalPlayer : IGamesUser
    {
        public GamesProfile? Profile { get; private set; }

        public bool IsSignedIn => Profile is not null;

        public string Id => Profile?.Id ?? string.Empty;

        public string Name => Profile?.Name ?? string.Empty;

        public void SignIn(GamesProfile profile) => Profile = profile;

        public override string ToString() => Profile is { } p ? "local player " + p.Name + " (" + p.Id + ")" : "local player (signed out)";
    }

    private sealed class LocalLeaderboard(LocalGamesService service) : ILeaderboard
    {
        public string Id { get; set; } = string.Empty;

        public LeaderboardScore? LocalUserScore { get; private set; }

        public void LoadScores(Action<bool> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            var loaded = false;
            if (service._user.Profile is { } profile && !string.IsNullOrEmpty(Id))
            {
                var id = Id;
                var read = service.Try(() => (Found: true, Score: service._store.BestScore(id, profile.Id)), "load the leaderboard");
                loaded = read.Found;
                LocalUserScore = read.Score;
            }

            service._mainThread.Post(() => callback(loaded));
        }
    }
}
