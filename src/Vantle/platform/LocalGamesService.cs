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
                log.Error("games sign-in setting " + LogText.Quote(failure) + " is not a sign-in status; sign-in works normally");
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
                log.Error("games sign-in delay " + LogText.Quote(delayMilliseconds) + " is not a number of milliseconds up to 60000; no delay");
            }
        }

        return new LocalSignInOptions(status, delay);
    }
}

/// <summary>
/// The games service of this machine: a profile per user account, leaderboards, achievements and
/// statistics kept in <see cref="GamesStore"/>. The database is opened and used on a worker of
/// the service's own, one piece of work after the other in the order asked, so the frame never
/// waits for the disk or for another program's lock; every answer is posted to the main-thread
/// queue, so it never arrives inside the call. What the player is (signed in, their name) changes
/// on the main thread only, when an answer arrives.
/// A database failure is logged and answered as a failure; the game goes on.
/// </summary>
public sealed class LocalGamesService : IGamesService, IDisposable
{
    /// <summary>The longest profile name the service accepts.</summary>
    public const int MaxNameLength = PlayerNames.MaxGraphemes;

    private readonly string _account;
    private readonly LocalSignInOptions _signIn;
    private readonly IEngineLog _log;
    private readonly MainThreadQueue _mainThread;
    private readonly TimeProvider _clock;
    private readonly Subject<GamesScreenRequest> _screenRequests = new();
    private readonly Subject<AchievementDefinition> _unlocked = new();
    private readonly LocalPlayer _user = new();
    private readonly Lock _gate = new();
    private readonly bool _inline;
    private Task _work = Task.CompletedTask;
    private GamesStore? _store;
    private bool _activated;
    private volatile bool _disposed;

    /// <param name="account">The user account the profile belongs to; its name is the profile's first name.</param>
    public string StandIn => "the games store of this machine";

    public LocalGamesService(GamesStore store, string account, LocalSignInOptions signIn, IEngineLog log, MainThreadQueue mainThread, TimeProvider clock)
        : this(() => store ?? throw new ArgumentNullException(nameof(store)), account, signIn, log, mainThread, clock)
    {
    }

    /// <param name="openStore">Opens the database; called once, on the service's worker, before any other work.</param>
    /// <param name="account">The user account the profile belongs to; its name is the profile's first name.</param>
    public LocalGamesService(Func<GamesStore> openStore, string account, LocalSignInOptions signIn, IEngineLog log, MainThreadQueue mainThread, TimeProvider clock)
        : this(openStore, account, signIn, log, mainThread, clock, inline: false)
    {
    }

    /// <param name="inline">The work runs inside the calls that ask for it (tests that step frames); the answers are still posted.</param>
    internal LocalGamesService(Func<GamesStore> openStore, string account, LocalSignInOptions signIn, IEngineLog log, MainThreadQueue mainThread, TimeProvider clock, bool inline)
    {
        ArgumentNullException.ThrowIfNull(openStore);
        _inline = inline;
        _account = string.IsNullOrWhiteSpace(account) ? "Player" : account.Trim();
        _signIn = signIn ?? throw new ArgumentNullException(nameof(signIn));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Enqueue(() =>
        {
            try
            {
                _store = openStore();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Error("games service: the database could not be opened (" + e.Message + "); scores are kept in memory for this run");
                _store = GamesStore.InMemory(_log);
            }
        });
    }

    public IGamesUser LocalUser => _user;

    public Observable<GamesScreenRequest> ScreenRequests => _screenRequests;

    public Observable<AchievementDefinition> AchievementUnlocked => _unlocked;

    /// <summary>
    /// The key of the local profile: the system's user name as every build has keyed it (trimmed,
    /// as typed, or "Player"). It is an identifier, not a name on show: changing how it is made
    /// would lose the scores kept under it. A new profile's name passes the name rule.
    /// </summary>
    public static string AccountName() => Vantle.Engine.UI.PrintableText.Name(Environment.UserName, MaxNameLength) ?? "Player";

    /// <summary>
    /// A name made fit by the one name rule of the game and the server (<see cref="PlayerNames"/>);
    /// null when unfit. A name kept by an older build under a looser rule is still loaded and shown
    /// as it was kept; only a new name has to pass.
    /// </summary>
    public static string? NormaliseName(string? name) => PlayerNames.Normalise(name);

    public void Activate()
    {
        if (!_activated)
        {
            _activated = true;
            Enqueue(() => _log.Info("games service: local, " + (Store.Path ?? "in memory")));
        }
    }

    public void Authenticate(Action<SignInStatus> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var signedIn = _user.Profile;
        After(_signIn.Delay, () =>
        {
            if (_signIn.Failure is { } failure)
            {
                Reply(() => callback(failure));
                return;
            }

            var profile = signedIn ?? Try(() => Store.EnsureProfile(_account, NormaliseName(_account) ?? "Player", NowMs()), "sign in");
            Reply(() =>
            {
                if (profile is null)
                {
                    callback(SignInStatus.InternalError);
                    return;
                }

                if (!_user.IsSignedIn)
                {
                    _user.SignIn(profile);
                }

                callback(SignInStatus.Success);
            });
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback) => ReportScore(score, leaderboardId, undoUsed: false, callback);

    public void ReportScore(long score, string leaderboardId, bool undoUsed, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_user.Profile is not { } profile || string.IsNullOrEmpty(leaderboardId))
        {
            _mainThread.Post(() => callback(false));
            return;
        }

        Enqueue(() =>
        {
            // A score of nothing is taken but not listed: the leaderboard ranks points made.
            var stored = score <= 0 || Try(() =>
            {
                Store.AddScore(leaderboardId, profile.Id, score, NowMs(), undoUsed);
                return true;
            }, "store the score");
            UnlockFor(profile, new PlayRecord(score, 0, 0, Finished: false));
            Reply(() => callback(stored));
        });
    }

    public void ReportPlay(PlayRecord record)
    {
        if (_user.Profile is not { } profile)
        {
            return;
        }

        Enqueue(() =>
        {
            if (record.Finished)
            {
                Try(() =>
                {
                    Store.AddGame(profile.Id, record, NowMs());
                    return true;
                }, "store the game");
            }

            UnlockFor(profile, record);
        });
    }

    public ILeaderboard CreateLeaderboard() => new LocalLeaderboard(this);

    public void ShowLeaderboardUI(string leaderboardId) => _screenRequests.OnNext(new GamesScreenRequest(GamesScreen.Leaderboard, leaderboardId ?? string.Empty));

    public void ShowAchievementsUI() => _screenRequests.OnNext(new GamesScreenRequest(GamesScreen.Achievements, string.Empty));

    public void LoadLeaderboardPage(string leaderboardId, int count, Action<LeaderboardPage?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_user.Profile is not { } profile)
        {
            _mainThread.Post(() => callback(null));
            return;
        }

        var playerName = _user.Name;
        Enqueue(() =>
        {
            var page = Try(() =>
            {
                var scores = Store.TopScores(leaderboardId, Math.Max(0, count));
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
                    rows.Add(new LeaderboardRow(rank, s.ProfileName, s.Value, s.Date, mine, mine && !localBestSeen, s.UndoUsed));
                    localBestSeen |= mine;
                }

                return new LeaderboardPage(leaderboardId, playerName, rows, Store.Statistics(profile.Id));
            }, "read the leaderboard");
            Reply(() => callback(page));
        });
    }

    public void LoadAchievementsPage(Action<AchievementsPage?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_user.Profile is not { } profile)
        {
            _mainThread.Post(() => callback(null));
            return;
        }

        Enqueue(() =>
        {
            var page = Try(() =>
            {
                var unlocked = Store.Unlocked(profile.Id);
                var states = new List<AchievementState>(GamesAchievements.All.Count);
                foreach (var a in GamesAchievements.All)
                {
                    states.Add(new AchievementState(a.Id, a.Title, a.Description, unlocked.TryGetValue(a.Id, out var at) ? at : null));
                }

                return new AchievementsPage(states, Store.Statistics(profile.Id));
            }, "read the achievements");
            Reply(() => callback(page));
        });
    }

    public void RenameLocalUser(string name, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_user.Profile is not { } profile || NormaliseName(name) is not { } fit)
        {
            _mainThread.Post(() => callback(false));
            return;
        }

        Enqueue(() =>
        {
            var renamed = Try(() => Store.RenameProfile(profile.Id, fit), "rename the profile");
            Reply(() =>
            {
                if (renamed)
                {
                    _user.SignIn(profile with { Name = fit });
                }

                callback(renamed);
            });
        });
    }

    /// <summary>Waits until the work asked for so far is done and its answers are posted (tests, the exit).</summary>
    public void WaitForWork()
    {
        Task work;
        lock (_gate)
        {
            work = _work;
        }

        work.Wait();
    }

    /// <summary>Finishes the work asked for, then closes the database. Answers still to come are dropped.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Enqueue(() => _store?.Dispose());
        _disposed = true;
        _screenRequests.Dispose();
        WaitForWork();
    }

    public override string ToString() => "local games service";

    /// <summary>The database; only on the worker, after the first piece of work opened it.</summary>
    private GamesStore Store => _store ?? throw new InvalidOperationException("the games database is used before it is opened");

    private long NowMs() => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Queues work for the worker; nothing after the service is closed.</summary>
    private void Enqueue(Action work)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            if (_inline)
            {
                RunWork(work);
                return;
            }

            _work = _work.ContinueWith(_ => RunWork(work), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void RunWork(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error("games service: " + e);
        }
    }

    /// <summary>Posts an answer to the main thread, dropped there when the service has been closed meanwhile.</summary>
    private void Reply(Action answer) => _mainThread.Post(() =>
    {
        if (!_disposed)
        {
            answer();
        }
    });

    /// <summary>Queues work now, or once <paramref name="delay"/> has passed on the service's clock.</summary>
    private void After(TimeSpan delay, Action work)
    {
        if (delay <= TimeSpan.Zero)
        {
            Enqueue(work);
            return;
        }

        ITimer? timer = null;
        timer = _clock.CreateTimer(
            _ =>
            {
                Enqueue(work);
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
            if (a.Qualifies(record) && Store.Unlock(profile.Id, a.Id, NowMs()))
            {
                _log.Info("achievement unlocked: " + a.Id);
                var unlocked = a;
                Reply(() => _unlocked.OnNext(unlocked));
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
            if (service._user.Profile is not { } profile || string.IsNullOrEmpty(Id))
            {
                service._mainThread.Post(() => callback(false));
                return;
            }

            var id = Id;
            service.Enqueue(() =>
            {
                var read = service.Try(() => (Found: true, Score: service.Store.BestScore(id, profile.Id)), "load the leaderboard");
                service.Reply(() =>
                {
                    if (read.Found)
                    {
                        LocalUserScore = read.Score;
                    }

                    callback(read.Found);
                });
            });
        }
    }
}
