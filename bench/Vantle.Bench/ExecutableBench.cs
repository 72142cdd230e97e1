/*
 * Times the built game by launching it as a child process under xvfb-run. Run finds the executable
 * below the solution root, takes the median wall time of several one-frame launches, then makes
 * one longer run and picks the frame summary out of its output. Capture blocks until the child
 * exits, so launches follow one another and don't compete. The game's data directories sit under
 * one temporary directory, deleted even when a launch throws.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vantle.Bench;

/// <summary>
/// Start-up and frame time of the built executable in a virtual display (Xvfb, software OpenGL):
/// `dotnet run -c Release --project bench/Vantle.Bench -- exe`. Build the game in Release first.
/// </summary>
internal static class ExecutableBench
{
    public static int Run(string[] args)
    {
        var runs = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var n) ? n : 7;
        var root = FindRoot();
        var exe = Path.Combine(root, "src", "Vantle.Desktop", "bin", "Release", "net10.0", "vantle");
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine("build the game first: dotnet build -c Release src/Vantle.Desktop");
            return 2;
        }

        var work = Directory.CreateTempSubdirectory("vantle-exe-bench-").FullName;
        try
        {
            // The virtual display's own start is measured alone and taken off.
            var display = Median(Enumerable.Range(0, runs).Select(_ => Time("true", [])));
            // A data directory per run keeps a launch from finding what an earlier one saved.
            var startup = Median(Enumerable.Range(0, runs).Select(i => Time(exe, ["--data-dir", Path.Combine(work, "s" + i), "--seed", "1", "--frames", "1", "--ping-host", "127.0.0.1"])));
            Console.WriteLine($"start-up to the first frame and exit: {startup * 1000:0} ms median of {runs} runs ({(startup - display) * 1000:0} ms without the {display * 1000:0} ms of the virtual display)");

            var output = Capture(exe, ["--data-dir", Path.Combine(work, "frames"), "--seed", "1", "--frames", "600", "--debug", "--ping-host", "127.0.0.1"]);
            // Capture joins both streams, so the line is found whichever one carries it.
            var summary = output.Split('\n').FirstOrDefault(l => l.Contains("debug: frames", StringComparison.Ordinal)) ?? "(no debug summary)";
            Console.WriteLine("600 idle frames at the 60 fps target: " + summary.Trim());
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static double Time(string program, string[] args)
    {
        // The time includes xvfb-run's own start and stop, hence the separate baseline with
        // "true".
        var watch = Stopwatch.StartNew();
        Capture(program, args);
        return watch.Elapsed.TotalSeconds;
    }

    private static string Capture(string program, string[] args)
    {
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", program }.Concat(args))
        {
            // ArgumentList passes each element whole, so the screen setting with its spaces
            // reaches -s as one value.
            start.ArgumentList.Add(a);
        }

        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var process = Process.Start(start)!;
        // Both pipes are drained at once: a child blocked on a full stderr would never close
        // stdout.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return stdout + stderr.Result;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        // An even count gives the upper middle: index 2 of 4 values, index 3 of 7.
        return sorted[sorted.Length / 2];
    }

    private static string FindRoot()
    {
        // Starts at the binaries, so the working directory doesn't matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vantle.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Vantle.sln not found above " + AppContext.BaseDirectory);
    }
}
