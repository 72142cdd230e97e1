using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantle.Desktop.Host;

/// <summary>
/// Loads the OpenGL driver on the thread pool while the command line is read and the start-up
/// goes on: a connection of its own to the X display asks GLX for its extensions, which loads and
/// starts the driver (with software rendering, tens of megabytes of shader compiler among it), so
/// the window's context, made on the main thread, finds it loaded. The connection is let go once
/// the window is open. Linux with an X display only; without a display or a GL library nothing
/// is loaded, and the window reports what is missing as before. Only builds compiled at run time
/// have start-up work to overlap the load with: a native build goes straight to the window, and
/// a second load beside the window's own only slows that.
/// </summary>
internal static unsafe partial class GraphicsPreload
{
    private const string LibGl = "libGL.so.1";

    private static Task<nint>? _connection;
    private static Task? _closed;

    public static void Begin()
    {
        if (RuntimeFeature.IsDynamicCodeCompiled && OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _connection = Task.Run(Load);
        }
    }

    /// <summary>Called once the window is open (or could not be): the connection is closed when the load is done, off the caller's thread.</summary>
    public static void Release() => _closed ??= _connection?.ContinueWith(static t => Close(t.Result), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    /// <summary>
    /// Before the process ends, however early: waits for the load and its connection's close, so
    /// no thread is inside the driver while the process's exit unloads it.
    /// </summary>
    public static void Finish()
    {
        Release();
        try
        {
            _closed?.Wait();
        }
        catch (AggregateException)
        {
            // Cancelled: the load itself failed and holds no connection.
        }
    }

    private static void Close(nint display)
    {
        if (display != 0)
        {
            _ = X11Clicks.XCloseDisplay(display);
        }
    }

    private static nint Load()
    {
        try
        {
            var display = X11Clicks.XOpenDisplay(null);
            if (display != 0)
            {
                _ = glXQueryExtensionsString(display, X11Clicks.XDefaultScreen(display));
                StartupTrace.Mark("graphics driver loaded (worker)");
            }

            return display;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [LibraryImport(LibGl)]
    private static partial byte* glXQueryExtensionsString(nint display, int screen);
}
