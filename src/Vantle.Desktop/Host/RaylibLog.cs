using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vantle.Engine;

namespace Vantle.Desktop.Host;

/// <summary>
/// raylib's own messages go through the game's log at their own level (information, warning,
/// error), instead of raylib printing them to standard output itself. While
/// <see cref="Quieted"/> is held, raylib's warnings on that thread count as information: for
/// probes whose failure the game reports in its own words (no audio device), made while the
/// window may be opening on another thread.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private const int BufferSize = 1024;

    private static IEngineLog? _log;

    // raylib calls back on the thread that made the call which logs.
    [ThreadStatic]
    private static int _quiet;

    /// <summary>Routes raylib's messages of information level and above into <paramref name="log"/>.</summary>
    public static void Install(IEngineLog log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>raylib's warnings are logged as information until the returned scope is disposed.</summary>
    public static QuietScope Quieted()
    {
        _quiet++;
        return default;
    }

    /// <summary>The game's level of a raylib level; null for the levels below information.</summary>
    internal static LogLevel? LevelOf(TraceLogLevel level, bool quiet) => level switch
    {
        TraceLogLevel.Info => LogLevel.Information,
        TraceLogLevel.Warning => quiet ? LogLevel.Information : LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => null,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var log = _log;
            if (log is null || LevelOf((TraceLogLevel)level, _quiet > 0) is not { } ours)
            {
                return;
            }

            var buffer = stackalloc byte[BufferSize];
            var n = Format(buffer, format, args);
            var text = n <= 0 ? new string(format) : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, BufferSize - 1));
            log.Write(ours, "raylib: " + text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to format with: the message is lost, the game goes on.
        }
    }

    /// <summary>The message formatted by the C library; the argument list is used once only.</summary>
    private static int Format(byte* buffer, sbyte* format, sbyte* args) =>
        OperatingSystem.IsWindows() ? vsnprintf_msvcrt(buffer, BufferSize, format, args)
        : OperatingSystem.IsMacOS() ? vsnprintf_system(buffer, BufferSize, format, args)
        : vsnprintf_libc(buffer, BufferSize, format, args);

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int vsnprintf_libc(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int vsnprintf_msvcrt(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("libSystem", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int vsnprintf_system(byte* buffer, nuint size, sbyte* format, sbyte* args);

    /// <summary>Ends a quiet stretch.</summary>
    public readonly struct QuietScope : IDisposable
    {
        public void Dispose() => _quiet--;
    }
}
