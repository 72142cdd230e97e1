using System.Diagnostics;
using System.Reflection;

namespace Vantle.EndToEnd.Support;

/// <summary>
/// Runs of the game that lost their virtual display and ran again. Each one is a line on standard
/// error and in a report file: VANTLE_RERUN_REPORT names it (test.sh prints it as a warning at the
/// end), else display-reruns.txt beside this assembly. A rerun keeps a test green, so it must
/// still be seen: a display race that comes back often is a fault of the machine or the harness.
/// </summary>
public static class DisplayReruns
{
    private static readonly Lock Gate = new();

    public static string ReportPath { get; } = Environment.GetEnvironmentVariable("VANTLE_RERUN_REPORT") is { Length: > 0 } path
        ? path
        : Path.Combine(AppContext.BaseDirectory, "display-reruns.txt");

    /// <summary>Records that the run with these arguments, started by the current test, runs again.</summary>
    public static void Note(IReadOnlyList<string> arguments) => Note(ReportPath, arguments);

    internal static void Note(string reportPath, IReadOnlyList<string> arguments)
    {
        var line = DateTime.UtcNow.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + " " + CurrentTest() +
            ": the game lost its virtual display and ran again (" + string.Join(' ', arguments) + ")";
        Console.Error.WriteLine("warning: " + line);
        lock (Gate)
        {
            File.AppendAllText(reportPath, line + Environment.NewLine);
        }
    }

    /// <summary>
    /// The test method on the stack (the one marked as a fact or theory); for a run a fixture
    /// starts, the fixture's class; else "a test".
    /// </summary>
    private static string CurrentTest()
    {
        string? fixture = null;
        foreach (var frame in new StackTrace().GetFrames())
        {
            if (frame.GetMethod() is not { DeclaringType: { } type } method)
            {
                continue;
            }

            if (method.GetCustomAttribute<FactAttribute>() is not null)
            {
                return type.Name + "." + method.Name;
            }

            if (fixture is null && type.Namespace is { } ns && ns.StartsWith("Vantle.EndToEnd.", StringComparison.Ordinal) && ns != typeof(DisplayReruns).Namespace)
            {
                fixture = type.Name;
            }
        }

        return fixture ?? "a test";
    }
}
