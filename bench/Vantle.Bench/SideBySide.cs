using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vantle.Bench;

/// <summary>
/// The game beside the bare raylib reference, run in turn in one display: idle frame figures at
/// three board sizes (a returning player's board: no first-session tutorial over it, which the
/// run's final state confirms), the launch to the first frame and exit and the peak resident
/// memory (both of a new player, tutorial open).
/// Each figure is the median of the runs; the ratio is the game's over the reference's.
/// `bench/compare.sh` builds both and starts this under Xvfb.
///
///   Vantle.Bench compare GAME REFERENCE [--runs N] [--frames N] [--window WxH]
/// </summary>
internal static class SideBySide
{
    private const int LargestBoard = 10;

    private static readonly int[] BoardSizes = [3, 6, LargestBoard];
    private static readonly string[] FrameFigures = ["frame_mean", "frame_p50", "frame_p99", "draw_mean", "logic_mean", "bytes_per_frame"];

    public static int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: Vantle.Bench compare GAME REFERENCE [--runs N] [--frames N] [--window WxH]");
            return 2;
        }

        var game = Path.GetFullPath(args[1]);
        var reference = Path.GetFullPath(args[2]);
        var runs = Option(args, "--runs", 5);
        var frames = Option(args, "--frames", 600);
        var window = OptionText(args, "--window", "540x960");
        var work = Directory.CreateTempSubdirectory("vantle-compare-").FullName;
        var table = new StringBuilder();
        table.AppendLine("| what | the game | bare raylib | ratio |");
        table.AppendLine("|---|---|---|---|");
        try
        {
            var run = 0;
            foreach (var size in BoardSizes)
            {
                var mine = new List<Dictionary<string, double>>();
                var theirs = new List<Dictionary<string, double>>();
                for (var i = 0; i < runs; i++)
                {
                    string[] common = ["--bench", "--frames", Text(frames), "--window", window, "--board-size", Text(size)];
                    var state = Path.Combine(work, "state" + Text(run) + ".json");
                    var returning = Returning(work, run++);
                    mine.Add(Figures(Measure(game, [.. common, .. returning, "--state", state]).Output));
                    NoPopupOpen(state);
                    theirs.Add(Figures(Measure(reference, common).Output));
                }

                var cells = HexMatch.CellNamesFor(size, HexMatch.DefaultTileHeight * 0.5f).Count;
                foreach (var figure in FrameFigures)
                {
                    Row(table, cells + " cells, " + figure.Replace('_', ' ') + (figure.StartsWith("bytes", StringComparison.Ordinal) ? string.Empty : " (ms)"), Median(mine, figure), Median(theirs, figure), "0.000");
                }
            }

            // A launch is short and varies by tens of milliseconds from run to run: four times
            // as many launches as frame runs keep its median steady.
            var launchMine = new List<Sample>();
            var launchTheirs = new List<Sample>();
            for (var i = 0; i < runs * 4; i++)
            {
                launchMine.Add(Measure(game, ["--frames", "1", "--window", window, .. GameOnly(work, run++)]));
                launchTheirs.Add(Measure(reference, ["--frames", "1", "--window", window]));
            }

            Row(table, "launch to the first frame and exit (ms)", Median(launchMine, s => s.Seconds * 1000), Median(launchTheirs, s => s.Seconds * 1000), "0");
            var peakMine = new List<Sample>();
            var peakTheirs = new List<Sample>();
            for (var i = 0; i < runs; i++)
            {
                string[] common = ["--bench", "--frames", Text(frames), "--window", window, "--board-size", Text(LargestBoard)];
                peakMine.Add(Measure(game, [.. common, .. GameOnly(work, run++)]));
                peakTheirs.Add(Measure(reference, common));
            }

            Row(table, "peak resident memory, " + frames + " frames of " + HexMatch.CellNamesFor(LargestBoard, HexMatch.DefaultTileHeight * 0.5f).Count + " cells (MiB)", Median(peakMine, s => s.PeakKib / 1024.0), Median(peakTheirs, s => s.PeakKib / 1024.0), "0.0");
            Console.WriteLine("window " + window + ", " + frames + " frames a run, medians of " + runs + " runs each (" + (runs * 4) + " launches each), interleaved");
            Console.WriteLine("frames: a returning player's board (no popup open); launch and memory: a new player's first launch (tutorial open)");
            Console.Write(table);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>What only the game takes: a fresh data directory (a new player), a fixed seed, loopback pings.</summary>
    private static string[] GameOnly(string work, int run) =>
        ["--data-dir", Path.Combine(work, "run" + Text(run)), "--seed", "1", "--ping-host", "127.0.0.1"];

    /// <summary>
    /// A returning player's data directory: the session counter past the first session, whose
    /// every launch opens the tutorial.
    /// </summary>
    private static string[] Returning(string work, int run)
    {
        var args = GameOnly(work, run);
        Directory.CreateDirectory(args[1]);
        File.WriteAllText(Path.Combine(args[1], "prefs.json"), """{"Ints":{"meta_session":2},"Texts":{}}""");
        return args;
    }

    /// <summary>A measured board with a popup over it would not be the idle frame: stop rather than report it.</summary>
    private static void NoPopupOpen(string statePath)
    {
        using var state = JsonDocument.Parse(File.ReadAllText(statePath));
        var popups = state.RootElement.GetProperty("popups");
        if (popups.GetArrayLength() != 0)
        {
            throw new InvalidOperationException("the measured board had a popup open: " + popups.GetRawText());
        }
    }

    private static void Row(StringBuilder table, string what, double game, double reference, string format)
    {
        var ratio = reference > 0 ? (game / reference).ToString("0.00", CultureInfo.InvariantCulture) + "×" : "–";
        table.Append("| ").Append(what)
            .Append(" | ").Append(game.ToString(format, CultureInfo.InvariantCulture))
            .Append(" | ").Append(reference.ToString(format, CultureInfo.InvariantCulture))
            .Append(" | ").Append(ratio).AppendLine(" |");
    }

    private readonly record struct Sample(string Output, double Seconds, long PeakKib);

    /// <summary>
    /// Runs a program to its end under GNU time: its output, wall time and peak resident set. A
    /// run whose window could not reach the display (the virtual display busy with other clients
    /// for a moment) is run again, up to three times.
    /// </summary>
    private static Sample Measure(string program, string[] args)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return MeasureOnce(program, args);
            }
            catch (InvalidOperationException e) when (attempt < 3 && e.Message.Contains("Failed to open display", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("(the display was not reached; run again)");
            }
        }
    }

    private static Sample MeasureOnce(string program, string[] args)
    {
        var timeFile = Path.GetTempFileName();
        try
        {
            var start = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-f", "%M", "-o", timeFile, program }.Concat(args))
            {
                start.ArgumentList.Add(a);
            }

            var watch = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var seconds = watch.Elapsed.TotalSeconds;
            _ = stderr.Result;
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException(program + " exited with " + process.ExitCode + ": " + stderr.Result);
            }

            var peak = long.Parse(File.ReadAllLines(timeFile).Last(l => l.Length > 0).Trim(), CultureInfo.InvariantCulture);
            return new Sample(stdout, seconds, peak);
        }
        finally
        {
            File.Delete(timeFile);
        }
    }

    /// <summary>The name=value pairs of the "bench …" line.</summary>
    private static Dictionary<string, double> Figures(string output)
    {
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("bench ", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException("no bench line in: " + output);
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var pair in line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            figures[pair[..eq]] = double.Parse(pair[(eq + 1)..], CultureInfo.InvariantCulture);
        }

        return figures;
    }

    private static double Median(List<Dictionary<string, double>> runs, string figure) => Median(runs, r => r[figure]);

    private static double Median<T>(List<T> runs, Func<T, double> value)
    {
        var sorted = runs.Select(value).Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) * 0.5;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private static string OptionText(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
