namespace Vantle.Server;

/// <summary>
/// The server's settings, from the command line (--data-dir, --db, --config-file), the environment
/// (VANTLE_SERVER_DATA, VANTLE_SERVER_DB, VANTLE_SERVER_CONFIG) or the configuration section
/// "Vantle" (appsettings.json), in that order.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Where the SQLite file (and by default the configuration document) lives.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>A PostgreSQL connection string; empty: the embedded SQLite store.</summary>
    public string? Database { get; set; }

    /// <summary>The remote configuration document served at /v1/config; by default config.json in the data directory.</summary>
    public string? ConfigFile { get; set; }

    public RateLimitOptions RateLimits { get; set; } = new();

    /// <summary>The request log: one structured line a request (method, route, status, time, player; never a token).</summary>
    public bool RequestLog { get; set; } = true;

    public string ConfigPath => string.IsNullOrEmpty(ConfigFile) ? Path.Combine(DataDirectory, "config.json") : ConfigFile;

    private static string DefaultDataDirectory()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(string.IsNullOrEmpty(home) ? "." : home, "vantle-server");
    }
}

/// <summary>
/// Token buckets, per client address and per player token: each holds <c>Burst</c> requests and
/// refills <c>PerMinute</c> a minute. Registration has its own, stricter bucket per address.
/// </summary>
public sealed class RateLimitOptions
{
    public int AddressPerMinute { get; set; } = 600;

    public int AddressBurst { get; set; } = 120;

    public int TokenPerMinute { get; set; } = 120;

    public int TokenBurst { get; set; } = 40;

    public int RegisterPerMinute { get; set; } = 10;

    public int RegisterBurst { get; set; } = 20;
}
