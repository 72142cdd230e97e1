/*
 * Builds the HTTP application: it settles the options, opens and migrates the store, registers the
 * shared services and orders the middleware. The steps of Build depend on each other, since the
 * store, the configuration document and the rate limits all take their values from the finished
 * options. A request then passes exception handling, the optional request log and the rate limiter
 * before it reaches the endpoints that Api maps. BearerToken and TokenHash turn its Authorization
 * header into the key of the per-token bucket.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.RateLimiting;
using Vantle.Server.Store;
using Vantle.Server.Verification;

namespace Vantle.Server;

/// <summary>
/// The games service: players, verified games, leaderboards and the remote configuration, over
/// JSON at versioned paths. <see cref="Build"/> makes the whole application; the program runs it.
/// </summary>
public static partial class ServerApp
{
    /// <summary>The largest request body taken.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The rate limiter policy of registration.</summary>
    public const string RegisterPolicy = "register";

    /// <summary>
    /// Maps each short switch to a key of the "Vantle" section, so "--db X" lands in
    /// ServerOptions.Database through the same binding as the settings file.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "Vantle:DataDirectory",
        ["--db"] = "Vantle:Database",
        ["--config-file"] = "Vantle:ConfigFile",
    };

    /// <param name="args">The command line: ASP.NET Core's (--urls …) and the server's own switches.</param>
    /// <param name="configure">Changes the options after they are read (tests, the load generator).</param>
    /// <param name="verifier">Judges records; the board model's replayer when null.</param>
    /// <param name="clock">The server's clock; the system's when null.</param>
    /// <param name="host">Changes the host before it is built (tests add a log of their own).</param>
    public static WebApplication Build(string[] args, Action<ServerOptions>? configure = null, IRecordVerifier? verifier = null, TimeProvider? clock = null, Action<WebApplicationBuilder>? host = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
        // Added after the builder's default sources, so these switches override the same keys from
        // appsettings.json.
        builder.Configuration.AddCommandLine(args, Switches);
        var options = new ServerOptions();
        builder.Configuration.GetSection("Vantle").Bind(options);
        ApplyEnvironment(options, builder.Configuration);
        // Runs last, so the caller's changes override every other source; it must stay above the
        // first use of the options below.
        configure?.Invoke(options);

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o => o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ");
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.AddServerHeader = false;
        });

        // A blank connection string selects SQLite, with its file in the data directory.
        IServerStore store = string.IsNullOrWhiteSpace(options.Database)
            ? SqlStore.OpenSqlite(Path.Combine(options.DataDirectory, "vantle-server.db"))
            : SqlStore.OpenPostgres(options.Database);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store);
        // The type of the expression is IRecordVerifier, and that is the type the service is
        // registered under; a variable of the concrete type would change what consumers can
        // resolve.
        builder.Services.AddSingleton(verifier ?? new ReplayVerifier());
        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        builder.Services.AddSingleton<TopCache>();
        builder.Services.AddSingleton<PlayerCache>();
        // A factory, because the container cannot supply the path string. The single instance
        // matters too: it holds the last good version between requests.
        builder.Services.AddSingleton(sp => new ConfigDocument(options.ConfigPath, sp.GetRequiredService<ILogger<ConfigDocument>>()));
        builder.Services.AddProblemDetails();
        builder.Services.AddRateLimiter(o => ConfigureRateLimits(o, options.RateLimits));
        // Comes after the registrations, so a later one made here replaces the default, and before
        // Build, which closes the service collection.
        host?.Invoke(builder);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantle.Server");
        // Blocks until the schema is current, so no request meets an old one; a failed migration
        // throws out of Build and the server does not start.
        store.MigrateAsync(CancellationToken.None).GetAwaiter().GetResult();
        LogStarted(log, store.Describe(), Migrations.Latest, options.ConfigPath);

        app.UseExceptionHandler();
        app.UseStatusCodePages();
        if (options.RequestLog)
        {
            var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantle.Server.Requests");
            app.Use((context, next) => LogRequestAsync(context, next, requests));
        }

        // Sits inside the request log, so refused requests are logged as well, and ahead of the
        // endpoints, so a refusal costs no handler work.
        app.UseRateLimiter();
        Api.Map(app);
        // The container does not dispose an instance it was handed ready-made, so the store is
        // closed here, once the host has stopped and requests no longer need it. The callback is
        // synchronous, hence the blocking wait.
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        return app;
    }

    /// <summary>
    /// An unset or empty variable leaves the bound option as it is.
    /// </summary>
    private static void ApplyEnvironment(ServerOptions options, IConfiguration configuration)
    {
        // The command line wins over the environment, which wins over the settings file.
        if (configuration["Vantle:Database"] is not { Length: > 0 } && Environment.GetEnvironmentVariable("VANTLE_SERVER_DB") is { Length: > 0 } db)
        {
            options.Database = db;
        }

        if (configuration["Vantle:DataDirectory"] is not { Length: > 0 } && Environment.GetEnvironmentVariable("VANTLE_SERVER_DATA") is { Length: > 0 } data)
        {
            options.DataDirectory = data;
        }

        if (configuration["Vantle:ConfigFile"] is not { Length: > 0 } && Environment.GetEnvironmentVariable("VANTLE_SERVER_CONFIG") is { Length: > 0 } config)
        {
            options.ConfigFile = config;
        }
    }

    /// <summary>The digest a token is kept as; a token is 256 random bits, so one round of SHA-256 is enough.</summary>
    public static byte[] TokenHash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    /// <summary>The bearer token of a request, or null when it has none of the right form.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // A missing header becomes an empty string, which fails the scheme test below.
        var header = request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var token = header[Scheme.Length..].Trim();
        // The upper bound keeps oversized values from being hashed; a header with nothing after
        // the scheme gives null.
        return token.Length is > 0 and <= 128 ? token : null;
    }

    private static void ConfigureRateLimits(RateLimiterOptions o, RateLimitOptions limits)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetTokenBucketLimiter(Address(context), _ => Bucket(limits.AddressPerMinute, limits.AddressBurst)));
        // Partitions are keyed by the token's digest, so the limiter does not hold tokens
        // themselves. A request without a usable token passes this limiter freely and is held only
        // by its address bucket.
        var perToken = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            BearerToken(context.Request) is { } token
                ? RateLimitPartition.GetTokenBucketLimiter(Convert.ToHexString(TokenHash(token)), _ => Bucket(limits.TokenPerMinute, limits.TokenBurst))
                : RateLimitPartition.GetNoLimiter(string.Empty));
        // A request needs a permit from both limiters; the registration policy comes on top for
        // endpoints that name it.
        o.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perToken);
        o.AddPolicy(RegisterPolicy, context =>
            RateLimitPartition.GetTokenBucketLimiter(Address(context), _ => Bucket(limits.RegisterPerMinute, limits.RegisterBurst)));
        o.OnRejected = async (rejected, cancel) =>
        {
            // Rounds up to whole seconds and never below 1: a wait of 0.2 s is sent as 1, 9.3 s as
            // 10. Without a hint from the limiter, 60 is sent.
            var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
            rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            await Results.Problem(statusCode: StatusCodes.Status429TooManyRequests, title: "Too many requests", detail: "Try again in " + seconds + " s.")
                .ExecuteAsync(rejected.HttpContext).ConfigureAwait(false);
        };
    }

    /// <summary>
    /// Refills every ten seconds, a sixth of the minute's rate at a time: 600 a minute adds 100
    /// tokens. The division rounds down, so 10 a minute adds 1. Both Math.Max calls keep zero or
    /// negative settings from reaching the limiter, which rejects them. With no queue, an empty
    /// bucket refuses at once.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(int perMinute, int burst) => new()
    {
        TokenLimit = Math.Max(1, burst),
        TokensPerPeriod = Math.Max(1, perMinute / 6),
        ReplenishmentPeriod = TimeSpan.FromSeconds(10),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>
    /// Connections without a remote address share one key, and so one bucket.
    /// </summary>
    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? IPAddress.None.ToString();

    private static async Task LogRequestAsync(HttpContext context, RequestDelegate next, ILogger log)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            // The route's pattern, not the raw target: no query text, nothing a client chose to put there.
            var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? context.Request.Path.ToString();
            // Read after the rest of the pipeline has run, since the player is put in Items along
            // the way; without one the field is logged empty.
            var player = context.Items.TryGetValue(Api.PlayerKey, out var p) && p is PlayerRow row ? row.Id : string.Empty;
            LogRequest(log, context.Request.Method, route, context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds, player, Address(context));
        }
    }

    /// <summary>
    /// Placeholders are matched to parameters by name, so rename the two together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "games service on {Store}, schema version {Schema}, configuration document {Config}")]
    private static partial void LogStarted(ILogger logger, string store, int schema, string config);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Route} {Status} {ElapsedMs:0.0} ms player {Player} from {Address}")]
    private static partial void LogRequest(ILogger logger, string method, string route, int status, double elapsedMs, string player, string address);
}
