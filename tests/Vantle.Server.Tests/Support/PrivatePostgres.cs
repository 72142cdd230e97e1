using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Vantle.Server.Tests.Support;

/// <summary>
/// A PostgreSQL of the test run's own: initdb into a temporary directory, started with pg_ctl on
/// a unix socket in that directory (no TCP port at all), as the unprivileged user "nobody" when
/// the tests run as root (PostgreSQL refuses to run as root). Started once on first use, stopped
/// and removed when the test process ends. Each test gets a database of its own.
/// </summary>
public static class PrivatePostgres
{
    private static readonly Lazy<Instance> Shared = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static int _databases;

    /// <summary>Why no server can be started here (no PostgreSQL binaries, no unprivileged user); null when one can.</summary>
    public static string? WhyUnavailable { get; } = Check();

    /// <summary>A fresh, empty database on the shared server; its connection string.</summary>
    public static string NewDatabase()
    {
        var instance = Shared.Value;
        var name = "t" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "_" + Interlocked.Increment(ref _databases).ToString(CultureInfo.InvariantCulture);
        using (var connection = new NpgsqlConnection(instance.ConnectionString("postgres")))
        {
            connection.Open();
            using var create = new NpgsqlCommand("CREATE DATABASE " + name, connection);
            create.ExecuteNonQuery();
        }

        return instance.ConnectionString(name);
    }

    private static string? BinDirectory()
    {
        const string Root = "/usr/lib/postgresql";
        if (!Directory.Exists(Root))
        {
            return null;
        }

        return Directory.GetDirectories(Root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static string? Check()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "PostgreSQL tests run on Linux only";
        }

        if (BinDirectory() is null)
        {
            return "PostgreSQL is not installed (no initdb and pg_ctl under /usr/lib/postgresql/*/bin; Debian's package postgresql); the PostgreSQL tests are skipped";
        }

        if (IsRoot && !File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser"))
        {
            return "running as root without runuser, PostgreSQL cannot be started as an unprivileged user; the PostgreSQL tests are skipped";
        }

        return null;
    }

    private static Instance Start()
    {
        if (WhyUnavailable is { } reason)
        {
            throw new InvalidOperationException(reason);
        }

        var bin = BinDirectory()!;
        SweepLeftovers();
        var directory = Path.Combine(Path.GetTempPath(), "vantle-pg-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(directory);
        var data = Path.Combine(directory, "data");
        if (IsRoot)
        {
            Run("chown", ["nobody:nogroup", directory]);
        }

        Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", "vantle", "--auth=trust", "-E", "UTF8", "--no-sync", "--locale=C"], asOwner: true);

        // Only the socket: nothing listens on a network address. Durability is the tests' to lose.
        var settings = "-c listen_addresses='' -c unix_socket_directories='" + directory + "' -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200";
        Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(directory, "log"), "-w", "-t", "60", "-o", settings, "start"], asOwner: true);
        var instance = new Instance(bin, directory, data);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => instance.Stop();
        return instance;
    }

    /// <summary>Removes the directories of earlier runs whose process is gone (a run cut short cannot clean up after itself).</summary>
    private static void SweepLeftovers()
    {
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), "vantle-pg-*"))
        {
            var parts = Path.GetFileName(old).Split('-');
            if (parts.Length < 3 || !int.TryParse(parts[2], out var pid) || Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture)))
            {
                continue;
            }

            try
            {
                // A server whose test run was killed still runs: stop it first.
                var data = Path.Combine(old, "data");
                if (File.Exists(Path.Combine(data, "postmaster.pid")) && BinDirectory() is { } bin)
                {
                    try
                    {
                        Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "stop"], asOwner: true);
                    }
                    catch (InvalidOperationException)
                    {
                    }
                }

                Directory.Delete(old, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static void Run(string file, string[] arguments, bool asOwner = false)
    {
        var start = new ProcessStartInfo(asOwner && IsRoot ? "runuser" : file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (asOwner && IsRoot)
        {
            foreach (var a in new[] { "-u", "nobody", "--", file })
            {
                start.ArgumentList.Add(a);
            }
        }

        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException(file + " did not finish");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(file + " failed (" + process.ExitCode + "): " + errors.GetAwaiter().GetResult() + output.GetAwaiter().GetResult());
        }
    }

    private sealed class Instance(string bin, string directory, string data)
    {
        private int _stopped;

        public string ConnectionString(string database) =>
            new NpgsqlConnectionStringBuilder { Host = directory, Username = "vantle", Database = database, Pooling = true, MaxPoolSize = 50 }.ToString();

        public void Stop()
        {
            if (Interlocked.Exchange(ref _stopped, 1) != 0)
            {
                return;
            }

            try
            {
                NpgsqlConnection.ClearAllPools();
                Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "stop"], asOwner: true);
            }
            catch (InvalidOperationException)
            {
                // Already gone; the directory goes all the same.
            }

            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}

