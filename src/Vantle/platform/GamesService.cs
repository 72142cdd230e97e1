using R3;

namespace Vantle.Platform;

/// <summary>The outcome of a sign-in: success or the kind of failure, each with a name.</summary>
public enum SignInStatus
{
    Success,
    Canceled,
    NetworkError,
    InternalError,
    DeveloperError,
    NotAvailable,
}

public static class SignInStatusNames
{
    /// <summary>The status's name as it appears in the log.</summary>
    public static string Name(this SignInStatus status) => status switch
    {
        SignInStatus.Success => "Success",
        SignInStatus.Canceled => "Canceled",
        SignInStatus.NetworkError => "NetworkError",
        SignInStatus.InternalError => "InternalError",
        SignInStatus.DeveloperError => "DeveloperError",
        SignInStatus.NotAvailable => "NotAvailable",
        _ => "Unknown",
    };
}

/// <summary>The player as the games service knows them.</summary>
public interface IGamesUser
{
    bool IsSignedIn { get; }

    /// <summary>The service's identifier of the player; empty while signed out.</summary>
    string Id { get; }

    /// <summary>The name shown on the leaderboard; empty while signed out.</summary>
    string Name { get; }
}

/// <summary>One entry of a leaderboard: the score, its place and when it was submitted.</summary>
public sealed record LeaderboardScore(long Value, int Rank, DateTimeOffset Date);

/// <summary>
/// A leaderboard made by <see cref="IGamesService.CreateLeaderboard"/>: set its identifier, load
/// its scores, then read the signed-in player's entry.
/// </summary>
public interface ILeaderboard
{
    string Id { get; set; }

    /// <summary>Loads the scores; the callback receives success and runs on the main thread.</summary>
    void LoadScores(Action<bool> callback);

    /// <summary>The player's best entry after a successful load; null when they have none.</summary>
    LeaderboardScore? LocalUserScore { get; }
}

/// <summary>
/// What the board reached, told to the service for its achievements and statistics: the records
/// of a game in progress (<see cref="Finished"/> false), or of a game that has just ended.
/// </summary>
public readonly record struct PlayRecord(long Score, long BestTile, int LongestChain, bool Finished, float Seconds = 0);

/// <summary>What a leaderboard line of the player's own says beside its score.</summary>
public enum LeaderboardMark
{
    /// <summary>A score the service holds (the line shows its date).</summary>
    None,

    /// <summary>The game on the board, still being played: its score counts once it ends.</summary>
    InPlay,

    /// <summary>The player's best on this machine that the service does not hold yet (sent later, or its submission failed).</summary>
    NotSent,
}

/// <summary>One line of the leaderboard screen.</summary>
/// <param name="IsLocalUser">The score is the signed-in player's.</param>
/// <param name="IsLocalBest">The signed-in player's best score (the line the screen highlights).</param>
/// <param name="UndoUsed">The game took a move back.</param>
/// <param name="Mark">A line of the player's own best that the service does not hold (yet).</param>
public sealed record LeaderboardRow(int Rank, string PlayerName, long Value, DateTimeOffset Date, bool IsLocalUser, bool IsLocalBest, bool UndoUsed = false, LeaderboardMark Mark = LeaderboardMark.None);

/// <summary>Figures of the player's finished games.</summary>
public sealed record PlayStatistics(int GamesPlayed, long BestTile, int LongestChain, long AverageScore)
{
    public static readonly PlayStatistics None = new(0, 0, 0, 0);
}

/// <summary>What the leaderboard screen shows: the best scores, the player's name and figures.</summary>
public sealed record LeaderboardPage(string LeaderboardId, string PlayerName, IReadOnlyList<LeaderboardRow> Rows, PlayStatistics Statistics);

/// <summary>One achievement as the achievements screen shows it.</summary>
public sealed record AchievementState(string Id, string Title, string Description, DateTimeOffset? UnlockedAt)
{
    public bool IsUnlocked => UnlockedAt is not null;
}

/// <summary>What the achievements screen shows: every achievement in order, and the player's figures.</summary>
public sealed record AchievementsPage(IReadOnlyList<AchievementState> Achievements, PlayStatistics Statistics);

/// <summary>The screens a games service asks the game to show.</summary>
public enum GamesScreen
{
    Leaderboard,
    Achievements,
}

/// <summary>A screen the service asks the game to open.</summary>
public readonly record struct GamesScreenRequest(GamesScreen Screen, string LeaderboardId);

/// <summary>
/// The games service: sign-in, leaderboards and achievements. Every callback runs on the main
/// thread, never inside the call that asked for it.
/// </summary>
public interface IGamesService
{
    /// <summary>What really runs behind this interface, as the log names it.</summary>
    string StandIn => "a games service held in memory";

    /// <summary>Makes this service the game's social provider.</summary>
    void Activate();

    IGamesUser LocalUser { get; }

    /// <summary>Signs the player in; the callback receives the status.</summary>
    void Authenticate(Action<SignInStatus> callback);

    /// <summary>Submits a score to a leaderboard; the callback receives success.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    /// <summary>Submits a score with whether its game took a move back (its line says so where the service keeps that).</summary>
    void ReportScore(long score, string leaderboardId, bool undoUsed, Action<bool> callback) => ReportScore(score, leaderboardId, callback);

    /// <summary>Tells the service what the board reached; dropped while signed out.</summary>
    void ReportPlay(PlayRecord record);

    ILeaderboard CreateLeaderboard();

    /// <summary>Asks the game to open the leaderboard screen (see <see cref="ScreenRequests"/>).</summary>
    void ShowLeaderboardUI(string leaderboardId);

    /// <summary>Asks the game to open the achievements screen.</summary>
    void ShowAchievementsUI();

    /// <summary>The screens the service asks for; the game's interface draws them.</summary>
    Observable<GamesScreenRequest> ScreenRequests { get; }

    /// <summary>The content of the leaderboard screen; null when it cannot be read or nobody is signed in.</summary>
    void LoadLeaderboardPage(string leaderboardId, int count, Action<LeaderboardPage?> callback);

    /// <summary>The content of the achievements screen; null when it cannot be read or nobody is signed in.</summary>
    void LoadAchievementsPage(Action<AchievementsPage?> callback);

    /// <summary>Renames the signed-in player; false for a name the service refuses or while signed out.</summary>
    void RenameLocalUser(string name, Action<bool> callback);

    /// <summary>Each achievement as it is unlocked, on the main thread (a service that unlocks none: nothing).</summary>
    Observable<AchievementDefinition> AchievementUnlocked => Observable.Empty<AchievementDefinition>();
}

/// <summary>A service for runs without one: sign-in always fails, nothing is stored, no screen opens.</summary>
public sealed class UnavailableGamesService : IGamesService
{
    private readonly Engine.MainThreadQueue _mainThread;

    public string StandIn => "no games service";

    public UnavailableGamesService(Engine.MainThreadQueue? mainThread = null) => _mainThread = mainThread ?? Engine.EngineServices.MainThread;

    public IGamesUser LocalUser { get; } = new SignedOutUser();

    public void Activate()
    {
    }

    public void Authenticate(Action<SignInStatus> callback) => _mainThread.Post(() => callback(SignInStatus.NotAvailable));

    public void ReportScore(long score, string leaderboardId, Action<bool> callback) => _mainThread.Post(() => callback(false));

    public void ReportPlay(PlayRecord record)
    {
    }

    public ILeaderboard CreateLeaderboard() => new NoLeaderboard(_mainThread);

    public void ShowLeaderboardUI(string leaderboardId)
    {
    }

    public void ShowAchievementsUI()
    {
    }

    public Observable<GamesScreenRequest> ScreenRequests => Observable.Empty<GamesScreenRequest>();

    public void LoadLeaderboardPage(string leaderboardId, int count, Action<LeaderboardPage?> callback) => _mainThread.Post(() => callback(null));

    public void LoadAchievementsPage(Action<AchievementsPage?> callback) => _mainThread.Post(() => callback(null));

    public void RenameLocalUser(string name, Action<bool> callback) => _mainThread.Post(() => callback(false));

    public override string ToString() => "no games service";

    private sealed class SignedOutUser : IGamesUser
    {
        public bool IsSignedIn => false;

        public string Id => string.Empty;

        public string Name => string.Empty;

        public override string ToString() => "games user (no games service)";
    }

    private sealed class NoLeaderboard(Engine.MainThreadQueue mainThread) : ILeaderboard
    {
        public string Id { get; set; } = string.Empty;

        public LeaderboardScore? LocalUserScore => null;

        public void LoadScores(Action<bool> callback) => mainThread.Post(() => callback(false));
    }
}
