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
/// vantle [--data-dir DIR] [--seed N] [--window WxH] [--fullscreen] [--debug] [--verbose] [--remote-config URL]
/// [--ping-host HOST] [--frames N] [--screenshot FILE] [--state FILE] [--script FILE] [--bench] [--board-size S]
/// [--version] [--help].
/// </summary>
internal static class CommandLine
{
    /// <summary>Exit code of a bad command line or a bad script.</summary>
    public const int UsageError = 2;

    /// <summary>The command's own name, as the help would show it for the executable.</summary>
    private const string CommandName = "vantle";

    public const int MinWindowSide = 64;
    public const int MaxWindowSide = 16384;

    /// <summary>Board sizes the command line takes: 1 (one cell) to 12 (397 cells).</summary>
    public const int MinBoardSize = 1;
    public const int MaxBoardSize = 12;

    public static ParseOutcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);

        var dataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = "Directory of the saved game, preferences and log (default: the user's data directory)" };
        var seed = new Option<int?>("--seed") { HelpName = "N", Description = "Seed of the random generator (default: from the clock)", CustomParser = r => ParseInt(r, "The seed (--seed)", int.MinValue, int.MaxValue) };
        var window = new Option<WindowSize?>("--window") { HelpName = "WxH", Description = "Window size in pixels, e.g. 720x1280 (default: the size of the last run)", CustomParser = ParseWindow };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Borderless window over the whole monitor (F11 or Alt+Enter toggles it)" };
        var debug = new Option<bool>("--debug") { Description = "Show the frame counters" };
        var verbose = new Option<bool>("--verbose") { Description = "Print information lines of the log too, not only warnings and errors" };
        var remoteConfig = new Option<Uri?>("--remote-config") { HelpName = "URL", Description = "http(s) address of the remote configuration", CustomParser = ParseUrl };
        var pingHost = new Option<string?>("--ping-host") { HelpName = "HOST", Description = "Host the connectivity probe pings" };
        var frames = new Option<int?>("--frames") { HelpName = "N", Description = "Quit after N frames of exactly 1/60 s", CustomParser = r => ParseInt(r, "The number of frames (--frames)", 1, int.MaxValue) };
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Write the last frame as PNG" };
        var state = new Option<string?>("--state") { HelpName = "FILE", Description = "Write the final game state as JSON" };
        var script = new Option<string?>("--script") { HelpName = "FILE", Description = "Play scripted input (wait N, tap CELL, click X Y, key NAME, screenshot FILE)" };
        var bench = new Option<bool>("--bench") { Description = "Run uncapped and print one line of frame figures at the end" };
        var boardSize = new Option<int?>("--board-size") { HelpName = "S", Description = "Board size as the debug panel sets it (3: 19 cells, 6: 91, 10: 291)", CustomParser = r => ParseInt(r, "The board size (--board-size)", MinBoardSize, MaxBoardSize) };

        pingHost.Validators.Add(r =>
        {
            var host = r.GetValueOrDefault<string?>();
            if (host is not null && !IsHostName(host))
            {
                r.AddError("The host to ping (--ping-host) must be a host name or an IP address; '" + host + "' is neither.");
            }
        });
        foreach (var pathOption in new[] { dataDir, screenshot, state, script })
        {
            pathOption.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<string?>() is { } path && (path.Length == 0 || path.Contains('\0', StringComparison.Ordinal)))
                {
                    r.AddError("The path given to " + r.Option.Name + " is not a usable path.");
                }
            });
        }

        // A plain command (a RootCommand would take the assembly's name); the help's usage line
        // names the program as it was started instead (a command's name cannot hold a space).
        var root = new Command(CommandName, "Vantle: merge equal numbers on a hex board.")
        {
            dataDir, seed, window, fullscreen, debug, verbose, remoteConfig, pingHost, frames, screenshot, state, script, bench, boardSize,
            new HelpOption(),
            new VersionOption { Action = new PrintVersionAction() },
        };

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var parseError in result.Errors)
            {
                error.WriteLine(ProgramName + ": " + parseError.Message);
            }

            error.WriteLine("Try '" + ProgramName + " --help'.");
            return new ParseOutcome(null, UsageError);
        }

        if (result.Action is PrintVersionAction)
        {
            return new ParseOutcome(null, result.Invoke(new InvocationConfiguration { Output = output, Error = error }));
        }

        if (result.Action is HelpAction)
        {
            var help = new StringWriter();
            var code = result.Invoke(new InvocationConfiguration { Output = help, Error = error });
            output.Write(help.ToString().Replace("  " + CommandName + " [options]", "  " + ProgramName + " [options]", StringComparison.Ordinal));
            return new ParseOutcome(null, code);
        }

        var options = new LaunchOptions
        {
            DataDirectory = result.GetValue(dataDir),
            Seed = result.GetValue(seed),
            Window = result.GetValue(window),
            Fullscreen = result.GetValue(fullscreen),
            Debug = result.GetValue(debug),
            Verbose = result.GetValue(verbose),
            RemoteConfigUrl = result.GetValue(remoteConfig),
            PingHost = result.GetValue(pingHost),
            Frames = result.GetValue(frames),
            ScreenshotPath = result.GetValue(screenshot),
            StatePath = result.GetValue(state),
            ScriptPath = result.GetValue(script),
            Bench = result.GetValue(bench),
            BoardSize = result.GetValue(boardSize),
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

    /// <summary>
    /// The program as it was started, for the help and the messages: the executable's file name,
    /// or "dotnet NAME.dll" when it runs through the dotnet host.
    /// </summary>
    public static string ProgramName { get; } = FindProgramName(Environment.ProcessPath, Environment.GetCommandLineArgs());

    internal static string FindProgramName(string? processPath, IReadOnlyList<string> commandLine)
    {
        var process = processPath is { Length: > 0 } ? Path.GetFileNameWithoutExtension(processPath) : string.Empty;
        if (string.Equals(process, "dotnet", StringComparison.OrdinalIgnoreCase) && commandLine.Count > 0 && commandLine[0].Length > 0)
        {
            return "dotnet " + Path.GetFileName(commandLine[0]);
        }

        return process.Length > 0 ? process : "vantle";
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

        result.AddError("The window size (--window) must be given as WxH with both sides from " + MinWindowSide + " to " + MaxWindowSide
                        + " pixels, such as 720x1280; '" + text + "' is not.");
        return null;
    }

    private static Uri? ParseUrl(System.CommandLine.Parsing.ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return uri;
        }

        result.AddError("The remote configuration (--remote-config) must be an absolute http or https URL; '" + text + "' is not.");
        return null;
    }

    private static int? ParseInt(System.CommandLine.Parsing.ArgumentResult result, string what, int min, int max)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        var range = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => string.Empty,
            (_, int.MaxValue) => " of " + min + " or more",
            _ => " from " + min + " to " + max,
        };
        result.AddError(what + " must be a whole number" + range + "; '" + text + "' is not.");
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
