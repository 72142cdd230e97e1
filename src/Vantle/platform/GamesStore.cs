using System.Globalization;
using Microsoft.Data.Sqlite;
using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>A profile of the local games service.</summary>
public sealed record GamesProfile(string Id, string Name);

/// <summary>One submitted score with the profile that made it.</summary>
public sealed record StoredScore(string ProfileId, string ProfileName, long Value, DateTimeOffset Date, bool UndoUsed = false);

/// <summary>
/// The local games service's database: profiles, leaderboards, submitted scores with their time,
/// unlocked achievements and finished games. One connection, kept open, used by one thread at a
/// time (the games service's worker, never the frame); write-ahead logging, a busy timeout, the
/// schema version in <c>user_version</c> with one migration per version, and every value bound as
/// a parameter. Every write also advances the stamp's generation, so a write-ahead log found at
/// the next start can be told to be this file's own.
/// Only a file that is really damaged (SQLite finds it corrupt or no database, its check fails,
/// its schema version makes no sense, a link or something other than a file stands at its path)
/// is moved aside, with one error line, and a fresh database takes its place. A file that is
/// locked, on a full disk, failing to read or written by a newer build is left as it is: the
/// store keeps its scores in memory for the run and tries the file again at the next start.
/// </summary>
public sealed class GamesStore : IDisposable
{
    public const string FileName = "games.db";

    /// <summary>Milliseconds a statement waits for a lock held by another connection.</summary>
    public const int BusyTimeoutMilliseconds = 2000;

    /// <summary>The schema, one script per version; version n is reached by running script n-1.</summary>
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE profiles (
            id TEXT PRIMARY KEY,
            account TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE TABLE leaderboards (
            id TEXT PRIMARY KEY,
            created_at INTEGER NOT NULL);
        CREATE TABLE scores (
            id INTEGER PRIMARY KEY,
            leaderboard_id TEXT NOT NULL REFERENCES leaderboards(id),
            profile_id TEXT NOT NULL REFERENCES profiles(id),
            value INTEGER NOT NULL,
            submitted_at INTEGER NOT NULL);
        CREATE INDEX scores_by_leaderboard ON scores(leaderboard_id, value DESC);
        CREATE INDEX scores_by_profile ON scores(leaderboard_id, profile_id, value DESC);
        CREATE TABLE achievements (
            profile_id TEXT NOT NULL REFERENCES profiles(id),
            achievement_id TEXT NOT NULL,
            unlocked_at INTEGER NOT NULL,
            PRIMARY KEY (profile_id, achievement_id));
        """,
        """
        CREATE TABLE games (
            id INTEGER PRIMARY KEY,
            profile_id TEXT NOT NULL REFERENCES profiles(id),
            score INTEGER NOT NULL,
            best_tile INTEGER NOT NULL,
            longest_chain INTEGER NOT NULL,
            seconds REAL NOT NULL,
            ended_at INTEGER NOT NULL);
        CREATE INDEX games_by_profile ON games(profile_id);
        """,
        """
        CREATE TABLE stamp (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            store TEXT NOT NULL,
            generation INTEGER NOT NULL);
        INSERT INTO stamp (id, store, generation) VALUES (1, lower(hex(randomblob(16))), 0);
        """,
        """
        CREATE TABLE IF NOT EXISTS score_undo (
            score_id INTEGER PRIMARY KEY REFERENCES scores(id));
        """,
    ];

    private readonly string? _path;
    private readonly IEngineLog _log;
    private readonly int _busyMs;
    private SqliteConnection _connection;

    private GamesStore(string? path, IEngineLog log, SqliteConnection connection, int busyMs)
    {
        _path = path;
        _log = log;
        _connection = connection;
        _busyMs = busyMs;
    }

    public static int SchemaVersion => Migrations.Length;

    /// <summary>The database file; null while the store runs in memory.</summary>
    public string? Path => _connection.DataSource is { Length: > 0 } source && source != ":memory:" ? _path : null;

    /// <summary>Opens (or creates) the database in a directory; never throws for a bad file.</summary>
    public static GamesStore Open(string directory, IEngineLog log) => Open(directory, log, BusyTimeoutMilliseconds);

    /// <param name="busyMs">How long a statement waits for another program's lock (at least about a second: the database library waits in its own steps too).</param>
    internal static GamesStore Open(string directory, IEngineLog log, int busyMs)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = System.IO.Path.Combine(directory, FileName);
        return new GamesStore(path, log, Connect(path, log, busyMs), busyMs);
    }

    /// <summary>A store that lives only as long as the process (tests, or no writable directory).</summary>
    public static GamesStore InMemory(IEngineLog log) => new(null, log, ConnectInMemory(), BusyTimeoutMilliseconds);

    public void Dispose() => _connection.Dispose();

    /// <summary>The profile of an account, made with the account's name on first use.</summary>
    public GamesProfile EnsureProfile(string account, long nowMs) => EnsureProfile(account, account, nowMs);

    /// <summary>The account's profile; a new one is named <paramref name="name"/>, an existing one keeps its name.</summary>
    public GamesProfile EnsureProfile(string account, string name, long nowMs) => Write((connection, transaction) =>
    {
        using var insert = Command(connection, """
            INSERT INTO profiles (id, account, name, created_at) VALUES ($id, $account, $name, $now)
            ON CONFLICT (account) DO NOTHING
            """, transaction);
        insert.Parameters.AddWithValue("$id", Guid.NewGuid().ToString("N"));
        insert.Parameters.AddWithValue("$account", account);
        insert.Parameters.AddWithValue("$name", name);
        insert.Parameters.AddWithValue("$now", nowMs);
        insert.ExecuteNonQuery();

        using var select = Command(connection, "SELECT id, name FROM profiles WHERE account = $account", transaction);
        select.Parameters.AddWithValue("$account", account);
        using var reader = select.ExecuteReader();
        reader.Read();
        return new GamesProfile(reader.GetString(0), reader.GetString(1));
    });

    /// <summary>Gives a profile a new name; false when no such profile exists.</summary>
    public bool RenameProfile(string profileId, string name) => Write((connection, transaction) =>
    {
        using var update = Command(connection, "UPDATE profiles SET name = $name WHERE id = $id", transaction);
        update.Parameters.AddWithValue("$name", name);
        update.Parameters.AddWithValue("$id", profileId);
        return update.ExecuteNonQuery() == 1;
    });

    /// <summary>
    /// Stores a submitted score of a profile. The leaderboard lists each profile's distinct
    /// scores: a value the profile already has there (a best submitted again at sign-in) adds no
    /// line. False when nothing was added.
    /// </summary>
    public bool AddScore(string leaderboardId, string profileId, long value, long nowMs) => AddScore(leaderboardId, profileId, value, nowMs, undoUsed: false);

    /// <summary>Stores a submitted score as <see cref="AddScore(string, string, long, long)"/> does, with whether its game took a move back.</summary>
    public bool AddScore(string leaderboardId, string profileId, long value, long nowMs, bool undoUsed) => Write((connection, transaction) =>
    {
        using (var board = Command(connection, "INSERT INTO leaderboards (id, created_at) VALUES ($board, $now) ON CONFLICT (id) DO NOTHING", transaction))
        {
            board.Parameters.AddWithValue("$board", leaderboardId);
            board.Parameters.AddWithValue("$now", nowMs);
            board.ExecuteNonQuery();
        }

        using var score = Command(connection, """
            INSERT INTO scores (leaderboard_id, profile_id, value, submitted_at)
            SELECT $board, $profile, $value, $now
            WHERE NOT EXISTS (SELECT 1 FROM scores WHERE leaderboard_id = $board AND profile_id = $profile AND value = $value)
            """, transaction);
        score.Parameters.AddWithValue("$board", leaderboardId);
        score.Parameters.AddWithValue("$profile", profileId);
        score.Parameters.AddWithValue("$value", value);
        score.Parameters.AddWithValue("$now", nowMs);
        if (score.ExecuteNonQuery() != 1)
        {
            return false;
        }

        if (undoUsed)
        {
            // The line of a game that took a move back says so.
            using var mark = Command(connection, "INSERT INTO score_undo (score_id) VALUES (last_insert_rowid())", transaction);
            mark.ExecuteNonQuery();
        }

        return true;
    });

    /// <summary>A profile's best score on a leaderboard with its rank among the profiles' bests; null when it has none.</summary>
    public LeaderboardScore? BestScore(string leaderboardId, string profileId) => Run(connection =>
    {
        using var best = Command(connection, """
            SELECT value, submitted_at FROM scores
            WHERE leaderboard_id = $board AND profile_id = $profile
            ORDER BY value DESC, submitted_at ASC, id ASC LIMIT 1
            """);
        best.Parameters.AddWithValue("$board", leaderboardId);
        best.Parameters.AddWithValue("$profile", profileId);
        long value;
        long at;
        using (var reader = best.ExecuteReader())
        {
            if (!reader.Read())
            {
                return null;
            }

            value = reader.GetInt64(0);
            at = reader.GetInt64(1);
        }

        using var better = Command(connection, """
            SELECT COUNT(*) FROM (SELECT MAX(value) AS best FROM scores WHERE leaderboard_id = $board GROUP BY profile_id)
            WHERE best > $value
            """);
        better.Parameters.AddWithValue("$board", leaderboardId);
        better.Parameters.AddWithValue("$value", value);
        var rank = 1 + Convert.ToInt32(better.ExecuteScalar(), CultureInfo.InvariantCulture);
        return new LeaderboardScore(value, rank, DateTimeOffset.FromUnixTimeMilliseconds(at));
    });

    /// <summary>The highest scores of a leaderboard, best first (equal scores: the earlier first).</summary>
    public IReadOnlyList<StoredScore> TopScores(string leaderboardId, int count) => Run<IReadOnlyList<StoredScore>>(connection =>
    {
        using var select = Command(connection, """
            SELECT s.profile_id, p.name, s.value, s.submitted_at, u.score_id IS NOT NULL FROM scores s JOIN profiles p ON p.id = s.profile_id
            LEFT JOIN score_undo u ON u.score_id = s.id
            WHERE s.leaderboard_id = $board
            ORDER BY s.value DESC, s.submitted_at ASC, s.id ASC LIMIT $count
            """);
        select.Parameters.AddWithValue("$board", leaderboardId);
        select.Parameters.AddWithValue("$count", count);
        using var reader = select.ExecuteReader();
        var scores = new List<StoredScore>();
        while (reader.Read())
        {
            scores.Add(new StoredScore(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)), reader.GetInt64(4) != 0));
        }

        return scores;
    });

    /// <summary>Records an achievement as unlocked; true only the first time.</summary>
    public bool Unlock(string profileId, string achievementId, long nowMs) => Write((connection, transaction) =>
    {
        using var insert = Command(connection, """
            INSERT INTO achievements (profile_id, achievement_id, unlocked_at) VALUES ($profile, $achievement, $now)
            ON CONFLICT (profile_id, achievement_id) DO NOTHING
            """, transaction);
        insert.Parameters.AddWithValue("$profile", profileId);
        insert.Parameters.AddWithValue("$achievement", achievementId);
        insert.Parameters.AddWithValue("$now", nowMs);
        return insert.ExecuteNonQuery() == 1;
    });

    /// <summary>A profile's unlocked achievements with their unlock times.</summary>
    public IReadOnlyDictionary<string, DateTimeOffset> Unlocked(string profileId) => Run<IReadOnlyDictionary<string, DateTimeOffset>>(connection =>
    {
        using var select = Command(connection, "SELECT achievement_id, unlocked_at FROM achievements WHERE profile_id = $profile");
        select.Parameters.AddWithValue("$profile", profileId);
        using var reader = select.ExecuteReader();
        var unlocked = new Dictionary<string, DateTimeOffset>(StringComparer.Ordinal);
        while (reader.Read())
        {
            unlocked[reader.GetString(0)] = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1));
        }

        return unlocked;
    });

    /// <summary>Stores one finished game for the statistics.</summary>
    public void AddGame(string profileId, PlayRecord record, long nowMs) => Write((connection, transaction) =>
    {
        using var insert = Command(connection, """
            INSERT INTO games (profile_id, score, best_tile, longest_chain, seconds, ended_at)
            VALUES ($profile, $score, $tile, $chain, $seconds, $now)
            """, transaction);
        insert.Parameters.AddWithValue("$profile", profileId);
        insert.Parameters.AddWithValue("$score", record.Score);
        insert.Parameters.AddWithValue("$tile", record.BestTile);
        insert.Parameters.AddWithValue("$chain", record.LongestChain);
        insert.Parameters.AddWithValue("$seconds", (double)record.Seconds);
        insert.Parameters.AddWithValue("$now", nowMs);
        insert.ExecuteNonQuery();
        return true;
    });

    /// <summary>Games played, best tile, longest chain and average score of a profile's finished games.</summary>
    public PlayStatistics Statistics(string profileId) => Run(connection =>
    {
        using var select = Command(connection, """
            SELECT COUNT(*), COALESCE(MAX(best_tile), 0), COALESCE(MAX(longest_chain), 0), COALESCE(AVG(score), 0)
            FROM games WHERE profile_id = $profile
            """);
        select.Parameters.AddWithValue("$profile", profileId);
        using var reader = select.ExecuteReader();
        reader.Read();
        return new PlayStatistics(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt32(2), (long)Math.Round(reader.GetDouble(3), MidpointRounding.AwayFromZero));
    });

    /// <summary>One write: the work and the stamp's new generation in one transaction.</summary>
    private T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work) => Run(connection =>
    {
        using var transaction = connection.BeginTransaction();
        var result = work(connection, transaction);
        using (var bump = Command(connection, "UPDATE stamp SET generation = generation + 1", transaction))
        {
            bump.ExecuteNonQuery();
        }

        transaction.Commit();
        return result;
    });

    /// <summary>
    /// Runs one unit of work. A database found corrupt on the way is moved aside, a fresh one is
    /// made and the work is tried once more on it; any other database failure (a lock held too
    /// long, a full disk) reaches the caller as a <see cref="GamesStoreException"/> and leaves the file.
    /// </summary>
    private T Run<T>(Func<SqliteConnection, T> work)
    {
        try
        {
            return work(_connection);
        }
        catch (SqliteException e) when (IsCorruption(e))
        {
            _connection.Dispose();
            _connection = _path is null ? ConnectInMemory() : Replace(_path, _log, "SQLite finds it damaged: " + e.Message, _busyMs);
        }
        catch (SqliteException e)
        {
            throw new GamesStoreException(Describe(e) + " (" + e.Message + ")", e);
        }

        try
        {
            return work(_connection);
        }
        catch (SqliteException e)
        {
            throw new GamesStoreException(Describe(e) + " (" + e.Message + ")", e);
        }
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    private static SqliteConnection Connect(string path, IEngineLog log, int busyMs)
    {
        string damage;
        try
        {
            if (GamesStoreFiles.Inspect(path, log) is { } found)
            {
                damage = found;
            }
            else
            {
                return OpenFile(path, busyMs);
            }
        }
        catch (NewerSchemaException e)
        {
            log.Error("games database " + path + " was written by a newer build (" + e.Message + "); it is left as it is and scores are kept in memory for this run");
            return ConnectInMemory();
        }
        catch (DamagedStoreException e)
        {
            damage = e.Message;
        }
        catch (SqliteException e) when (IsCorruption(e))
        {
            damage = "SQLite finds it damaged: " + e.Message;
        }
        catch (SqliteException e) when (!File.Exists(path))
        {
            log.Error("games database " + path + " cannot be made (" + e.Message + "); scores are kept in memory for this run");
            return ConnectInMemory();
        }
        catch (SqliteException e)
        {
            // Locked, a full disk, a failing device, no permission: nothing says the file is bad.
            log.Error("games database " + path + " " + Describe(e) + " (" + e.Message + "); it is left as it is, scores are kept in memory for this run and the file is tried again at the next start");
            return ConnectInMemory();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("games database " + path + " cannot be opened (" + e.Message + "); it is left as it is and scores are kept in memory for this run");
            return ConnectInMemory();
        }

        return Replace(path, log, damage, busyMs);
    }

    /// <summary>What a database failure that is no damage means, as the log says it.</summary>
    private static string Describe(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED => "is locked by another program",
        SQLitePCL.raw.SQLITE_FULL => "cannot be written: the disk is full",
        SQLitePCL.raw.SQLITE_IOERR => "cannot be read or written: the device reports an input/output error",
        SQLitePCL.raw.SQLITE_READONLY => "is read-only",
        SQLitePCL.raw.SQLITE_PERM or SQLitePCL.raw.SQLITE_AUTH => "may not be opened (no permission)",
        SQLitePCL.raw.SQLITE_CANTOPEN => "cannot be opened",
        _ => "failed",
    };

    /// <summary>Moves a bad database (and its journal files) aside and makes a fresh one in its place.</summary>
    private static SqliteConnection Replace(string path, IEngineLog log, string reason, int busyMs)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            GamesStoreFiles.MoveAside(path, aside);
            foreach (var suffix in (string[])["-wal", "-shm"])
            {
                GamesStoreFiles.MoveAside(path + suffix, aside + suffix);
            }

            log.Error("games database " + path + " is damaged (" + reason + "); moved aside to " + System.IO.Path.GetFileName(aside) + ", a fresh one is made");
            return OpenFile(path, busyMs);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or DamagedStoreException or NewerSchemaException)
        {
            log.Error("games database " + path + " is damaged (" + reason + ") and cannot be replaced (" + e.Message + "); scores are kept in memory for this run");
            return ConnectInMemory();
        }
    }

    private static SqliteConnection OpenFile(string path, int busyMs)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, busyMs / 1000),
        }.ToString());
        try
        {
            connection.Open();
            Prepare(connection, fileBacked: true, busyMs);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static SqliteConnection ConnectInMemory()
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        Prepare(connection, fileBacked: false, BusyTimeoutMilliseconds);
        return connection;
    }

    /// <summary>Checks the file, sets the connection up and brings the schema to the current version.</summary>
    private static void Prepare(SqliteConnection connection, bool fileBacked, int busyMs)
    {
        // The wait for another program's lock first: the check below reads the whole file.
        Execute(connection, "PRAGMA busy_timeout = " + busyMs.ToString(CultureInfo.InvariantCulture));
        var version = Check(connection);
        if (version > Migrations.Length)
        {
            throw new NewerSchemaException("schema version " + version + ", this build knows " + Migrations.Length);
        }

        Execute(connection, "PRAGMA foreign_keys = ON");
        if (fileBacked)
        {
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
        }

        for (var next = (int)version; next < Migrations.Length; next++)
        {
            using var transaction = connection.BeginTransaction();
            try
            {
                using (var migrate = Command(connection, Migrations[next], transaction))
                {
                    migrate.ExecuteNonQuery();
                }
            }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SQLitePCL.raw.SQLITE_ERROR)
            {
                // The statements of the next version do not fit what the file holds.
                throw new DamagedStoreException("its tables do not match its schema version " + version + " (" + e.Message + ")");
            }

            // PRAGMA takes no parameters; the value is one of our own integers.
            using (var stamp = Command(connection, "PRAGMA user_version = " + (next + 1).ToString(CultureInfo.InvariantCulture), transaction))
            {
                stamp.ExecuteNonQuery();
            }

            transaction.Commit();
        }
    }

    /// <summary>
    /// The integrity check and the schema version of an open database; a file that fails the
    /// check, or whose version makes no sense (below zero, or none while it holds tables), is
    /// raised as <see cref="DamagedStoreException"/>.
    /// </summary>
    internal static long Check(SqliteConnection connection)
    {
        using (var check = Command(connection, "PRAGMA quick_check"))
        {
            var result = check.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.Ordinal))
            {
                throw new DamagedStoreException("its integrity check fails: " + result);
            }
        }

        long version;
        using (var read = Command(connection, "PRAGMA user_version"))
        {
            version = Convert.ToInt64(read.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        if (version < 0)
        {
            throw new DamagedStoreException("its schema version is " + version.ToString(CultureInfo.InvariantCulture));
        }

        if (version == 0)
        {
            using var tables = Command(connection, "SELECT COUNT(*) FROM sqlite_master");
            if (Convert.ToInt64(tables.ExecuteScalar(), CultureInfo.InvariantCulture) > 0)
            {
                throw new DamagedStoreException("it holds tables but no schema version");
            }
        }

        return version;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = Command(connection, sql);
        command.ExecuteNonQuery();
    }

    internal static bool IsCorruption(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB;
}

/// <summary>A database whose schema is newer than this build: never overwritten.</summary>
internal sealed class NewerSchemaException(string message) : Exception(message);

/// <summary>A database file that is really damaged (the message says how): moved aside.</summary>
internal sealed class DamagedStoreException(string message) : Exception(message);

/// <summary>A database failure the store could not mend (disk full, a lock held too long, ...).</summary>
public sealed class GamesStoreException(string message, Exception inner) : Exception(message, inner);
