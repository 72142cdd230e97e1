/*
 * Opens a database store for one test and clears it away afterwards, in SQLite or PostgreSQL.
 * OpenAsync builds on OpenUnmigratedAsync and then runs the migrations, so a test of the
 * migrations themselves can start from the unmigrated store. The temporary directory is kept only
 * for SQLite and tells DisposeAsync whether there is anything on disk to delete.
 */
using Vantle.Server.Store;

namespace Vantle.Server.Tests.Support;

/// <summary>A fresh store of either kind, migrated; PostgreSQL cases skip where none can be started.</summary>
public sealed class TestStore : IAsyncDisposable
{
    private readonly string? _directory;

    private TestStore(SqlStore store, string? directory)
    {
        Store = store;
        _directory = directory;
    }

    public SqlStore Store { get; }

    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    public static async Task<TestStore> OpenAsync(string kind)
    {
        var store = await OpenUnmigratedAsync(kind);
        await store.Store.MigrateAsync(CancellationToken.None);
        return store;
    }

    public static Task<TestStore> OpenUnmigratedAsync(string kind)
    {
        // Any kind other than "postgres" gives a SQLite store. The skip is raised before a
        // database is asked for.
        if (kind == "postgres")
        {
            Skip.If(PrivatePostgres.WhyUnavailable is not null, PrivatePostgres.WhyUnavailable);
            return Task.FromResult(new TestStore(SqlStore.OpenPostgres(PrivatePostgres.NewDatabase()), null));
        }

        // The new GUID gives each store its own folder, so tests running side by side do not share
        // a file.
        var directory = Path.Combine(Path.GetTempPath(), "vantle-store-" + Guid.NewGuid().ToString("N"));
        return Task.FromResult(new TestStore(SqlStore.OpenSqlite(Path.Combine(directory, "store.db")), directory));
    }

    /// <summary>The connection string of a PostgreSQL database of its own for a server under test; skips without one.</summary>
    public static string PostgresDatabase()
    {
        Skip.If(PrivatePostgres.WhyUnavailable is not null, PrivatePostgres.WhyUnavailable);
        return PrivatePostgres.NewDatabase();
    }

    public async ValueTask DisposeAsync()
    {
        // The store is closed before its folder is deleted, because an open database file can
        // block the deletion.
        await Store.DisposeAsync();
        if (_directory is not null)
        {
            // A folder that cannot be deleted is left behind instead of failing a test that has
            // already passed.
            try
            {
                Directory.Delete(_directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
