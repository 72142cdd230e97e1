/*
 * Checks how GamesStore keeps profiles, scores, achievements and games, and what it does when its
 * database file cannot be used. Most tests open a store, write to it, close it and open it again,
 * so the second store can only know what reached the file. The recovery tests first plant
 * something at the path, then look at three things together: whether the store works, whether its
 * Path is the file or null, and which error the engine's log recorded. A damaged or misplaced
 * entry is moved aside, while a locked or newer file stays untouched and the store runs in memory.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Platform;

/// <summary>The local games service's database on a temporary file.</summary>
public sealed class GamesStoreTests : IDisposable
{
    private const string Board = "main";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with its own
    /// engine and log. The exact error counts below rely on that.
    /// </summary>
    private readonly TestEngine _engine = new();

    private string DbPath => Path.Combine(_engine.DataDirectory, GamesStore.FileName);

    public void Dispose() => _engine.Dispose();

    private GamesStore Open() => GamesStore.Open(_engine.DataDirectory, _engine.Log);

    /// <summary>Runs SQL on the file through a connection of its own, as another program would.</summary>
    private object? Raw(string sql)
    {
        // Without pooling, disposing the connection really closes the file. A pooled connection
        // would stay open and could disturb the later deletes, byte comparisons and reopening.
        using var connection = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Gives the first column of the first row, or null when the SQL yields no row. SQLite
        // integers arrive as long.
        return command.ExecuteScalar();
    }

    [Fact]
    public void Scores_achievements_and_games_are_kept_across_a_reopen()
    {
        string id;
        using (var store = Open())
        {
            id = store.EnsureProfile("ada", 1000).Id;
            store.AddScore(Board, id, 5000, 2000);
            // Above int.MaxValue (2,147,483,647), so a score cut to 32 bits anywhere on the way
            // would fail the checks after the reopen.
            store.AddScore(Board, id, 3_000_000_000, 3000);
            store.Unlock(id, GamesAchievements.Tile128, 4000);
            store.AddGame(id, new PlayRecord(5000, 256, 6, Finished: true, 90), 5000);
        }

        using (var store = Open())
        {
            // The name finds the stored profile, so the same id comes back and the later time of
            // 9999 makes no second one. The comparison is by value, against a newly built record.
            Assert.Equal(new GamesProfile(id, "ada"), store.EnsureProfile("ada", 9999));
            Assert.Equal(new LeaderboardScore(3_000_000_000, 1, DateTimeOffset.FromUnixTimeMilliseconds(3000)), store.BestScore(Board, id));
            Assert.Equal([3_000_000_000L, 5000L], store.TopScores(Board, 10).Select(s => s.Value));
            Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(4000), store.Unlocked(id)[GamesAchievements.Tile128]);
            Assert.Equal(new PlayStatistics(1, 256, 6, 5000), store.Statistics(id));
            Assert.Equal(DbPath, store.Path);
        }

        Assert.Empty(_engine.Log.Errors);
    }

    [Theory]
    [InlineData("Robert'); DROP TABLE scores;--", "board' OR '1'='1")]
    [InlineData("\"quoted\" name", "\"; DELETE FROM profiles; --")]
    [InlineData("Zoë 名前 %_\\", "$board")]
    public void Names_and_identifiers_with_quotes_and_sql_text_are_stored_as_they_are(string name, string leaderboard)
    {
        using (var store = Open())
        {
            // If the name were pasted into the SQL text, its quote would end the literal early.
            // Getting the same name back shows it travels as data.
            var profile = store.EnsureProfile(name, 1);
            Assert.Equal(name, profile.Name);
            store.AddScore(leaderboard, profile.Id, long.MaxValue, 2);
            store.AddScore(Board, profile.Id, 7, 2);
            // The rename adds one more quote, so the update path is tried with such text as well
            // as the insert path.
            Assert.True(store.RenameProfile(profile.Id, name + "'"));
        }

        using (var store = Open())
        {
            // Two boards hold one score each. Read as SQL, a board named "board' OR '1'='1" would
            // match the row on the main board too, and Single would fail on two rows.
            var top = Assert.Single(store.TopScores(leaderboard, 10));
            Assert.Equal((name + "'", long.MaxValue), (top.ProfileName, top.Value));
            Assert.Equal(7, Assert.Single(store.TopScores(Board, 10)).Value);
        }
    }

    [Fact]
    public void Scores_submitted_in_the_same_instant_are_all_kept_and_ranked_and_a_repeated_one_once()
    {
        using var store = Open();
        var a = store.EnsureProfile("a", 1).Id;
        var b = store.EnsureProfile("b", 1).Id;
        Assert.True(store.AddScore(Board, a, 100, 10));
        Assert.True(store.AddScore(Board, a, 120, 10));
        // A repeat is recognised by board, profile and value, not by time: 100 from the same
        // player at 11 is refused, though the time differs. The same 100 from player b below is a
        // new score.
        Assert.False(store.AddScore(Board, a, 100, 11));
        Assert.True(store.AddScore(Board, b, 100, 10));
        Assert.True(store.AddScore(Board, b, 300, 10));
        Assert.True(store.AddScore(Board, b, 50, 10));

        Assert.Equal([300L, 120L, 100L, 100L, 50L], store.TopScores(Board, 10).Select(s => s.Value));
        // The refused repeat must not move the date, so the 100 still carries the time 10 of its
        // first submission.
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(10), store.TopScores(Board, 10).First(s => s.ProfileId == a && s.Value == 100).Date);
        // The rank counts across players: the board reads 300, 120, 100, 100, 50, so a's best of
        // 120 stands second behind b's 300.
        Assert.Equal(2, store.BestScore(Board, a)!.Rank);
        Assert.Equal(1, store.BestScore(Board, b)!.Rank);
        Assert.Null(store.BestScore("other", a));
        Assert.Null(store.BestScore(Board, "nobody"));
    }

    [Fact]
    public void An_achievement_unlocks_once_and_keeps_its_first_time()
    {
        using var store = Open();
        var id = store.EnsureProfile("a", 1).Id;
        Assert.True(store.Unlock(id, GamesAchievements.Chain8, 100));
        // The return value tells whether this call did the unlocking. The second call gives false
        // and leaves the stored time at 100.
        Assert.False(store.Unlock(id, GamesAchievements.Chain8, 200));
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(100), store.Unlocked(id)[GamesAchievements.Chain8]);
    }

    /// <summary>
    /// Three ways to be no database: plain words, a valid 16-byte SQLite header followed by 4080
    /// bytes of junk (4096 in all), and a page of zeros. The second gets past a check of the header
    /// alone.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "text", Encoding.UTF8.GetBytes("this is not a database at all, just some words") },
        { "header and junk", [.. Encoding.ASCII.GetBytes("SQLite format 3\0"), .. Enumerable.Range(0, 4080).Select(i => (byte)(i * 7))] },
        { "empty page", new byte[4096] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_corrupt_file_is_moved_aside_with_one_error_and_a_fresh_store_works(string what, byte[] content)
    {
        // Planted before the first open, so the store meets the bad content when it starts.
        File.WriteAllBytes(DbPath, content);

        using (var store = Open())
        {
            var id = store.EnsureProfile("a", 1).Id;
            store.AddScore(Board, id, 42, 2);
            Assert.Equal(42, store.BestScore(Board, id)!.Value);
            Assert.Equal(DbPath, store.Path);
        }

        var error = Assert.Single(_engine.Log.Errors);
        Assert.Contains("moved aside", error, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(_engine.DataDirectory, GamesStore.FileName + ".corrupt-*"));
        // Equal bytes show that the bad file was renamed whole, not repaired or partly overwritten
        // before it was put aside.
        Assert.Equal(content, File.ReadAllBytes(aside));
        // Opening once more shows that the replacement is a lasting file: the 42 is read back, and
        // the error count below stays at one.
        using (var reopened = Open())
        {
            Assert.Equal(42, reopened.TopScores(Board, 1).Single().Value);
        }

        Assert.Single(_engine.Log.Errors);
        // The label only names the case in the test results. The discard counts as a use of the
        // parameter, which the xUnit analyzer asks for.
        _ = what;
    }

    [Fact]
    public void A_file_written_by_a_newer_build_is_left_alone_and_the_store_runs_in_memory()
    {
        // Makes a well-formed database whose version lies above the one the store knows. It is
        // healthy, so it must not be treated like a corrupt file.
        Raw("CREATE TABLE future (x); PRAGMA user_version = 99");

        var before = File.ReadAllBytes(DbPath);
        using (var store = Open())
        {
            var id = store.EnsureProfile("a", 1).Id;
            store.AddScore(Board, id, 1, 1);
            // A null Path is how the store tells that it has no file behind it and that its scores
            // end with the run.
            Assert.Null(store.Path);
        }

        Assert.Contains("newer build", Assert.Single(_engine.Log.Errors), StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(DbPath));
    }

    [Fact]
    public void A_directory_that_cannot_hold_the_file_leaves_a_working_store_in_memory()
    {
        // An ordinary file stands where the data directory should be, so nothing can be created
        // beneath it, whatever rights the user running the tests has.
        var blocker = Path.Combine(_engine.DataDirectory, "not-a-directory");
        File.WriteAllText(blocker, "x");

        using var store = GamesStore.Open(blocker, _engine.Log);
        var id = store.EnsureProfile("a", 1).Id;
        store.AddScore(Board, id, 9, 1);
        Assert.Equal(9, store.BestScore(Board, id)!.Value);
        Assert.Null(store.Path);
        Assert.Contains("in memory", Assert.Single(_engine.Log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_database_of_the_first_schema_is_migrated_and_keeps_its_scores()
    {
        string id;
        using (var store = Open())
        {
            id = store.EnsureProfile("a", 1).Id;
            store.AddScore(Board, id, 77, 1);
        }

        // Turns a current file back into one of the first schema by removing the two tables that
        // schema lacks and setting the version to 1. The profile and its score of 77 stay in
        // place.
        Raw("DROP TABLE games; DROP TABLE stamp; PRAGMA user_version = 1");

        using (var store = Open())
        {
            Assert.Equal(77, store.BestScore(Board, id)!.Value);
            // Needs the games table dropped above, so it works only if the open has created that
            // table again.
            store.AddGame(id, new PlayRecord(77, 8, 2, Finished: true), 2);
            Assert.Equal(1, store.Statistics(id).GamesPlayed);
        }

        // The cast matters because Raw returns a boxed long, and the two values are compared as
        // objects.
        Assert.Equal((long)GamesStore.SchemaVersion, Raw("PRAGMA user_version"));
        Assert.Empty(_engine.Log.Errors);
    }

    /// <summary>Files whose schema version makes no sense, set through a connection of their own.</summary>
    [Theory]
    [InlineData("PRAGMA user_version = -1", "schema version is -1")]
    [InlineData("CREATE TABLE profiles (id TEXT); PRAGMA user_version = 0", "holds tables but no schema version")]
    [InlineData("DROP TABLE stamp; DROP TABLE games; CREATE TABLE games (x); PRAGMA user_version = 1", "do not match its schema version 1")]
    public void A_file_whose_schema_version_makes_no_sense_is_moved_aside_and_a_fresh_store_works(string sql, string said)
    {
        // Lays down a sound database first. The SQL of the first and third cases alters it: one
        // only sets the version to -1, the other leaves a games table of the wrong shape under
        // version 1.
        using (var store = Open())
        {
            store.EnsureProfile("a", 1);
        }

        // This case creates its own profiles table, which would fail beside the existing one. With
        // the file deleted, Raw starts an empty database and leaves it with a table but version 0.
        if (sql.Contains("user_version = 0", StringComparison.Ordinal))
        {
            File.Delete(DbPath);
        }

        Raw(sql);
        using (var store = Open())
        {
            var id = store.EnsureProfile("a", 1).Id;
            store.AddScore(Board, id, 5, 1);
            Assert.Equal(DbPath, store.Path);
        }

        // The sound first open logs nothing, so the single error comes from the second open and
        // must name both the reason and the move.
        var error = Assert.Single(_engine.Log.Errors);
        Assert.Contains(said, error, StringComparison.Ordinal);
        Assert.Contains("moved aside", error, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(_engine.DataDirectory, GamesStore.FileName + ".corrupt-*"));
    }

    public enum Occupant
    {
        /// <summary>A symbolic link to another program's database.</summary>
        LinkToDatabase,

        /// <summary>A directory.</summary>
        Directory,
    }

    [Theory]
    [InlineData(Occupant.LinkToDatabase)]
    [InlineData(Occupant.Directory)]
    public void What_is_not_a_file_at_the_path_is_moved_aside_unfollowed_and_a_fresh_store_works(Occupant occupant)
    {
        var other = Path.Combine(_engine.DataDirectory, "other.db");
        // The directory does not exist yet, and opening the store creates it. This yields a
        // genuine database to stand in as the other program's.
        using (var store = GamesStore.Open(Path.Combine(_engine.DataDirectory, "elsewhere"), _engine.Log))
        {
            store.EnsureProfile("someone", 1);
        }

        File.Move(Path.Combine(_engine.DataDirectory, "elsewhere", GamesStore.FileName), other);
        var before = File.ReadAllBytes(other);
        if (occupant == Occupant.LinkToDatabase)
        {
            // The target is a usable store, so an open that followed the link would succeed and
            // write the new profile into the other program's file. The byte comparison below would
            // show it.
            File.CreateSymbolicLink(DbPath, other);
        }
        else
        {
            Directory.CreateDirectory(DbPath);
        }

        using (var store = Open())
        {
            store.AddScore(Board, store.EnsureProfile("a", 1).Id, 5, 1);
            Assert.Equal(DbPath, store.Path);
        }

        Assert.Contains("moved aside", Assert.Single(_engine.Log.Errors), StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(other));
        // A regular file at the path means that the link or directory itself has gone and a new
        // database was made in its place.
        Assert.Equal(PathEntry.RegularFile, GamesStoreFiles.Entry(DbPath));
        // Looks for entries of any kind, since GetFiles would miss a directory that was moved
        // aside.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_engine.DataDirectory, GamesStore.FileName + ".corrupt-*"));
        Assert.Equal(occupant == Occupant.LinkToDatabase ? PathEntry.SymbolicLink : PathEntry.Directory, GamesStoreFiles.Entry(aside));
    }

    [Fact]
    public void A_file_locked_by_another_program_is_left_alone_and_the_run_keeps_its_scores_in_memory()
    {
        string id;
        using (var store = Open())
        {
            id = store.EnsureProfile("a", 1).Id;
            store.AddScore(Board, id, 5_000_000_000, 1);
        }

        // Taken after the store has closed and before the lock, as the reference for showing that
        // neither the holder nor the refused open changed the file.
        var before = File.ReadAllBytes(DbPath);
        using (var holder = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
        {
            holder.Open();
            using var exclusive = holder.CreateCommand();
            // A program that keeps the file to itself (no shared index), in the middle of a write.
            exclusive.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE stamp SET generation = generation + 1";
            // The update is never committed, so closing the holder rolls it back and the file can
            // be compared byte for byte afterwards.
            exclusive.ExecuteNonQuery();

            // The lock outlasts this store, which is disposed before the holder. Waiting longer
            // than 50 ms could not help and would only slow the test.
            using var store = GamesStore.Open(_engine.DataDirectory, _engine.Log, busyMs: 50);
            Assert.Null(store.Path);
            store.AddScore(Board, store.EnsureProfile("a", 2).Id, 100, 2);
            // The best is 100 and not the 5,000,000,000 in the file, so the store in memory starts
            // empty and does not mix in what is on disk.
            Assert.Equal(100, store.BestScore(Board, store.EnsureProfile("a", 2).Id)!.Value);
        }

        var error = Assert.Single(_engine.Log.Errors);
        Assert.Contains("is locked by another program", error, StringComparison.Ordinal);
        Assert.Contains("tried again at the next start", error, StringComparison.Ordinal);
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_engine.DataDirectory), e => e.Contains(".corrupt-", StringComparison.Ordinal) || e.Contains(".foreign-", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        using var next = Open();
        // With the lock gone, the next open uses the file again and finds the earlier score under
        // the same profile id.
        Assert.Equal(5_000_000_000, next.BestScore(Board, id)!.Value);
    }

    /// <summary>
    /// A store left open (as at a kill): its log still beside the file. Copies of the file and its
    /// log taken now are what a killed run leaves behind.
    /// </summary>
    private static void CopyWhileOpen(string fromDirectory, string toDirectory, bool withDatabase)
    {
        var from = Path.Combine(fromDirectory, GamesStore.FileName);
        var to = Path.Combine(toDirectory, GamesStore.FileName);
        Directory.CreateDirectory(toDirectory);
        // Without the database, only the log files are planted, beside whatever database the
        // target directory already has.
        if (withDatabase)
        {
            File.Copy(from, to, overwrite: true);
        }

        // SQLite normally removes the log when the last connection closes, so call this while the
        // store is open and has written something. File.Copy throws if the log is missing.
        File.Copy(from + "-wal", to + "-wal", overwrite: true);
        File.Copy(from + "-shm", to + "-shm", overwrite: true);
    }

    [Fact]
    public void The_log_a_killed_run_left_is_merged_and_keeps_its_scores()
    {
        var killed = Path.Combine(_engine.DataDirectory, "killed");
        using (var store = Open())
        {
            var id = store.EnsureProfile("a", 1).Id;
            store.AddScore(Board, id, 123, 1);
            store.AddScore(Board, id, 456, 2);
            // Must run inside the using block: closing the store would merge the log into the file
            // and leave nothing to recover.
            CopyWhileOpen(_engine.DataDirectory, killed, withDatabase: true);
        }

        // Guards the test itself, since with an empty log the scores below would prove nothing
        // about merging.
        Assert.True(new FileInfo(Path.Combine(killed, GamesStore.FileName + "-wal")).Length > 0);
        using (var store = GamesStore.Open(killed, _engine.Log))
        {
            Assert.Equal([456L, 123L], store.TopScores(Board, 10).Select(s => s.Value));
        }

        Assert.Empty(_engine.Log.Errors);
    }

    [Fact]
    public void A_log_left_by_another_database_is_moved_aside_and_the_file_keeps_its_own_tables()
    {
        using (var store = Open())
        {
            store.AddScore(Board, store.EnsureProfile("mine", 1).Id, 777, 1);
        }

        var elsewhere = Path.Combine(_engine.DataDirectory, "elsewhere");
        using (var other = GamesStore.Open(elsewhere, _engine.Log))
        {
            var id = other.EnsureProfile("theirs", 1).Id;
            other.AddScore(Board, id, 1, 1);
            other.AddScore(Board, id, 2, 2);
            // Puts the other database's log next to this one's closed file. SQLite checks a log by
            // its own checksums and not by its owner, so replaying it would lay foreign pages over
            // these tables.
            CopyWhileOpen(elsewhere, _engine.DataDirectory, withDatabase: false);
        }

        using (var store = Open())
        {
            // Single also rules out the two scores of "theirs": only the row written before the
            // log was swapped in may appear.
            Assert.Equal(("mine", 777L), store.TopScores(Board, 10).Select(s => (s.ProfileName, s.Value)).Single());
        }

        Assert.Contains("is not its own", Assert.Single(_engine.Log.Errors), StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(_engine.DataDirectory, GamesStore.FileName + "-wal.foreign-*"));
        // The fault lies in the log alone, so the database must not be moved aside as corrupt.
        Assert.Empty(Directory.GetFiles(_engine.DataDirectory, GamesStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void The_file_uses_write_ahead_logging()
    {
        using var store = Open();
        store.EnsureProfile("a", 1);
        // Write-ahead mode is recorded in the database file, so a separate connection can see it.
        Assert.Equal("wal", Raw("PRAGMA journal_mode"));
    }
}
