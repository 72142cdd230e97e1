using System.Collections;
using System.Globalization;
using Vantle.Engine.UI;
using _Sources.Scripts.Social;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>
/// The game's side of the games service: signs the player in once the configuration is ready and
/// again whenever the connection comes back, submits the final score of every finished game,
/// tells the service the board's records for its achievements, and loads the player's score from
/// the leaderboard for the reconciliation that follows each sign-in it starts itself.
/// </summary>
public sealed class SocialController : Component
{
    /// <summary>Load attempts of the cloud score before it counts as 0.</summary>
    public const int MaxLoadTryCount = 20;

    private string _leaderboardId = string.Empty;
    private readonly CompositeDisposable _disposables = new();
    private readonly SocialGameDataDiffChecker _socialGameDataDiffChecker = new();
    private long _reportedTile;
    private int _reportedChain;

    // For each mode, its game that no result has submitted yet (given up when a new game starts in
    // that mode), with its leaderboard and whether it took a move back.
    private readonly (PlayRecord Play, string Board, bool Undo)?[] _unsubmitted = new (PlayRecord, string, bool)?[Enum.GetValues<BoardMode>().Length];

    /// <summary>The games service; the scene sets it before the component starts.</summary>
    public IGamesService Service { get; set; } = new UnavailableGamesService();

    /// <summary>The leaderboard the scores go to (read from the configuration at start).</summary>
    public string LeaderboardId => _leaderboardId;

    protected internal override void Start()
    {
        // An unlock says so at once, whatever screen is up.
        Service.AchievementUnlocked.Subscribe(a => ToastNotice.Instance?.Show(Icons.EmojiEvents, "Achievement unlocked", a.Title)).AddTo(_disposables);
        StartCoroutine(StartRoutine());
    }

    protected override void OnDestroy() => _disposables.Clear();

    /// <summary>
    /// The player's best score on the leaderboard, or 0 when there is none or every one of the
    /// <see cref="MaxLoadTryCount"/> loads failed. The loads follow each other without a pause.
    /// The score is the service's 64-bit value, whole.
    /// </summary>
    public Task<long> GetCloudHighScoreAsync() => GetCloudHighScoreAsync(BoardId());

    /// <summary>The leaderboard of the game on the board (the main one without a board).</summary>
    public string BoardId() => HexMatch.Instance is { } board && BoardBests.Of(board, _leaderboardId) is { } id ? id : _leaderboardId;

    /// <summary>The player's best score on one leaderboard, loaded as <see cref="GetCloudHighScoreAsync()"/> does.</summary>
    public Task<long> GetCloudHighScoreAsync(string leaderboardId)
    {
        var leaderboard = Service.CreateLeaderboard();
        leaderboard.Id = leaderboardId;
        var result = new TaskCompletionSource<long>();
        long highScore = 0;
        var loadSuccess = false;
        var maxLoadTryCount = MaxLoadTryCount;
        var loadTryCount = 0;

        // Each attempt starts from the callback of the one before, on the main thread; the
        // result completes there too, and the reconciliation polls it once per frame.
        void Attempt()
        {
            if (loadSuccess || loadTryCount >= maxLoadTryCount)
            {
                result.SetResult(highScore);
                return;
            }

            loadTryCount++;
            leaderboard.LoadScores(success =>
            {
                if (success)
                {
                    highScore = leaderboard.LocalUserScore?.Value ?? 0;
                    loadSuccess = true;
                }

                Attempt();
            });
        }

        Attempt();
        return result.Task;
    }

    /// <summary>Submits a score to the leaderboard of the game on the board; nothing happens while signed out.</summary>
    public void SetCloudHighScore(long highScore) => SetCloudHighScore(highScore, BoardId(), undoUsed: false);

    /// <summary>Submits a score to one leaderboard, saying whether its game took a move back.</summary>
    public void SetCloudHighScore(long highScore, string leaderboardId, bool undoUsed)
    {
        if (!Service.LocalUser.IsSignedIn)
        {
            return;
        }

        EngineServices.Log.Info("submit score " + highScore.ToString(CultureInfo.InvariantCulture));
        Service.ReportScore(highScore, leaderboardId, undoUsed, success =>
        {
            OnScoreSubmitCallback(success);
            if (success)
            {
                // A leaderboard screen up on that board shows the score as stored.
                MessageBroker.Default.Publish(new LeaderboardChanged { LeaderboardId = leaderboardId });
            }
        });
    }

    private IEnumerator StartRoutine()
    {
        while (!(RemoteConfigWrapper.Instance?.isReady ?? false))
        {
            yield return null;
        }

        Service.Activate();
        EngineServices.Log.Info(Service.LocalUser.ToString() ?? string.Empty);
        CheckLogin();
        _leaderboardId = RemoteConfigWrapper.Instance!.GetStringValue(Constants.ConfigIdLeaderboard);
        MessageBroker.Default.Subscribe<HexMatch.GameResult>(OnGameResult).AddTo(_disposables);
        MessageBroker.Default.Subscribe<NetworkStateEvent>(e =>
        {
            if (e.HaveInternet)
            {
                CheckLogin();
            }
        }).AddTo(_disposables);

        MessageBroker.Default.Subscribe<HexMatch.SettleComplete>(_ => ReportProgress()).AddTo(_disposables);
        MessageBroker.Default.Subscribe<HexMatch.GameStart>(OnGameStart).AddTo(_disposables);
    }

    /// <summary>
    /// A game given up for a new one still counts for the leaderboard: its score goes in as a
    /// finished game's would, so the leaderboard, the statistics and BEST tell the same story. A
    /// game put aside for another mode (the daily board, a demo) is kept, not given up: it counts
    /// when it ends.
    /// </summary>
    private void OnGameStart(HexMatch.GameStart start)
    {
        var mode = (int)(HexMatch.Instance?.Mode ?? BoardMode.Classic);
        var given = _unsubmitted[mode];
        if (!start.NewGame)
        {
            // The mode's own game resumed.
            return;
        }

        _unsubmitted[mode] = null;
        if (given is { Play.Score: > 0 } game)
        {
            if (Service.LocalUser.IsSignedIn)
            {
                Service.ReportPlay(game.Play);
            }

            SetCloudHighScore(game.Play.Score, game.Board, game.Undo);
        }
    }

    private void OnGameResult(HexMatch.GameResult result)
    {
        if (Service.LocalUser.IsSignedIn)
        {
            Service.ReportPlay(new PlayRecord(result.Score, result.MaxReached, result.MaxChain, Finished: true, result.GameTime));
        }

        _reportedTile = 0;
        _reportedChain = 0;
        _unsubmitted[(int)(result.DailyDate is null ? BoardMode.Classic : BoardMode.Daily)] = null;
        var board = result.DailyDate is { } date && DailyBoard.TryParse(date, out var day) ? DailyBoard.LeaderboardName(day) : BoardId();
        SetCloudHighScore(result.Score, board, result.UndoUsed);
    }

    /// <summary>Tells the service about a new best tile or longest chain of the game in progress.</summary>
    private void ReportProgress()
    {
        if (HexMatch.Instance is { isGameOver.Value: false } playing && BoardBests.Of(playing, _leaderboardId) is { } id)
        {
            _unsubmitted[(int)playing.Mode] = (new PlayRecord(playing.score.Value, playing.MaxReached, playing.MaxChain, Finished: true, playing.gameTime.Value), id, playing.UndoUsed);
        }

        if (HexMatch.Instance is not { } board || !Service.LocalUser.IsSignedIn || (board.MaxReached <= _reportedTile && board.MaxChain <= _reportedChain))
        {
            return;
        }

        _reportedTile = Math.Max(_reportedTile, board.MaxReached);
        _reportedChain = Math.Max(_reportedChain, board.MaxChain);
        Service.ReportPlay(new PlayRecord(board.score.Value, board.MaxReached, board.MaxChain, Finished: false, board.gameTime.Value));
    }

    private void CheckLogin()
    {
        if (Service.LocalUser.IsSignedIn)
        {
            return;
        }

        EngineServices.Log.Info("not authenticated");
        Service.Authenticate(OnStartUpLoginCallback);
    }

    private void OnStartUpLoginCallback(SignInStatus status)
    {
        EngineServices.Log.Info("Social login callback: " + status.Name());
        if (status != SignInStatus.Success)
        {
            return;
        }

        LogPlayGamesId();
        _socialGameDataDiffChecker.CheckHighScore(this);
    }

    private void LogPlayGamesId() => EngineServices.Log.Info("games service (" + Service.StandIn + ") player id: " + Service.LocalUser.Id);

    private static void OnScoreSubmitCallback(bool success) =>
        EngineServices.Log.Info("score submit callback " + (success ? bool.TrueString : bool.FalseString));
}
