/*
 * Stores players, games, bests, achievements and leaderboard counts in SQLite or PostgreSQL behind
 * one DbDataSource, with a flag for the few places where the two differ. The queries expect the
 * tables that MigrateAsync creates, so it has to finish before they run. Reads open a connection
 * of their own, while writes go through WriteAsync, which on SQLite lets one run at a time; a
 * submission on PostgreSQL calls the schema's submit_game instead. Ranks come from score_counts
 * and score_blocks rather than from bests, so whatever changes a best's score must move those
 * counts in the same transaction.
 */
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Vantle.Server.Store;

/// <summary>
/// The store on SQL: PostgreSQL through Npgsql's pooled data source, or an embedded SQLite file
/// (WAL journal, one writer at a time, taken in turn here so writers queue instead of failing
/// busy). The statements are the same on both; every value goes in as a parameter.
/// </summary>
public sealed class SqlStore : IServerStore
{
    /// <summary>
    /// Servers shut each other out only while they ask for the same number, so builds with
    /// different values could migrate one database side by side.
    /// </summary>
    private const long MigrationLock = 0x56414E544C45; // an application-wide advisory lock key

    private readonly DbDataSource _source;
    private readonly bool _postgres;
    private readonly string _description;

    // SQLite allows one writer; queueing here keeps writers from spinning on a busy database.
    private readonly SemaphoreSlim? _writer;

    /// <summary>
    /// The flag has to agree with the data source: CurrentVersionAsync goes by the connection's
    /// type, the other methods by the flag. The two Open methods keep the pair together.
    /// </summary>
    private SqlStore(DbDataSource source, bool postgres, string description)
    {
        _source = source;
        _postgres = postgres;
        _description = description;
        // One permit, and a maximum of one, so a Release without a matching wait throws instead of
        // quietly letting two writers in. On PostgreSQL the null makes WriteAsync skip the queue.
        _writer = postgres ? null : new SemaphoreSlim(1, 1);
    }

    public bool IsPostgres => _postgres;

    /// <summary>A store in an SQLite file (made when missing).</summary>
    public static SqlStore OpenSqlite(string path)
    {
        // SQLite makes a missing file but not a missing folder. Taking the full path first gives a
        // bare file name a parent, the current directory; a root path has none, hence the check
        // for null.
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        // SQLite keeps foreign key enforcement per connection, so it is set in the connection
        // string for the schema's REFERENCES clauses to hold on each one. The timeout is in
        // seconds and also limits how long a command retries on a locked database.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        };
        return new SqlStore(SqliteFactory.Instance.CreateDataSource(builder.ToString()), postgres: false, "SQLite " + Path.GetFullPath(path));
    }

    /// <summary>A store in PostgreSQL, from a connection string (its password is never shown).</summary>
    public static SqlStore OpenPostgres(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        var settings = builder.ConnectionStringBuilder;
        // Put together from chosen settings rather than from the connection string, which is what
        // leaves the password out. Without a database name PostgreSQL uses the user name, and so
        // does this text.
        var described = "PostgreSQL " + (settings.Host ?? "localhost") + ":" + settings.Port + "/" + (settings.Database ?? settings.Username ?? string.Empty);
        return new SqlStore(builder.Build(), postgres: true, described);
    }

    public string Describe() => _description;

    /// <summary>
    /// The pending steps run in one transaction, so a failure in one of them leaves the schema as
    /// it was, and a run with nothing pending adds nothing. At version 1 with 3 the latest, steps 2
    /// and 3 are applied together.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        // Must come before the transaction begins, because SQLite can't switch to or from WAL
        // inside one.
        if (!_postgres)
        {
            // Kept in the file: once set, every later connection writes ahead to the log.
            await ExecuteAsync(connection, null, "PRAGMA journal_mode=WAL", cancel).ConfigureAwait(false);
        }

        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // The lock belongs to the transaction, so commit or rollback lets it go and no unlock call
        // is needed.
        if (_postgres)
        {
            // Several servers may start at once; one applies the steps, the others wait and find them done.
            await ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(" + MigrationLock + ")", cancel).ConfigureAwait(false);
        }

        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_migrations (version integer PRIMARY KEY, description text NOT NULL, applied_at bigint NOT NULL)", cancel).ConfigureAwait(false);
        // Read after the lock is held, so a server that had to wait sees the versions the first
        // one committed and doesn't repeat its steps.
        var current = await CurrentVersionAsync(connection, transaction, cancel).ConfigureAwait(false);
        // Stops before any step runs. The exception leaves the transaction uncommitted, and
        // disposing it rolls it back.
        if (current > Migrations.Latest)
        {
            throw new InvalidOperationException("the database's schema (version " + current + ") is newer than this server knows (" + Migrations.Latest + ")");
        }

        foreach (var step in Migrations.Steps)
        {
            // Compares with the highest recorded version, not with a list of those applied. A new
            // step therefore needs a number above the existing ones and a place at the end: a
            // lower number would be skipped on databases already past it.
            if (step.Version <= current)
            {
                continue;
            }

            foreach (var statement in step.Statements)
            {
                // A statement meant for PostgreSQL comes back as null on SQLite and is passed
                // over. The step is still recorded below, so step 3 has its row on both databases
                // and their version numbers stay comparable.
                if (Migrations.For(statement, _postgres) is { } sql)
                {
                    await ExecuteAsync(connection, transaction, sql, cancel).ConfigureAwait(false);
                }
            }

            // Written in the same transaction as the step's statements, so a version is on record
            // exactly when its tables are there.
            await using var record = Command(connection, transaction, "INSERT INTO schema_migrations (version, description, applied_at) VALUES (@v, @d, @t)");
            Add(record, "@v", step.Version);
            Add(record, "@d", step.Description);
            Add(record, "@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await record.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancel).ConfigureAwait(false);
    }

    public async Task<int> SchemaVersionAsync(CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        // Works on a database that was never migrated too: the version is then 0, as the table is
        // looked for before it is read.
        return await CurrentVersionAsync(connection, null, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// An id or token hash already in use breaks a unique constraint and surfaces as the provider's
    /// exception, not as a return value.
    /// </summary>
    public async Task CreatePlayerAsync(string id, byte[] tokenHash, string name, long now, CancellationToken cancel)
    {
        await WriteAsync(async connection =>
        {
            await using var command = Command(connection, null, "INSERT INTO players (id, token_hash, name, created_at) VALUES (@id, @hash, @name, @now)");
            Add(command, "@id", id);
            Add(command, "@hash", tokenHash);
            Add(command, "@name", name);
            Add(command, "@now", now);
            await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            // WriteAsync needs a result of some type; this one is dropped.
            return true;
        }, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// The column is unique, so at most one player matches; null means that no player has this
    /// hash.
    /// </summary>
    public Task<PlayerRow?> FindPlayerByTokenAsync(byte[] tokenHash, CancellationToken cancel) =>
        FindPlayerWhereAsync("token_hash = @key", tokenHash, cancel);

    public Task<PlayerRow?> FindPlayerAsync(string id, CancellationToken cancel) =>
        FindPlayerWhereAsync("id = @key", id, cancel);

    /// <summary>
    /// True when the id exists, even if the name stays the same, since the databases count matched
    /// rows rather than changed ones. An unknown id matches none and gives false.
    /// </summary>
    public Task<bool> RenamePlayerAsync(string id, string name, CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            await using var command = Command(connection, null, "UPDATE players SET name = @name WHERE id = @id");
            Add(command, "@name", name);
            Add(command, "@id", id);
            return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
        }, cancel);

    /// <summary>
    /// Has three outcomes: a record hash already stored gives a duplicate without best or rank; a
    /// game without a leaderboard is stored but has neither; otherwise the player's best after this
    /// game is returned with its rank, whether or not this game raised it.
    /// </summary>
    public async Task<SubmitOutcome> SubmitGameAsync(GameSubmission game, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (_postgres)
        {
            return await SubmitInOneStatementAsync(game, cancel).ConfigureAwait(false);
        }

        var stored = await WriteAsync(async connection =>
        {
            // Holds the game, the best and the counts together. If any statement throws, disposal
            // rolls them all back, so the counts can't drift from bests.
            await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
            await using (var insert = Command(connection, transaction, """
                INSERT INTO games (record_hash, player_id, leaderboard, score, moves, undo, at, record)
                VALUES (@hash, @player, @board, @score, @moves, @undo, @at, @record)
                ON CONFLICT (record_hash) DO NOTHING
                RETURNING id
                """))
            {
                AddGame(insert, game);
                // On a conflict DO NOTHING returns no row, so the missing id is the sign of a
                // duplicate.
                if (await insert.ExecuteScalarAsync(cancel).ConfigureAwait(false) is null)
                {
                    await transaction.RollbackAsync(cancel).ConfigureAwait(false);
                    return (Duplicate: true, Best: (PlayerBest?)null);
                }
            }

            PlayerBest? best = null;
            if (game.Leaderboard is { } board)
            {
                // The WHERE leaves the stored best alone unless the new score is strictly higher.
                // With a best of 500, another 500 keeps the earlier time, which places the player
                // ahead in a tie, while 600 replaces score, moves, undo and time together.
                await using var upsert = Command(connection, transaction, """
                    INSERT INTO bests (leaderboard, player_id, score, moves, undo, at)
                    VALUES (@board, @player, @score, @moves, @undo, @at)
                    ON CONFLICT (leaderboard, player_id) DO UPDATE
                    SET score = excluded.score, moves = excluded.moves, undo = excluded.undo, at = excluded.at
                    WHERE excluded.score > bests.score
                    """);
                Add(upsert, "@board", board);
                Add(upsert, "@player", game.PlayerId);
                Add(upsert, "@score", game.Score);
                Add(upsert, "@moves", game.Moves);
                Add(upsert, "@undo", game.Undo ? 1 : 0);
                Add(upsert, "@at", game.At);
                // Has to be read before the upsert runs, as the old score is gone afterwards and
                // its count could no longer be lowered.
                var before = await BestAsync(connection, transaction, board, game.PlayerId, cancel).ConfigureAwait(false);
                await upsert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
                best = await BestAsync(connection, transaction, board, game.PlayerId, cancel).ConfigureAwait(false);
                // The upsert can only insert or raise, so a different score means that the best
                // moved. From 500 to 600, the count of 600 gains one and that of 500 loses one; a
                // first best has no earlier score, so it only adds.
                if (best is not null && best.Score != before?.Score)
                {
                    await CountAsync(connection, transaction, board, best.Score, 1, cancel).ConfigureAwait(false);
                    if (before is not null)
                    {
                        await CountAsync(connection, transaction, board, before.Score, -1, cancel).ConfigureAwait(false);
                    }
                }
            }

            await transaction.CommitAsync(cancel).ConfigureAwait(false);
            return (Duplicate: false, Best: best);
        }, cancel).ConfigureAwait(false);

        if (stored.Duplicate || stored.Best is null)
        {
            return new SubmitOutcome(stored.Duplicate, null, null);
        }

        // The writer's turn is over by now, so counting doesn't hold up other submissions. The
        // rank is that of the moment of counting and may take in games committed in between.
        await using var connection = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        var better = await CountBetterAsync(connection, stored.Best.Leaderboard, stored.Best.Score, cancel).ConfigureAwait(false);
        return new SubmitOutcome(false, stored.Best, better + 1);
    }

    /// <summary>
    /// PostgreSQL: the game, the best, the counts and the rank in one call of the schema's
    /// submit_game, one round trip, atomic as a statement is (see the migration's step 3).
    /// </summary>
    private async Task<SubmitOutcome> SubmitInOneStatementAsync(GameSubmission game, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT stored, best_score, best_moves, best_undo, best_at, better FROM submit_game(@hash, @player, @board, @score, @moves, @undo, @at, @record)");
        AddGame(command, game);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        // A function with OUT parameters returns exactly one row, even when it leaves early, so
        // there is no empty result to handle.
        await reader.ReadAsync(cancel).ConfigureAwait(false);
        // For a duplicate the function returns before it sets the other columns. They are null
        // then and must not be read.
        if (!reader.GetBoolean(0))
        {
            return new SubmitOutcome(true, null, null);
        }

        // Without a leaderboard the function stores the game and stops, which leaves the best's
        // columns null as well.
        if (game.Leaderboard is not { } board || reader.IsDBNull(1))
        {
            return new SubmitOutcome(false, null, null);
        }

        var best = new PlayerBest(board, reader.GetInt64(1), reader.GetInt32(2), reader.GetInt32(3) != 0, reader.GetInt64(4));
        // The function declares this column numeric because PostgreSQL sums bigint into numeric.
        // It is a sum of whole counts, so reading it as a long loses nothing.
        return new SubmitOutcome(false, best, reader.GetInt64(5) + 1);
    }

    public async Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string leaderboard, int limit, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        // The ORDER BY repeats the columns of the bests_order index, so the database can read the
        // first rows from it and stop at the limit instead of sorting the board.
        await using var command = Command(connection, null, """
            SELECT b.player_id, p.name, b.score, b.moves, b.undo, b.at
            FROM bests b JOIN players p ON p.id = b.player_id
            WHERE b.leaderboard = @board
            ORDER BY b.score DESC, b.at, b.player_id
            LIMIT @limit
            """);
        Add(command, "@board", leaderboard);
        Add(command, "@limit", limit);
        var rows = await ReadRowsAsync(command, cancel).ConfigureAwait(false);
        // The rows start at the top of the board, so the first has rank 1 and no equal score
        // before it.
        return Ranked(rows, firstRank: 1, firstScoreBefore: 0);
    }

    /// <summary>
    /// Returns up to limit neighbouring rows in leaderboard order, the player's own among them, or
    /// an empty list when the limit isn't positive or the player has no best on this board.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> AroundAsync(string leaderboard, string playerId, int limit, CancellationToken cancel)
    {
        if (limit <= 0)
        {
            return [];
        }

        await using var connection = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        // The places left beside the player. Each range below fetches up to this many, so one side
        // alone can fill the window when the other is empty. A limit of 1 gives 0, and then only
        // the player's row comes back.
        var side = limit - 1;

        // One round trip: the player's line (part 0), the nearest better ones (1: the same score
        // made earlier, then higher scores from the lowest) and the nearest worse ones (2).
        // The player's values as scalar subqueries, not a join: each range is then an index scan in
        // the index's order (forwards or backwards) that stops at its limit, on either database.
        const string Line = "SELECT b.player_id, p.name, b.score, b.moves, b.undo, b.at FROM bests b JOIN players p ON p.id = b.player_id WHERE b.leaderboard = @board AND ";
        // For a player without a best the subqueries give null, the comparisons match nothing, and
        // no row comes back at all. The pairs (at, player_id) compare time first and id second,
        // the same tie order as the index.
        await using var command = Command(connection, null, """
            WITH me AS (SELECT score, at, player_id FROM bests WHERE leaderboard = @board AND player_id = @player)
            SELECT 0, * FROM (SELECT b.player_id, p.name, b.score, b.moves, b.undo, b.at FROM bests b JOIN players p ON p.id = b.player_id WHERE b.leaderboard = @board AND b.player_id = @player) mine
            UNION ALL SELECT 1, * FROM (
            """ + Line + """
            b.score = (SELECT score FROM me) AND (b.at, b.player_id) < ((SELECT at FROM me), @player) ORDER BY b.at DESC, b.player_id DESC LIMIT @side) same_before
            UNION ALL SELECT 1, * FROM (
            """ + Line + """
            b.score > (SELECT score FROM me) ORDER BY b.score, b.at DESC, b.player_id DESC LIMIT @side) higher
            UNION ALL SELECT 2, * FROM (
            """ + Line + """
            b.score = (SELECT score FROM me) AND (b.at, b.player_id) > ((SELECT at FROM me), @player) ORDER BY b.at, b.player_id LIMIT @side) same_after
            UNION ALL SELECT 2, * FROM (
            """ + Line + """
            b.score < (SELECT score FROM me) ORDER BY b.score DESC, b.at, b.player_id LIMIT @side) lower
            """);
        Add(command, "@board", leaderboard);
        Add(command, "@player", playerId);
        Add(command, "@side", side);
        Row? me = null;
        var above = new List<Row>();
        var below = new List<Row>();
        await using (var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            {
                // Column 0 is the part number, so the row's values start at 1 here, one further on
                // than in ReadRowsAsync.
                var row = new Row(reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt32(4), reader.GetInt32(5) != 0, reader.GetInt64(6));
                switch (reader.GetInt32(0))
                {
                    case 0:
                        me = row;
                        break;
                    case 1:
                        above.Add(row);
                        break;
                    default:
                        below.Add(row);
                        break;
                }
            }
        }

        if (me is null)
        {
            return [];
        }

        // Within each part the rows come nearest first; the parts follow the same order.
        SortNearestFirst(above, better: true);
        // UNION ALL promises no order across its parts, and each list can hold up to twice the
        // wanted rows, one range of equal scores and one beyond. Sorting before the cut makes the
        // front of each list the rows nearest the player.
        SortNearestFirst(below, better: false);

        // About half above; what one side lacks the other gives.
        var wantAbove = Math.Min(above.Count, Math.Max(side / 2, side - below.Count));
        // With a limit of 10 there are 9 places. Two full sides give 4 above and 5 below; only 2
        // rows below give 7 above; only 1 row above gives 8 below.
        var wantBelow = Math.Min(below.Count, side - wantAbove);
        var window = new List<Row>(wantAbove + 1 + wantBelow);
        // The list runs from the nearest row outwards, so it is walked backwards to put the best
        // score first.
        for (var i = wantAbove - 1; i >= 0; i--)
        {
            window.Add(above[i]);
        }

        window.Add(me);
        for (var i = 0; i < wantBelow; i++)
        {
            window.Add(below[i]);
        }

        // Ranks: 1 + the number of better scores. The first row's comes from the database, with
        // the number of rows of its score that lie before the window; the rest follow on.
        await using var counts = Command(connection, null, "SELECT " + Migrations.Histogram.Better
            + ", (SELECT coalesce(sum(n), 0) FROM score_counts WHERE leaderboard = @board AND score = @score)");
        Add(counts, "@board", leaderboard);
        Add(counts, "@score", window[0].Score);
        long higher;
        long sameAsFirst;
        await using (var reader = await counts.ExecuteReaderAsync(cancel).ConfigureAwait(false))
        {
            await reader.ReadAsync(cancel).ConfigureAwait(false);
            higher = reader.GetInt64(0);
            sameAsFirst = reader.GetInt64(1);
        }

        // Counts the rows at the front of the window that share its first score; the group's other
        // rows lie outside the window.
        var firstGroupInWindow = 0;
        while (firstGroupInWindow < window.Count && window[firstGroupInWindow].Score == window[0].Score)
        {
            firstGroupInWindow++;
        }

        // With 10 better scores, 5 rows of the first score and 3 of them in the window, 2 lie
        // before it: those 3 get rank 11 and the next score gets 16. If the whole window has one
        // score, the difference may include rows after it, which does no harm, as Ranked uses the
        // number only when the score changes.
        return Ranked(window, higher + 1, firstScoreBefore: sameAsFirst - firstGroupInWindow);
    }

    public async Task<long?> RankAsync(string leaderboard, string playerId, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        var best = await BestAsync(connection, null, leaderboard, playerId, cancel).ConfigureAwait(false);
        // Counts strictly better scores, so tied players get the same rank; without a best there
        // is no rank and the result is null.
        return best is null ? null : await CountBetterAsync(connection, leaderboard, best.Score, cancel).ConfigureAwait(false) + 1;
    }

    public async Task<IReadOnlyList<PlayerBest>> BestsAsync(string playerId, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT leaderboard, score, moves, undo, at FROM bests WHERE player_id = @player ORDER BY leaderboard");
        Add(command, "@player", playerId);
        var bests = new List<PlayerBest>();
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            bests.Add(new PlayerBest(reader.GetString(0), reader.GetInt64(1), reader.GetInt32(2), reader.GetInt32(3) != 0, reader.GetInt64(4)));
        }

        return bests;
    }

    public async Task<IReadOnlyList<UnlockedAchievement>> AchievementsAsync(string playerId, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        // The achievement's id breaks ties between unlocks of the same moment, which keeps the
        // order the same from call to call.
        await using var command = Command(connection, null, "SELECT achievement, at FROM achievements WHERE player_id = @player ORDER BY at, achievement");
        Add(command, "@player", playerId);
        var unlocked = new List<UnlockedAchievement>();
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            unlocked.Add(new UnlockedAchievement(reader.GetString(0), reader.GetInt64(1)));
        }

        return unlocked;
    }

    /// <summary>
    /// True the first time only. A repeat hits the primary key, changes no row and keeps the time
    /// of the first unlock.
    /// </summary>
    public Task<bool> UnlockAchievementAsync(string playerId, string achievement, long now, CancellationToken cancel) =>
        WriteAsync(async connection =>
        {
            await using var command = Command(connection, null, "INSERT INTO achievements (player_id, achievement, at) VALUES (@player, @id, @now) ON CONFLICT (player_id, achievement) DO NOTHING");
            Add(command, "@player", playerId);
            Add(command, "@id", achievement);
            Add(command, "@now", now);
            return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
        }, cancel);

    /// <summary>
    /// Call it once writes have ended: a WriteAsync still running would release a disposed
    /// semaphore and throw.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _source.DisposeAsync().ConfigureAwait(false);
        _writer?.Dispose();
        if (!_postgres)
        {
            // Pooled SQLite connections keep the file open after they are closed, so the pools are
            // emptied to let go of it. The call covers the whole process, other SQLite stores
            // included.
            SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>
    /// A leaderboard line before its rank is known; Ranked adds the rank once the rows to return
    /// are settled.
    /// </summary>
    private sealed record Row(string PlayerId, string Name, long Score, int Moves, bool Undo, long At);

    /// <summary>Ranks along rows in leaderboard order: equal scores share a rank.</summary>
    /// <param name="firstRank">The first row's rank.</param>
    /// <param name="firstScoreBefore">Rows of the first row's score that come before the first row.</param>
    private static List<LeaderboardEntry> Ranked(List<Row> rows, long firstRank, long firstScoreBefore)
    {
        var entries = new List<LeaderboardEntry>(rows.Count);
        var rank = firstRank;
        var position = firstRank + firstScoreBefore; // the first row's place counting every row before it
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // The position grows with each row, but the rank takes it over only when the score
            // changes: scores 900, 900, 800 from the top get ranks 1, 1, 3.
            if (i > 0 && row.Score != rows[i - 1].Score)
            {
                rank = position;
            }

            entries.Add(new LeaderboardEntry(rank, row.PlayerId, row.Name, row.Score, row.Moves, row.Undo, row.At));
            position++;
        }

        return entries;
    }

    private static void SortNearestFirst(List<Row> rows, bool better)
    {
        // Leaderboard order is score down, then time and player up; the nearest better row is the
        // last of them in that order, the nearest worse one the first.
        rows.Sort((a, b) =>
        {
            var order = b.Score.CompareTo(a.Score);
            if (order == 0)
            {
                order = a.At.CompareTo(b.At);
            }

            // A player has one best per board, so the id settles every remaining tie. No two rows
            // compare as equal, and it doesn't matter that List.Sort is unstable.
            if (order == 0)
            {
                order = string.CompareOrdinal(a.PlayerId, b.PlayerId);
            }

            return better ? -order : order;
        });
    }

    /// <summary>
    /// Reads by position, so the query must select player id, name, score, moves, undo and time in
    /// that order.
    /// </summary>
    private static async Task<List<Row>> ReadRowsAsync(DbCommand command, CancellationToken cancel)
    {
        var rows = new List<Row>();
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            rows.Add(new Row(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt32(3), reader.GetInt32(4) != 0, reader.GetInt64(5)));
        }

        return rows;
    }

    /// <summary>
    /// Inside a transaction, pass it along: the submission relies on seeing its own uncommitted
    /// upsert here.
    /// </summary>
    private static async Task<PlayerBest?> BestAsync(DbConnection connection, DbTransaction? transaction, string leaderboard, string playerId, CancellationToken cancel)
    {
        await using var command = Command(connection, transaction, "SELECT score, moves, undo, at FROM bests WHERE leaderboard = @board AND player_id = @player");
        Add(command, "@board", leaderboard);
        Add(command, "@player", playerId);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await reader.ReadAsync(cancel).ConfigureAwait(false) ? new PlayerBest(leaderboard, reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2) != 0, reader.GetInt64(3)) : null;
    }

    /// <summary>Moves one best into (+1) or out of (-1) a score's count and its block's.</summary>
    private static async Task CountAsync(DbConnection connection, DbTransaction transaction, string leaderboard, long score, int delta, CancellationToken cancel)
    {
        // Lowering a count is the same upsert with -1, since the row is already there from when
        // the best was counted. A count may fall to 0 and stay, adding nothing to the sums. A move
        // from 520 to 600 stays in block 2, whose count goes up and down by one; from 500 it
        // leaves block 1.
        await using var command = Command(connection, transaction, """
            INSERT INTO score_counts (leaderboard, score, n) VALUES (@board, @score, @d)
            ON CONFLICT (leaderboard, score) DO UPDATE SET n = score_counts.n + excluded.n;
            INSERT INTO score_blocks (leaderboard, block, n) VALUES (@board, @score >> 8, @d)
            ON CONFLICT (leaderboard, block) DO UPDATE SET n = score_blocks.n + excluded.n
            """);
        Add(command, "@board", leaderboard);
        Add(command, "@score", score);
        Add(command, "@d", (long)delta);
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    private static async Task<long> CountBetterAsync(DbConnection connection, string leaderboard, long score, CancellationToken cancel)
    {
        // For a score of 600, in block 2, this sums the blocks from 3 up and then the single
        // scores from 601 to 767.
        await using var command = Command(connection, null, "SELECT " + Migrations.Histogram.Better);
        Add(command, "@board", leaderboard);
        Add(command, "@score", score);
        // The sum arrives as a decimal from PostgreSQL and as a long from SQLite, so it is
        // converted rather than cast.
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    private async Task<PlayerRow?> FindPlayerWhereAsync(string condition, object key, CancellationToken cancel)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT id, name, created_at FROM players WHERE " + condition);
        Add(command, "@key", key);
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await reader.ReadAsync(cancel).ConfigureAwait(false) ? new PlayerRow(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)) : null;
    }

    /// <summary>
    /// The work must not call WriteAsync again: the semaphore doesn't know its holder, so on SQLite
    /// the inner call would wait for the outer one without end.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken cancel)
    {
        if (_writer is not null)
        {
            // Waits outside the try, so a cancelled wait doesn't release a permit it never got.
            await _writer.WaitAsync(cancel).ConfigureAwait(false);
        }

        try
        {
            await using var connection = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
            // Awaited here rather than handed back as a task, so the connection stays open and the
            // permit held until the work is done.
            return await work(connection).ConfigureAwait(false);
        }
        finally
        {
            _writer?.Release();
        }
    }

    private static async Task<int> CurrentVersionAsync(DbConnection connection, DbTransaction? transaction, CancellationToken cancel)
    {
        // Looks for the table first because selecting from a missing one is an error, which on
        // PostgreSQL would also spoil the transaction around it. A table of this name in another
        // schema doesn't count.
        var exists = IsPostgresConnection(connection)
            ? "SELECT count(*) FROM information_schema.tables WHERE table_name = 'schema_migrations' AND table_schema = current_schema()"
            : "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_migrations'";
        await using (var check = Command(connection, transaction, exists))
        {
            if (Convert.ToInt64(await check.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) == 0)
            {
                return 0;
            }
        }

        // The table can exist without rows, as it does during a first migration; max is null then
        // and becomes 0.
        await using var command = Command(connection, transaction, "SELECT coalesce(max(version), 0) FROM schema_migrations");
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool IsPostgresConnection(DbConnection connection) => connection is NpgsqlConnection;

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

#pragma warning disable CA2100 // every statement is a constant of this class; values go in as parameters
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        // The SQLite provider refuses a command that doesn't carry its connection's open
        // transaction, so callers inside one must pass it on.
        command.Transaction = transaction;
        return command;
    }
#pragma warning restore CA2100

    /// <summary>A submitted game's values, by the names the insert and the submission function both use.</summary>
    private static void AddGame(DbCommand command, GameSubmission game)
    {
        Add(command, "@hash", game.RecordHash);
        Add(command, "@player", game.PlayerId);
        // A parameter's missing value has to be DBNull, not null, and DBNull says nothing about
        // its type, so text is stated here.
        Add(command, "@board", (object?)game.Leaderboard ?? DBNull.Value, DbType.String);
        Add(command, "@score", game.Score);
        Add(command, "@moves", game.Moves);
        // The column and the function's parameter are integers, and PostgreSQL doesn't turn a
        // boolean into one by itself.
        Add(command, "@undo", game.Undo ? 1 : 0);
        Add(command, "@at", game.At);
        Add(command, "@record", game.Record);
    }

    private static void Add(DbCommand command, string name, object value, DbType? type = null)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        // Left unset, the type is worked out by the provider from the value.
        if (type is { } t)
        {
            parameter.DbType = t;
        }

        command.Parameters.Add(parameter);
    }
}
