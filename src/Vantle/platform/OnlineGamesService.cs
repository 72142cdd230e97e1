using System.Text.Json;
using R3;
using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>
/// The games service of a games server (docs/server.md), beside the local one it keeps for what
/// stays on this machine (statistics, achievements as they unlock, the leaderboard when the server
/// cannot be reached). The first sign-in registers the player and keeps their token in
/// <see cref="GamesServerCredential"/>; finished games go through <see cref="GamesOutbox"/>, sent
/// (fed from the records the game writes to replays/, see <see cref="ReplayFeed"/>) in order by one
/// sender on the thread pool, again and again with a growing pause while the
/// server cannot be reached, until it has answered for each. The server ranks only what it has
/// replayed, so a bare score (<see cref="ReportScore"/>) stays local.
/// Every HTTP call and file of the service runs off the main thread; every answer is posted to the
/// main-thread queue.
/// </summary>
public sealed class OnlineGamesService : IGamesService, IDisposable
{
    /// <summary>The leaderboard of the standard board, which the configuration's main identifier names.</summary>
    public const string StandardLeaderboard = "classic-19";

    /// <summary>Lines of the leaderboard screen taken from around the player when they rank below the top.</summary>
    public const int AroundLines = 5;

    private static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestPause = TimeSpan.FromMinutes(5);

    private readonly GamesServerClient _client;
    private readonly GamesOutbox _outbox;
    private readonly LocalGamesService _local;
    private readonly string _dataDirectory;
    private readonly IEngineLog _log;
    private readonly MainThreadQueue _mainThread;
    private readonly TimeProvider _clock;
    private readonly CancellationTokenSource _closing = new();
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly OnlinePlayer _user = new();
    private readonly HashSet<string> _achievementsOnServer = new(StringComparer.Ordinal);
    private volatile GamesServerCredential? _credential;
    private readonly ReplayFeed _feed;
    private Task? _sender;
    private int _signingIn;

    public OnlineGamesService(Uri server, string dataDirectory, LocalGamesService local, IEngineLog log, MainThreadQueue mainThread, TimeProvider clock, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (!GamesServerClient.IsAllowed(server))
        {
            throw new ArgumentException("a games server is reached over HTTPS, or HTTP on this machine only", nameof(server));
        }

        _client = new GamesServerClient(server, handler);
        _dataDirectory = dataDirectory ?? throw new ArgumentNullException(nameof(dataDirectory));
        _local = local ?? throw new ArgumentNullException(nameof(local));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _outbox = new GamesOutbox(dataDirectory, log);
        _feed = new ReplayFeed(dataDirectory, _outbox, WakeSender, log);
    }

    public IGamesUser LocalUser => _user;

    public Observable<GamesScreenRequest> ScreenRequests => _local.ScreenRequests;

    public GamesOutbox Outbox => _outbox;

    /// <summary>Raised on the main thread when the server has stored a sent game: its leaderboard, the rank and the best there.</summary>
    public event Action<string, long, long>? GameStored;

    /// <summary>
    /// The leaderboard of the board being played (set by the scene); the configuration's main
    /// identifier means it, so the cloud best is compared with the best of the same board.
    /// </summary>
    public Func<string>? CurrentLeaderboard { get; set; }

    /// <summary>The server's leaderboard for a leaderboard identifier the game uses: its own names as they are, the configuration's main one as the standard board.</summary>
    public static string ServerLeaderboardId(string? id) =>
        id is not null && (id.StartsWith("classic-", StringComparison.Ordinal) || id.StartsWith("daily-", StringComparison.Ordinal)) ? id : StandardLeaderboard;

    private string BoardFor(string? id) =>
        id is not null && (id.StartsWith("classic-", StringComparison.Ordinal) || id.StartsWith("daily-", StringComparison.Ordinal)) ? id : CurrentLeaderboard?.Invoke() ?? StandardLeaderboard;

    public void Activate()
    {
        _local.Activate();
        if (_sender is null)
        {
            _log.Info("games service: online at " + _client.Server.GetLeftPart(UriPartial.Authority) + ", queue in " + _outbox.DirectoryPath);
            _sender = Task.Run(() => SendLoopAsync(_closing.Token));
            _feed.Start();
        }
    }

    public void Authenticate(Action<SignInStatus> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _local.Authenticate(static _ => { });
        if (_user.IsSignedIn)
        {
            _mainThread.Post(() => callback(SignInStatus.Success));
            return;
        }

        if (Interlocked.Exchange(ref _signingIn, 1) == 1)
        {
            // One sign-in at a time; a second asker hears the first one's outcome as busy.
            _mainThread.Post(() => callback(SignInStatus.Canceled));
            return;
        }

        var name = _local.LocalUser.IsSignedIn ? _local.LocalUser.Name : LocalGamesService.AccountName();
        _ = Task.Run(async () =>
        {
            var (status, credential, server) = await SignInAsync(name, _closing.Token).ConfigureAwait(false);
            Interlocked.Exchange(ref _signingIn, 0);
            _mainThread.Post(() =>
            {
                if (credential is not null)
                {
                    _user.SignIn(credential);
                    if (server is not null)
                    {
                        _achievementsOnServer.UnionWith(server.Achievements);
                    }
                }

                callback(status);
            });
        });
    }

    /// <summary>A bare score is kept by the local service; the server ranks the game's record (<see cref="SubmitRecord"/>).</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> callback) => _local.ReportScore(score, leaderboardId, callback);

    public void ReportScore(long score, string leaderboardId, bool undoUsed, Action<bool> callback) => _local.ReportScore(score, leaderboardId, undoUsed, callback);

    public void ReportPlay(PlayRecord record)
    {
        _local.ReportPlay(record);
        if (record.Finished)
        {
            SyncAchievements();
        }
    }

    /// <summary>
    /// Queues a finished game's record (the file as written to replays/) for the server; written
    /// and sent off the main thread. The task ends once the record is in the queue on disk (false:
    /// it could not be written, with a log line).
    /// </summary>
    public Task<bool> SubmitRecord(byte[] record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return Task.Run(() =>
        {
            var queued = _outbox.Enqueue(record);
            if (queued)
            {
                _wake.Release();
            }

            return queued;
        });
    }

    public ILeaderboard CreateLeaderboard() => new OnlineLeaderboard(this);

    public void ShowLeaderboardUI(string leaderboardId) => _local.ShowLeaderboardUI(leaderboardId);

    public void ShowAchievementsUI() => _local.ShowAchievementsUI();

    public void LoadLeaderboardPage(string leaderboardId, int count, Action<LeaderboardPage?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _local.LoadLeaderboardPage(leaderboardId, count, localPage =>
        {
            if (_credential is not { } credential)
            {
                callback(localPage);
                return;
            }

            var board = ServerLeaderboardId(leaderboardId);
            var name = _user.Name;
            _ = Task.Run(async () =>
            {
                LeaderboardPage? page = localPage;
                try
                {
                    var top = await _client.EntriesAsync(board, aroundMe: false, Math.Clamp(count, 1, 100), credential.Token, _closing.Token).ConfigureAwait(false);
                    var rows = new List<LeaderboardRow>(top.Count + AroundLines);
                    var mineShown = false;
                    foreach (var e in top)
                    {
                        rows.Add(Row(e));
                        mineShown |= e.Me;
                    }

                    if (!mineShown)
                    {
                        // Below the top: the players around them, after it.
                        var around = await _client.EntriesAsync(board, aroundMe: true, AroundLines, credential.Token, _closing.Token).ConfigureAwait(false);
                        foreach (var e in around)
                        {
                            if (e.Rank > (top.Count > 0 ? top[^1].Rank : 0) || e.Me)
                            {
                                rows.Add(Row(e));
                            }
                        }
                    }

                    page = new LeaderboardPage(board, name, rows, localPage?.Statistics ?? PlayStatistics.None);
                }
                catch (Exception e) when (IsServerFailure(e))
                {
                    _log.Error("games server: the leaderboard " + board + " could not be read (" + e.Message + "); this machine's is shown");
                }

                _mainThread.Post(() => callback(page));
            });
        });
    }

    public void LoadAchievementsPage(Action<AchievementsPage?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _local.LoadAchievementsPage(page =>
        {
            callback(page);
            SyncAchievements(page);
        });
    }

    public void RenameLocalUser(string name, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_credential is not { } credential || PlayerNames.Normalise(name) is not { } fit)
        {
            _mainThread.Post(() => callback(false));
            return;
        }

        _ = Task.Run(async () =>
        {
            var renamed = false;
            try
            {
                renamed = await _client.RenameAsync(credential.Token, fit, _closing.Token).ConfigureAwait(false);
                if (renamed)
                {
                    var changed = credential with { Name = fit };
                    changed.Write(_dataDirectory);
                    _credential = changed;
                }
            }
            catch (Exception e) when (IsServerFailure(e) || e is IOException or UnauthorizedAccessException)
            {
                _log.Error("games server: the rename failed (" + e.Message + ")");
            }

            _mainThread.Post(() =>
            {
                if (renamed)
                {
                    _user.SignIn(_credential!);
                    _local.RenameLocalUser(fit, static _ => { });
                }

                callback(renamed);
            });
        });
    }

    public void Dispose()
    {
        _closing.Cancel();

        // A send under way is cut; the record stays queued and goes at the next launch.
        try
        {
            _sender?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }

        _feed.Dispose();
        _client.Dispose();
        _wake.Dispose();
        _closing.Dispose();
        _local.Dispose();
    }

    public override string ToString() => "online games service at " + _client.Server.GetLeftPart(UriPartial.Authority);

    private void WakeSender()
    {
        try
        {
            _wake.Release();
        }
        catch (ObjectDisposedException)
        {
            // Closed meanwhile: the record waits in the queue for the next launch.
        }
    }

    private static LeaderboardRow Row(ServerEntry e) => new((int)Math.Min(e.Rank, int.MaxValue), e.Name, e.Score, e.At, e.Me, e.Me, e.Undo);

    private static bool IsServerFailure(Exception e) =>
        e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException;

    /// <summary>Signs in with the stored token, or registers when there is none (or the server no longer knows it).</summary>
    private async Task<(SignInStatus, GamesServerCredential?, ServerPlayer?)> SignInAsync(string name, CancellationToken cancel)
    {
        try
        {
            var credential = GamesServerCredential.Read(_dataDirectory, _client.Server, _log);
            if (credential is not null)
            {
                var me = await _client.MeAsync(credential.Token, cancel).ConfigureAwait(false);
                if (me is not null)
                {
                    credential = credential with { Name = me.Name };
                    _credential = credential;
                    _wake.Release();
                    _log.Info("games server: signed in as " + credential.Id);
                    return (SignInStatus.Success, credential, me);
                }

                _log.Info("games server: the stored player is unknown there; registering again");
            }

            var registered = await _client.RegisterAsync(PlayerNames.Normalise(name) ?? "Player", cancel).ConfigureAwait(false);
            if (registered is not { } r)
            {
                _log.Error("games server: registration refused");
                return (SignInStatus.InternalError, null, null);
            }

            credential = new GamesServerCredential(_client.Server.AbsoluteUri, r.Id, r.Name, r.Token);
            credential.Write(_dataDirectory);
            _credential = credential;
            _wake.Release();
            _log.Info("games server: registered as " + r.Id);
            return (SignInStatus.Success, credential, null);
        }
        catch (Exception e) when (IsServerFailure(e))
        {
            _log.Error("games server: sign-in failed (" + e.Message + ")");
            return (SignInStatus.NetworkError, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("games server: the credential could not be stored (" + e.Message + ")");
            return (SignInStatus.InternalError, null, null);
        }
    }

    /// <summary>Sends the queue, oldest first, one at a time, until the service closes.</summary>
    private async Task SendLoopAsync(CancellationToken cancel)
    {
        var pause = FirstPause;
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                if (_credential is not { } credential || await Task.Run(_outbox.Peek, cancel).ConfigureAwait(false) is not { } next)
                {
                    await _wake.WaitAsync(cancel).ConfigureAwait(false);
                    continue;
                }

                SendAnswer answer;
                try
                {
                    answer = await _client.SubmitAsync(credential.Token, next.Record, cancel).ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
                {
                    answer = new SendAnswer(0, null, null, null, null);
                    _log.Info("games server: a game waits to be sent (" + e.Message + "); next try in " + pause.TotalSeconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s");
                }

                if (answer.Stored)
                {
                    _outbox.Done(next.Path);
                    pause = FirstPause;
                    if (answer is { Leaderboard: { } board, Rank: { } rank, Best: { } best })
                    {
                        _log.Info("games server: game stored on " + board + ", rank " + rank + ", best " + best);
                        _mainThread.Post(() => GameStored?.Invoke(board, rank, best));
                    }
                    else
                    {
                        _log.Info("games server: game " + (answer.Status == 409 ? "was stored before" : "stored, not ranked"));
                    }

                    continue;
                }

                if (answer.RefusedForGood)
                {
                    _outbox.Refused(next.Path, "the server refused it (" + answer.Status + ")");
                    continue;
                }

                if (answer.Status == 401)
                {
                    // The server no longer knows the token: the next sign-in registers again.
                    _log.Error("games server: the player's token was refused; sending waits for the next sign-in");
                    _credential = null;
                    _mainThread.Post(_user.SignOut);
                    continue;
                }

                var wait = answer.RetryAfter is { } after && after > TimeSpan.Zero ? after : pause;
                pause = TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, pause.Ticks * 2));
                await Task.Delay(wait, _clock, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    private void SyncAchievements(AchievementsPage? page = null)
    {
        if (page is null)
        {
            _local.LoadAchievementsPage(p =>
            {
                if (p is not null)
                {
                    SyncAchievements(p);
                }
            });
            return;
        }

        if (_credential is not { } credential)
        {
            return;
        }

        var missing = new List<string>();
        foreach (var a in page.Achievements)
        {
            if (a.IsUnlocked && _achievementsOnServer.Add(a.Id))
            {
                missing.Add(a.Id);
            }
        }

        if (missing.Count == 0)
        {
            return;
        }

        _ = Task.Run(async () =>
        {
            foreach (var id in missing)
            {
                try
                {
                    await _client.UnlockAsync(credential.Token, id, _closing.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (IsServerFailure(e))
                {
                    _log.Info("games server: achievement " + id + " not sent (" + e.Message + "); sent after the next game");
                    _mainThread.Post(() => _achievementsOnServer.Remove(id));
                }
            }
        });
    }

    private sealed class OnlinePlayer : IGamesUser
    {
        private GamesServerCredential? _credential;

        public bool IsSignedIn => _credential is not null;

        public string Id => _credential?.Id ?? string.Empty;

        public string Name => _credential?.Name ?? string.Empty;

        public void SignIn(GamesServerCredential credential) => _credential = credential;

        public void SignOut() => _credential = null;

        public override string ToString() => _credential is { } c ? "online player " + c.Name + " (" + c.Id + ")" : "online player (signed out)";
    }

    /// <summary>The player's best on the server: the cloud best the game reconciles its own with.</summary>
    private sealed class OnlineLeaderboard(OnlineGamesService service) : ILeaderboard
    {
        public string Id { get; set; } = string.Empty;

        public LeaderboardScore? LocalUserScore { get; private set; }

        public void LoadScores(Action<bool> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            if (service._credential is not { } credential)
            {
                service._mainThread.Post(() => callback(false));
                return;
            }

            var board = service.BoardFor(Id);
            _ = Task.Run(async () =>
            {
                LeaderboardScore? score = null;
                var loaded = false;
                try
                {
                    var me = await service._client.MeAsync(credential.Token, service._closing.Token).ConfigureAwait(false);
                    loaded = me is not null;
                    if (me?.Bests.FirstOrDefault(b => b.Leaderboard == board) is { } best)
                    {
                        var rank = await service._client.EntriesAsync(board, aroundMe: true, 1, credential.Token, service._closing.Token).ConfigureAwait(false);
                        score = new LeaderboardScore(best.Score, rank.Count == 1 ? (int)Math.Min(rank[0].Rank, int.MaxValue) : 0, best.At);
                    }
                }
                catch (Exception e) when (IsServerFailure(e))
                {
                    service._log.Error("games server: the cloud best could not be read (" + e.Message + ")");
                }

                service._mainThread.Post(() =>
                {
                    if (loaded)
                    {
                        LocalUserScore = score;
                    }

                    callback(loaded);
                });
            });
        }
    }
}
