using System.Buffers.Binary;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Mono.Unix.Native;
using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>What stands at a path, the path itself looked at (a link is not followed).</summary>
public enum PathEntry
{
    Missing,
    RegularFile,
    Directory,
    SymbolicLink,

    /// <summary>A device, a FIFO, a socket.</summary>
    Other,
}

/// <summary>
/// The files of the games database looked at before SQLite opens them for writing: what stands at
/// the database's path, its header, and the write-ahead log beside it. SQLite merges a log it
/// finds into the database as soon as it opens it, so a log left there by another database would
/// overwrite this one's tables before any check could see them: a log is merged only when a copy
/// of the two merged in a private folder passes the check and keeps the database's own stamp.
/// </summary>
internal static class GamesStoreFiles
{
    private const int DatabaseHeaderBytes = 100;
    private const int LogHeaderBytes = 32;

    private static ReadOnlySpan<byte> DatabaseMagic => "SQLite format 3\0"u8;

    private static bool IsUnix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>What stands at <paramref name="path"/>; a symbolic link is reported as one, not followed.</summary>
    public static PathEntry Entry(string path) => RegularFile.Entry(path);

    /// <summary>Renames whatever stands at <paramref name="path"/> (a link itself, not what it names); nothing there: nothing done.</summary>
    public static void MoveAside(string path, string aside)
    {
        var entry = Entry(path);
        if (entry == PathEntry.Missing)
        {
            return;
        }

        if (IsUnix)
        {
            if (Syscall.rename(path, aside) != 0)
            {
                throw new IOException(path + " cannot be moved aside: " + Stdlib.strerror(Stdlib.GetLastError()));
            }

            return;
        }

        if (entry == PathEntry.Directory)
        {
            Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside, overwrite: true);
        }
    }

    /// <summary>
    /// Looks at the database's files before they are opened. Returns why the database is damaged
    /// (it is then moved aside), or null when it may be opened; a link or something other than a
    /// file at the log's path, or a log that is not the database's own, is moved aside here with
    /// one error line, the database left as it is.
    /// </summary>
    public static string? Inspect(string path, IEngineLog log)
    {
        switch (Entry(path))
        {
            case PathEntry.SymbolicLink:
                return "a symbolic link stands at its path; it is not followed";
            case PathEntry.Directory:
                return "a directory stands at its path";
            case PathEntry.Other:
                return "something other than a regular file stands at its path";
            case PathEntry.RegularFile:
                if (HeaderProblem(path) is { } problem)
                {
                    return problem;
                }

                break;
        }

        foreach (var suffix in (string[])["-wal", "-shm"])
        {
            var companion = path + suffix;
            var entry = Entry(companion);
            if (entry is not PathEntry.Missing and not PathEntry.RegularFile)
            {
                var aside = MoveCompanionAside(companion);
                log.Error("games database " + path + ": " + (entry == PathEntry.SymbolicLink ? "a symbolic link" : "something other than a file")
                          + " stands at " + Path.GetFileName(companion) + "; moved aside to " + Path.GetFileName(aside) + ", the database is left as it is");
            }
        }

        if (Entry(path + "-wal") == PathEntry.RegularFile && ForeignLog(path) is { } foreign)
        {
            var wal = MoveCompanionAside(path + "-wal");
            if (Entry(path + "-shm") == PathEntry.RegularFile)
            {
                MoveCompanionAside(path + "-shm");
            }

            log.Error("games database " + path + ": the write-ahead log beside it is not its own (" + foreign + "); the log is moved aside to "
                      + Path.GetFileName(wal) + " and the database is left as it is");
        }

        return null;
    }

    private static string MoveCompanionAside(string companion)
    {
        var aside = companion + ".foreign-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        MoveAside(companion, aside);
        return aside;
    }

    /// <summary>Why the first bytes of the file are no SQLite database's; null when they are (or the file is empty: a new database).</summary>
    private static string? HeaderProblem(string path)
    {
        var header = ReadStart(path, DatabaseHeaderBytes);
        if (header.Length == 0)
        {
            return null;
        }

        if (header.Length < DatabaseHeaderBytes || !header.AsSpan().StartsWith(DatabaseMagic))
        {
            return "it is no SQLite database: its header does not match";
        }

        return null;
    }

    /// <summary>Why the log beside the database is not its own; null when it is, or when SQLite would ignore it anyway.</summary>
    private static string? ForeignLog(string path)
    {
        var logHeader = ReadStart(path + "-wal", LogHeaderBytes);
        var magic = logHeader.Length == LogHeaderBytes ? BinaryPrimitives.ReadUInt32BigEndian(logHeader) : 0;
        if (magic is not (0x377f0682 or 0x377f0683))
        {
            // No log header SQLite accepts: it starts the log afresh and merges nothing.
            return null;
        }

        // Making the database a logging one writes its first page to the file: a log beside no
        // database (or an empty one) is not its own.
        var header = Entry(path) == PathEntry.RegularFile ? ReadStart(path, DatabaseHeaderBytes) : [];
        if (header.Length < DatabaseHeaderBytes)
        {
            return "no database stands beside it";
        }

        var databasePage = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(16));
        var pageSize = databasePage == 1 ? 65536u : databasePage;
        var logPage = BinaryPrimitives.ReadUInt32BigEndian(logHeader.AsSpan(8));
        if (logPage != pageSize)
        {
            return "its pages are of " + logPage + " bytes, the database's of " + pageSize;
        }

        // Merged in a private copy: the result must pass the check and keep the database's stamp.
        DirectoryInfo? scratch = null;
        try
        {
            scratch = Directory.CreateTempSubdirectory("vantle-games-check-");
            var merged = Path.Combine(scratch.FullName, "merged.db");
            var alone = Path.Combine(scratch.FullName, "alone.db");
            File.Copy(path, merged);
            File.Copy(path + "-wal", merged + "-wal");
            File.Copy(path, alone);
            var own = ReadStamp(alone, check: false);
            (string Store, long Generation)? after;
            try
            {
                after = ReadStamp(merged, check: true);
            }
            catch (Exception e) when (e is SqliteException or DamagedStoreException)
            {
                return "merged with it, the database fails its check: " + e.Message;
            }

            if (own is { } before)
            {
                if (after is not { } result)
                {
                    return "it would remove the database's stamp";
                }

                if (!string.Equals(result.Store, before.Store, StringComparison.Ordinal))
                {
                    return "it was written by another database";
                }

                if (result.Generation < before.Generation)
                {
                    return "it is older than the database";
                }
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or DamagedStoreException)
        {
            // The check itself could not be made (no room for the copies): SQLite is left to it.
            return null;
        }
        finally
        {
            try
            {
                scratch?.Delete(recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary folder left behind is the system's to clear.
            }
        }
    }

    /// <summary>The stamp of a database file (null when it has none), after its check when asked.</summary>
    private static (string Store, long Generation)? ReadStamp(string file, bool check)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        connection.Open();
        if (check)
        {
            GamesStore.Check(connection);
        }

        using var exists = connection.CreateCommand();
        exists.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'stamp'";
        if (Convert.ToInt64(exists.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
        {
            return null;
        }

        using var read = connection.CreateCommand();
        read.CommandText = "SELECT store, generation FROM stamp WHERE id = 1";
        using var reader = read.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetInt64(1)) : null;
    }

    /// <summary>Up to <paramref name="count"/> bytes from the start of a regular file (fewer when it is shorter).</summary>
    private static byte[] ReadStart(string path, int count)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[count];
        var total = 0;
        while (total < count)
        {
            var read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        return total == count ? buffer : buffer[..total];
    }
}
