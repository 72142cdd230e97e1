using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Reflection;
using Vantle.Platform;

namespace Vantle.Desktop.Cli;

/// <summary>The result of reading the command line: either options to run with, or an exit code.</summary>
internal readonly record struct ParseOutcome(LaunchOptions? Options, int ExitCode)
{
    public bool ShouldRun => Options is not null;
}

/// <summary>
/// The command line of the game (the automation contract of scripted runs and bug reports):
/// vantle [--data-dir DIR] [--seed N] [--window WxH] [--fullscreen] [--debug] [--remote-config URL]
/// [--ping-host HOST] [--frames N] [--screenshot FILE] [--state FILE] [--script FILE] [--bench] [--board-size S]
/// [--verbose] [--version] [--help].
/// </summary>
internal static class CommandLine
{
    /// <summary>Exit code of a bad command line or a bad script.</summary>
    public const int UsageError = 2;

    private const int MinWindowSide = 64;
    private const int MaxWindowSide = 16384;

    /// <summary>Board sizes the command line takes: 1 (one cell) to 12 (397 cells).</summary>
    public const int MinBoardSize = 1;
    public const int MaxBoardSize = 12;

    public static ParseOutcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);

        var dataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = "Directory of the saved game and preferences (default: the user's data directory)" };
        var seed = new Option<int?>("--seed") { HelpName = "N", Description = "Seed of the random generator (default: from the clock)" };
        var window = new Option<WindowSize?>("--window") { HelpName = "WxH", Description = "Window size in pixels, e.g. 720x1280", CustomParser = ParseWindow };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Borderless window over the whole monitor" };
        var debug = new Option<bool>("--debug") { Description = "Show the frame counters" };
        var remoteConfig = new Option<Uri?>("--remote-config") { HelpName = "URL", Description = "http(s) address of the remote configuration", CustomParser = ParseUrl };
        var pingHost = new Option<string?>("--ping-host") { HelpName = "HOST", Description = "Host the connectivity probe pings" };
        var frames = new Option<int?>("--frames") { HelpName = "N", Description = "Quit after N frames of exactly 1/60 s" };
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Write the last frame as PNG" };
        var state = new Option<string?>("--state") { HelpName = "FILE", Description = "Write the final game state as JSON" };
        var script = new Option<string?>("--script") { HelpName = "FILE", Description = "Play scripted input (wait N, tap CELL, click X Y, key NAME, screenshot FILE)" };
        var bench = new Option<bool>("--bench") { Description = "Run uncapped and print one line of frame figures at the end" };
        var boardSize = new Option<int?>("--board-size") { HelpName = "S", Description = "Board size as the debug panel sets it (3: 19 cells, 6: 91, 10: 271)" };
        var verbose = new Option<bool>("--verbose") { Description = "Also print a timed trace of the start-up" };

        pingHost.Validators.Add(r =>
        {
            var host = r.GetValueOrDefault<string?>();
            if (host is not null && !IsHostName(host))
            {
                r.AddError("--ping-host: '" + host + "' is not a host name or IP address");
            }
        });
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1)
            {
                r.AddError("--frames: N must be 1 or more");
            }
        });
        boardSize.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < MinBoardSize or > MaxBoardSize)
            {
                r.AddError("--board-size: S must be from " + MinBoardSize + " to " + MaxBoardSize);
            }
        });
        foreach (var pathOption in new[] { dataDir, screenshot, state, script })
        {
            pathOption.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<string?>() is { } path && (path.Length == 0 || path.Contains('\0', StringComparison.Ordinal)))
                {
                    r.AddError(r.Option.Name + ": not a usable path");
                }
            });
        }

        // A plain command named like the executable (a RootCommand would take the assembly's name).
        var root = new Command("vantle", "Vantle: merge equal numbers on a hex board.")
        {
            dataDir, seed, window, fullscreen, debug, remoteConfig, pingHost, frames, screenshot, state, script, bench, boardSize, verbose,
            new HelpOption(),
            new VersionOption { Action = new PrintVersionAction() },
        };

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var parseError in result.Errors)
            {
                error.WriteLine("vantle: " + parseError.Message);
            }

            error.WriteLine("Try 'vantle --help'.");
            return new ParseOutcome(null, UsageError);
        }

        if (result.Action is HelpAction or PrintVersionAction)
        {
            var code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new ParseOutcome(null, code);
        }

        var options = new LaunchOptions
        {
            DataDirectory = result.GetValue(dataDir),
            Seed = result.GetValue(seed),
            Window = result.GetValue(window),
            Fullscreen = result.GetValue(fullscreen),
            Debug = result.GetValue(debug),
            RemoteConfigUrl = result.GetValue(remoteConfig),
            PingHost = result.GetValue(pingHost),
            Frames = result.GetValue(frames),
            ScreenshotPath = result.GetValue(screenshot),
            StatePath = result.GetValue(state),
            ScriptPath = result.GetValue(script),
            Bench = result.GetValue(bench),
            BoardSize = result.GetValue(boardSize),
            Verbose = result.GetValue(verbose),
        };
        return new ParseOutcome(options, 0);
    }

    /// <summary>The version printed by --version: the generated build version, else the assembly's.</summary>
    public static string VersionText()
    {
        if (BuildMetaInfo.LoadInfo()?.GeneratedVersion is { Length: > 0 } generated)
        {
            return generated;
        }

        var assembly = typeof(CommandLine).Assembly;
        return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
               ?? assembly.GetName().Version?.ToString()
               ?? "unknown";
    }

    internal static bool IsHostName(string host) =>
        host.Length is > 0 and <= 253 && Uri.CheckHostName(host) != UriHostNameType.Unknown;

    private static WindowSize? ParseWindow(System.CommandLine.Parsing.ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        var x = text.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinWindowSide and <= MaxWindowSide
            && h is >= MinWindowSide and <= MaxWindowSide)
        {
            return new WindowSize(w, h);
        }

        result.AddError("--window: expected WxH with both sides from " + MinWindowSide + " to " + MaxWindowSide + " pixels, got '" + text + "'");
        return null;
    }

    private static Uri? ParseUrl(System.CommandLine.Parsing.ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return uri;
        }

        result.AddError("--remote-config: expected an absolute http or https URL, got '" + text + "'");
        return null;
    }

    private sealed class PrintVersionAction : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine("vantle " + VersionText());
            return 0;
        }
    }
}
