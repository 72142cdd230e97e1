using System.Text.Json;
using System.Text.Json.Serialization;
using Vantle.Desktop.Cli;
using Vantle.Engine;
using Vantle.Platform;

namespace Vantle.Desktop.Host;

/// <summary>The area of a monitor on the desktop, in screen coordinates.</summary>
internal readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was: its position and size as a window (kept while it is fullscreen, so
/// leaving fullscreen in the next run gives the same window back) and whether it was fullscreen.
/// Kept in "window.json" in the data directory from run to run.
/// </summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>A placement file larger than this is not read.</summary>
    public const int MaxFileBytes = 4096;

    /// <summary>At least this much of the window's width and of its top must lie on a monitor to be found there again.</summary>
    public const int MinVisible = 96;

    /// <summary>A window placed anew takes at most this share of its monitor.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>The smallest window the game is laid out for; a smaller one is never saved, nor made by fitting.</summary>
    public static readonly WindowSize Minimum = new(320, 480);

    /// <summary>Where the screen's size is not known before the window opens, a saved window is opened at most this large and fitted once it is open.</summary>
    public const int UnknownScreenSide = 3840;

    /// <summary>The saved placement, or null when there is none or it cannot be used (one log line says why).</summary>
    public static WindowPlacement? Load(string path, IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            var bytes = AtomicFile.ReadSmall(path, MaxFileBytes, log, "window placement");
            if (bytes is null)
            {
                return null;
            }

            var placement = JsonSerializer.Deserialize(JsonText.WithoutByteOrderMark(bytes).Span, WindowPlacementJsonContext.Default.WindowPlacement);
            if (placement is null || !placement.HasUsableSize)
            {
                log.Error("window placement " + path + " does not hold a usable window size; the window opens at its default size");
                return null;
            }

            return placement;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error("window placement " + path + " is unreadable (" + e.Message + "); the window opens at its default size");
            return null;
        }
    }

    /// <summary>Writes the placement, replacing the file atomically; a failure is logged and the game goes on.</summary>
    public void Save(string path, BackgroundFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        files.Write(path, (this with { Width = Math.Max(Width, Minimum.Width), Height = Math.Max(Height, Minimum.Height) }).ToJson(), "window placement not written to " + path);
        files.Flush(path);
    }

    /// <summary>Makes the file's serialiser in memory before the quit's save needs it (see <see cref="FilePreferences.WarmUp"/>).</summary>
    public static void WarmUp() => _ = new WindowPlacement(0, 0, CommandLine.MinWindowSide, CommandLine.MinWindowSide, false).ToJson();

    private string ToJson() => JsonSerializer.Serialize(this, WindowPlacementJsonContext.Default.WindowPlacement) + "\n";

    private bool HasUsableSize =>
        Width is >= CommandLine.MinWindowSide and <= CommandLine.MaxWindowSide
        && Height is >= CommandLine.MinWindowSide and <= CommandLine.MaxWindowSide;

    /// <summary>
    /// The placement on the monitors there are now: unchanged when enough of the window lies on
    /// one of them (its top, where the title bar is grabbed, included), else the same size, shrunk
    /// to fit if need be, centred on the first monitor. With no monitor known it is left as it is.
    /// </summary>
    public WindowPlacement OnMonitors(IReadOnlyList<MonitorArea> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0)
        {
            return this;
        }

        for (var i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            var overlapX = Math.Min(X + Width, m.X + m.Width) - Math.Max(X, m.X);
            var topOnMonitor = Y >= m.Y && Y < m.Y + m.Height - MinVisible;
            if (overlapX >= Math.Min(MinVisible, Width) && topOnMonitor && Width <= m.Width && Height <= m.Height)
            {
                return this;
            }
        }

        return CentredOn(monitors[0]);
    }

    /// <summary>
    /// The same window centred on <paramref name="monitor"/>, shrunk (keeping its shape) to fit it
    /// if need be, but never below the game's <see cref="Minimum"/> on either side (nor past the
    /// monitor): a very tall saved window comes back as tall as the monitor allows, not as a sliver.
    /// </summary>
    public WindowPlacement CentredOn(MonitorArea monitor)
    {
        var k = MathF.Min(1f, MathF.Min(monitor.Width * MonitorShare / Width, monitor.Height * MonitorShare / Height));
        var w = Math.Min(monitor.Width, Math.Max(Math.Min(Width, Minimum.Width), (int)MathF.Round(Width * k)));
        var h = Math.Min(monitor.Height, Math.Max(Math.Min(Height, Minimum.Height), (int)MathF.Round(Height * k)));
        w = Math.Max(w, CommandLine.MinWindowSide);
        h = Math.Max(h, CommandLine.MinWindowSide);
        return this with { X = monitor.X + ((monitor.Width - w) / 2), Y = monitor.Y + ((monitor.Height - h) / 2), Width = w, Height = h };
    }

    /// <summary>
    /// The size to open the window at, before it exists: fitted to <paramref name="screen"/> when
    /// it is known (so a saved 16384×16384 never makes its framebuffers), else no side past
    /// <see cref="UnknownScreenSide"/>. Where it then goes is settled once it is open.
    /// </summary>
    public WindowPlacement BeforeOpening(MonitorArea? screen)
    {
        if (screen is { Width: > 0, Height: > 0 } area)
        {
            return Width <= area.Width && Height <= area.Height ? this : CentredOn(area);
        }

        return Width <= UnknownScreenSide && Height <= UnknownScreenSide ? this : CentredOn(new MonitorArea(0, 0, UnknownScreenSide, UnknownScreenSide));
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJsonContext : JsonSerializerContext
{
}
