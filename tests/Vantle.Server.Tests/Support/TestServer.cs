/*
 * Runs the server inside the test process and lets tests talk to it over real HTTP. StartAsync
 * makes a temporary data directory, builds the app with a log provider that writes to a shared
 * queue, starts it and only then reads the address to connect to. RegisterAsync uses the server's
 * own endpoint to make players, each with an HTTP client that carries the player's token.
 * DisposeAsync stops the app before it deletes the directory the app worked in.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vantle.Server.Verification;

namespace Vantle.Server.Tests.Support;

/// <summary>The real server on Kestrel at 127.0.0.1 on a free port, with a data directory of its own and its log kept.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>
    /// The client is made here from the address already bound, so a TestServer exists only for an
    /// app that has started.
    /// </summary>
    private TestServer(WebApplication app, string directory, Uri address, ConcurrentQueue<string> log)
    {
        _app = app;
        DataDirectory = directory;
        Address = address;
        Log = log;
        Http = new HttpClient { BaseAddress = address };
    }

    public string DataDirectory { get; }

    public Uri Address { get; }

    public HttpClient Http { get; }

    /// <summary>Every line the server logged.</summary>
    public ConcurrentQueue<string> Log { get; }

    public static async Task<TestServer> StartAsync(IRecordVerifier? verifier = null, Action<ServerOptions>? configure = null, string? postgres = null, TimeProvider? clock = null)
    {
        var directory = Path.Combine(Path.GetTempPath(), "vantle-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var log = new ConcurrentQueue<string>();
        // Port 0 lets the system pick a free port, so several servers can run at once.
        var app = ServerApp.Build(
            ["--urls", "http://127.0.0.1:0"],
            o =>
            {
                o.DataDirectory = directory;
                o.Database = postgres;
                // Runs after the defaults above, so a test can override them. DataDirectory still
                // names the temporary folder, even if the option is pointed elsewhere.
                configure?.Invoke(o);
            },
            verifier,
            clock,
            b => b.Logging.AddProvider(new ListLogger(log)));
        await app.StartAsync();
        // The real port is known only once the app has started; before that the address would
        // still end in port 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, directory, new Uri(address), log);
    }

    /// <summary>Registers a player; their token is set on <paramref name="client"/> (a new client when null).</summary>
    public async Task<(string Id, string Token, HttpClient Client)> RegisterAsync(string name = "Ann")
    {
        // Sent with the shared client, which carries no token. Each call returns a new client for
        // its player, and disposing of it is left to the caller.
        var response = await Http.PostAsJsonAsync("/v1/players", new { name });
        response.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var token = body.RootElement.GetProperty("token").GetString()!;
        var client = new HttpClient { BaseAddress = Address };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return (body.RootElement.GetProperty("id").GetString()!, token, client);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Pooled SQLite connections keep the database file open after the app is gone, which can
        // block the deletion below. The call clears the pools of the whole process, not just this
        // server's.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Provider and logger in one: every category gets the same instance, so the category name is
    /// not recorded. The queue is a concurrent one because requests log from several threads.
    /// </summary>
    private sealed class ListLogger(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lines.Enqueue(formatter(state, exception) + (exception is null ? string.Empty : " " + exception));
            // Structured values get lines of their own, so a test can search for a value by its
            // key. "Player {Id}" logged with 7 gives "Player 7", "Id=7" and a line with the
            // template itself.
            if (state is IReadOnlyList<KeyValuePair<string, object?>> values)
            {
                foreach (var (key, value) in values)
                {
                    lines.Enqueue(key + "=" + value);
                }
            }
        }

        public void Dispose()
        {
        }
    }
}
