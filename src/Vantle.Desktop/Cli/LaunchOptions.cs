using Vantle.Platform;

namespace Vantle.Desktop.Cli;

/// <summary>A window size in logical pixels.</summary>
internal readonly record struct WindowSize(int Width, int Height)
{
    public override string ToString() => Width + "x" + Height;
}

/// <summary>What the command line asked for, checked and typed.</summary>
internal sealed record LaunchOptions
{
    public string? DataDirectory { get; init; }

    public int? Seed { get; init; }

    /// <summary>Explicit window size; null restores the last run's window, or picks a portrait one that fits the monitor.</summary>
    public WindowSize? Window { get; init; }

    public bool Fullscreen { get; init; }

    public bool Debug { get; init; }

    /// <summary>Information lines of the log go to standard error too.</summary>
    public bool Verbose { get; init; }

    public Uri? RemoteConfigUrl { get; init; }

    /// <summary>The online games service (--games-server); null: the settings decide, else the local service.</summary>
    public Uri? GamesServerUrl { get; init; }

    public string? PingHost { get; init; }

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? StatePath { get; init; }

    public string? ScriptPath { get; init; }

    /// <summary>Frames uncapped (no pacing), and one line of frame figures printed at the end.</summary>
    public bool Bench { get; init; }

    /// <summary>The board's size for this run, as the debug panel would set it; null keeps the scene's.</summary>
    public int? BoardSize { get; init; }

    /// <summary>The daily board was asked for (its date, or today's); null plays the ordinary game.</summary>
    public DailyChoice? Daily { get; init; }

    /// <summary>A game record to watch in the window.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Scripted and counted runs step the clocks by exactly one 60th of a second per frame.</summary>
    public bool FixedStep => Frames is not null || ScriptPath is not null;
}

/// <summary>The daily board asked for on the command line: a given UTC date, or null for today's.</summary>
internal sealed record DailyChoice(DateOnly? Date)
{
    public static DailyChoice Of(DateOnly? date) => new(date);
}
