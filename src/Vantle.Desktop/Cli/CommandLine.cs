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
/// [--verify-replay FILE] [--daily [YYYY-MM-DD]] [--replay FILE] [--version] [--help].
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
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        return Parse(args, () => output, () => error);
    }

    /// <summary>
    /// Reads the command line; the writers are asked for only when something is written (the
    /// help, the version, errors), so a launch that runs the game does not wait here for the
    /// console's set-up.
    /// </summary>
    public static ParseOutcome Parse(IReadOnlyList<string> args, Func<TextWriter> output, Func<TextWriter> error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);

        // Every option is read as text (or a flag) and checked by our own readers: options of the
        // framework's own types run precompiled code, where options of our value types would
        // have their generic code compiled at every launch.
        var dataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = "Directory of the saved game, preferences and log (default: the user's data directory)" };
        var seed = new Option<string?>("--seed") { HelpName = "N", Description = "Seed of the random generator (default: from the clock)", CustomParser = r => Checked(r, text => IntProblem(text, "The seed (--seed)", int.MinValue, int.MaxValue)) };
        var window = new Option<string?>("--window") { HelpName = "WxH", Description = "Window size in pixels, e.g. 720x1280 (default: the size of the last run)", CustomParser = r => Checked(r, WindowProblem) };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Borderless window over the whole monitor (F11 or Alt+Enter toggles it)" };
        var debug = new Option<bool>("--debug") { Description = "Developer tools: the frame counters in a corner; the backquote key opens the debug console (its actions, e.g. Game Over; Tab completes, Enter runs, Esc closes); F3 opens the debug panel (board size at the next restart, the merge rule's logarithm base, the minimum chain, the game clock, restart)" };
        var verbose = new Option<bool>("--verbose") { Description = "Print information lines of the log too, not only warnings and errors" };
        var remoteConfig = new Option<string?>("--remote-config") { HelpName = "URL", Description = "http(s) address of the remote configuration", CustomParser = r => Checked(r, UrlProblem) };
        var gamesServer = new Option<string?>("--games-server") { HelpName = "URL", Description = "Address of the online games service (HTTPS, or HTTP on this machine)", CustomParser = r => Checked(r, GamesServerProblem) };
        var pingHost = new Option<string?>("--ping-host") { HelpName = "HOST", Description = "Host the connectivity probe pings" };
        var frames = new Option<string?>("--frames") { HelpName = "N", Description = "Quit after N frames of exactly 1/60 s", CustomParser = r => Checked(r, text => IntProblem(text, "The number of frames (--frames)", 1, int.MaxValue)) };
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Write the last frame as PNG" };
        var state = new Option<string?>("--state") { HelpName = "FILE", Description = "Write the final game state as JSON" };
        var script = new Option<string?>("--script") { HelpName = "FILE", Description = "Play scripted input, one command a line: wait N, tap CELL, hover CELL, click X Y, wheel X Y N, press CONTROL, key NAME, type TEXT, console ACTION, screenshot FILE" };
        var bench = new Option<bool>("--bench") { Description = "Run uncapped and print one line of frame figures at the end" };
        var verifyReplay = new Option<string?>("--verify-replay") { HelpName = "FILE", Description = "Play a game record on the board alone (no window), print its score and moves; exit 0 when they are what it claims, 1 when not, 2 when the file cannot be used" };
        var daily = new Option<string?>("--daily") { HelpName = "YYYY-MM-DD", Arity = ArgumentArity.ZeroOrOne, Description = "Play the daily board of a UTC date (default: today's)", CustomParser = r => Checked(r, DailyProblem, allowEmpty: true) };
        var replay = new Option<string?>("--replay") { HelpName = "FILE", Description = "Watch a game's record in the window" };
        var boardSize = new Option<string?>("--board-size") { HelpName = "S", Description = "Board size, 1 to 12 rings as the debug panel counts them (3: 19 cells, 6: 91, 10: 291), for automation", CustomParser = r => Checked(r, text => IntProblem(text, "The board size (--board-size)", MinBoardSize, MaxBoardSize)) };

        pingHost.Validators.Add(r =>
        {
            var host = r.GetValueOrDefault<string?>();
            if (host is not null && !IsHostName(host))
            {
                r.AddError("The host to ping (--ping-host) must be a host name or an IP address; '" + host + "' is neither.");
            }
        });
        foreach (var pathOption in new[] { dataDir, screenshot, state, script, verifyReplay, replay })
        {
            pathOption.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<string?>() is { } path && (path.Length == 0 || path.Contains('\0', StringComparison.Ordinal)))
                {
                    r.AddError("The path given to " + r.Option.Name + " is not a usable path.");
                }
            });
        }

        // What a run writes at its end is checked now, not after the run: a device, a FIFO, a
        // directory or a link is never replaced, and no folder is made for it.
        foreach (var outputOption in new[] { screenshot, state })
        {
            outputOption.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<string?>() is { Length: > 0 } path && !path.Contains('\0', StringComparison.Ordinal) && RegularFile.OutputProblem(path) is { } problem)
                {
                    r.AddError("The file given to " + r.Option.Name + " cannot be written: " + problem + ". Name a regular file, or a new file in a folder that exists.");
                }
            });
        }

        // A plain command (a RootCommand would take the assembly's name); the help's usage line
        // names the program as it was started instead (a command's name cannot hold a space).
        var root = new Command(CommandName, "Vantle: merge equal numbers on a hex board.")
        {
            dataDir, seed, window, fullscreen, debug, verbose, remoteConfig, gamesServer, pingHost, frames, screenshot, state, script, bench, boardSize, verifyReplay, daily, replay,
            new HelpOption(),
            new VersionOption { Action = new PrintVersionAction() },
        };

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var parseError in result.Errors)
            {
                error().WriteLine(ProgramName + ": " + parseError.Message);
            }

            error().WriteLine("Try '" + ProgramName + " --help'.");
            return new ParseOutcome(null, UsageError);
        }

        if (result.Action is PrintVersionAction)
        {
            return new ParseOutcome(null, result.Invoke(new InvocationConfiguration { Output = output(), Error = error() }));
        }

        if (result.Action is HelpAction)
        {
            var help = new StringWriter();
            var code = result.Invoke(new InvocationConfiguration { Output = help, Error = error() });
            output().Write(help.ToString());
            return new ParseOutcome(null, code);
        }

        if (result.GetValue(verifyReplay) is { } record)
        {
            return new ParseOutcome(null, VerifyReplay(record, output(), error()));
        }

        var options = new LaunchOptions
        {
            DataDirectory = result.GetValue(dataDir),
            Seed = ReadInt(result.GetValue(seed)),
            Window = ReadWindow(result.GetValue(window)),
            Fullscreen = result.GetValue(fullscreen),
            Debug = result.GetValue(debug),
            Verbose = result.GetValue(verbose),
            RemoteConfigUrl = ReadUrl(result.GetValue(remoteConfig)),
            GamesServerUrl = ReadUrl(result.GetValue(gamesServer)),
            PingHost = result.GetValue(pingHost),
            Frames = ReadInt(result.GetValue(frames)),
            ScreenshotPath = result.GetValue(screenshot),
            StatePath = result.GetValue(state),
            ScriptPath = result.GetValue(script),
            Bench = result.GetValue(bench),
            BoardSize = ReadInt(result.GetValue(boardSize)),
            Daily = result.GetResult(daily) is null ? null : DailyChoice.Of(ReadDate(result.GetValue(daily))),
            ReplayPath = result.GetValue(replay),
        };
        if (options.Daily is not null && options.ReplayPath is not null)
        {
            error().WriteLine(ProgramName + ": --daily and --replay cannot be given together.");
            return new ParseOutcome(null, UsageError);
        }

        return new ParseOutcome(options, 0);
    }

    /// <summary>Plays a game record on the board model and prints what it reaches; the exit code says whether that is its claim.</summary>
    internal static int VerifyReplay(string path, TextWriter output, TextWriter error)
    {
        var outcome = Replayer.VerifyFile(path);
        if (outcome.Verdict == ReplayVerdict.Unusable)
        {
            error.WriteLine(ProgramName + ": " + path + " cannot be used as a game record: " + outcome.Problem);
            return (int)ReplayVerdict.Unusable;
        }

        output.WriteLine("score " + outcome.Score.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", moves " + outcome.Moves.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (outcome.Verdict == ReplayVerdict.Mismatch)
        {
            error.WriteLine(ProgramName + ": " + path + " does not verify: " + outcome.Problem);
        }

        return (int)outcome.Verdict;
    }

    /// <summary>
    /// The version printed by --version: a release's own version (build/release.sh), else the
    /// generated build version (with builder, branch and commit), else the assembly's.
    /// </summary>
    public static string VersionText()
    {
        var info = BuildMetaInfo.LoadInfo();
        if (IsRelease && info?.Version is { Length: > 0 } released)
        {
            return released;
        }

        if (info?.GeneratedVersion is { Length: > 0 } generated)
        {
            return generated;
        }

        var assembly = typeof(CommandLine).Assembly;
        return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
               ?? assembly.GetName().Version?.ToString()
               ?? "unknown";
    }

    /// <summary>Whether this build was made by the release script (it marks the assembly so).</summary>
    private static bool IsRelease =>
        typeof(CommandLine).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Any(a => a.Key == "VantleRelease" && a.Value == "true");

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

    /// <summary>The option's one value when <paramref name="problem"/> finds nothing wrong with it; else its error.</summary>
    private static string? Checked(System.CommandLine.Parsing.ArgumentResult result, Func<string, string?> problem, bool allowEmpty = false)
    {
        if (allowEmpty && result.Tokens.Count == 0)
        {
            return null;
        }

        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        if (problem(text) is { } message)
        {
            result.AddError(message);
            return null;
        }

        return text;
    }

    private static WindowSize? ReadWindow(string? text)
    {
        var x = text?.IndexOfAny(['x', 'X']) ?? -1;
        if (text is not null
            && x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinWindowSide and <= MaxWindowSide
            && h is >= MinWindowSide and <= MaxWindowSide)
        {
            return new WindowSize(w, h);
        }

        return null;
    }

    private static string? WindowProblem(string text) =>
        ReadWindow(text) is null
            ? "The window size (--window) must be given as WxH with both sides from " + MinWindowSide + " to " + MaxWindowSide
              + " pixels, such as 720x1280; '" + text + "' is not."
            : null;

    private static Uri? ReadUrl(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    private static string? UrlProblem(string text) =>
        ReadUrl(text) is null ? "The remote configuration (--remote-config) must be an absolute http or https URL; '" + text + "' is not." : null;

    private static string? GamesServerProblem(string text) =>
        ReadUrl(text) is { } url && GamesServerClient.IsAllowed(url)
            ? null
            : "The games server (--games-server) must be an absolute https URL, or http on this machine (localhost, 127.0.0.1, ::1); '" + text + "' is not.";

    private static DateOnly? ReadDate(string? text) => DailyBoard.TryParse(text, out var date) ? date : null;

    private static string? DailyProblem(string text) =>
        ReadDate(text) is null
            ? "The daily board's date (--daily) must be a UTC date written YYYY-MM-DD, " + DailyBoard.Format(DailyBoard.FirstDay) + " (day #1) or later; '" + text + "' is not."
            : null;

    private static int? ReadInt(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;

    private static string? IntProblem(string text, string what, int min, int max)
    {
        if (ReadInt(text) is { } value && value >= min && value <= max)
        {
            return null;
        }

        var range = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => string.Empty,
            (_, int.MaxValue) => " of " + min + " or more",
            _ => " from " + min + " to " + max,
        };
        return what + " must be a whole number" + range + "; '" + text + "' is not.";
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
