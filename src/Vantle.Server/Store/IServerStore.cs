namespace Vantle.Server.Store;

/// <summary>A player as the store keeps them (the token only as its hash, never the token).</summary>
public sealed record PlayerRow(string Id, string Name, long CreatedAt);

/// <summary>One line of a leaderboard: a player's best.</summary>
/// <param name="At">When the best was made, Unix milliseconds.</param>
/// <param name="Undo">The game took a move back.</param>
public sealed record LeaderboardEntry(long Rank, string PlayerId, string Name, long Score, int Moves, bool Undo, long At);

/// <summary>A player's best on one leaderboard.</summary>
public sealed record PlayerBest(string Leaderboard, long Score, int Moves, bool Undo, long At);

/// <summary>An achievement a player has unlocked, and when (Unix milliseconds).</summary>
public sealed record UnlockedAchievement(string Id, long At);

/// <summary>A verified game to store.</summary>
/// <param name="RecordHash">The record's identity: a second game with the same is a duplicate.</param>
/// <param name="Leaderboard">Where it ranks; null for a game that is kept but not ranked.</param>
/// <param name="Undo">The game took a move back (its leaderboard line says so).</param>
public sealed record GameSubmission(string PlayerId, byte[] RecordHash, string? Leaderboard, long Score, int Moves, bool Undo, long At, byte[] Record);

/// <summary>What storing a game did.</summary>
/// <param name="Duplicate">The same record was stored before; nothing changed.</param>
/// <param name="Best">The player's best on the game's leaderboard after it (null when not ranked).</param>
/// <param name="Rank">The place of that best (null when not ranked).</param>
public sealed record SubmitOutcome(bool Duplicate, PlayerBest? Best, long? Rank);

/// <summary>
/// Where the service keeps players, games, bests and achievements. One implementation over SQL
/// serves both databases; every statement takes its values as parameters. Safe for concurrent
/// callers.
/// </summary>
public interface IServerStore : IAsyncDisposable
{
    /// <summary>What it runs on, for the start-up log (no secrets).</summary>
    string Describe();

    /// <summary>Brings the schema to the newest version; every version is applied once, in order.</summary>
    Task MigrateAsync(CancellationToken cancel);

    /// <summary>The schema version now in place.</summary>
    Task<int> SchemaVersionAsync(CancellationToken cancel);

    Task CreatePlayerAsync(string id, byte[] tokenHash, string name, long now, CancellationToken cancel);

    Task<PlayerRow?> FindPlayerByTokenAsync(byte[] tokenHash, CancellationToken cancel);

    Task<PlayerRow?> FindPlayerAsync(string id, CancellationToken cancel);

    Task<bool> RenamePlayerAsync(string id, string name, CancellationToken cancel);

    /// <summary>Stores a game once; a ranked one raises the player's best when it beats it.</summary>
    Task<SubmitOutcome> SubmitGameAsync(GameSubmission game, CancellationToken cancel);

    /// <summary>The best of each player, best first (ties: the earlier first), up to <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string leaderboard, int limit, CancellationToken cancel);

    /// <summary>
    /// The player's best with up to <paramref name="limit"/> lines around it (about half above,
    /// the rest below); empty when the player has no best there.
    /// </summary>
    Task<IReadOnlyList<LeaderboardEntry>> AroundAsync(string leaderboard, string playerId, int limit, CancellationToken cancel);

    /// <summary>The place of the player's best (1 + the number of better scores); null without one.</summary>
    Task<long?> RankAsync(string leaderboard, string playerId, CancellationToken cancel);

    Task<IReadOnlyList<PlayerBest>> BestsAsync(string playerId, CancellationToken cancel);

    Task<IReadOnlyList<UnlockedAchievement>> AchievementsAsync(string playerId, CancellationToken cancel);

    /// <summary>Unlocks an achievement; false when it was unlocked before (its first time stays).</summary>
    Task<bool> UnlockAchievementAsync(string playerId, string achievement, long now, CancellationToken cancel);
}
