namespace Vantle.Engine;

public enum LogLevel
{
    Information,

    /// <summary>Something is off but the game goes on as intended (raylib's own warnings land here).</summary>
    Warning,
    Error,
}

/// <summary>The engine's text log: information, warnings and errors.</summary>
public interface IEngineLog
{
    void Write(LogLevel level, string message);
}

public static class EngineLogExtensions
{
    public static void Info(this IEngineLog log, string message) => log.Write(LogLevel.Information, message);

    public static void Warning(this IEngineLog log, string message) => log.Write(LogLevel.Warning, message);

    public static void Error(this IEngineLog log, string message) => log.Write(LogLevel.Error, message);

    /// <summary>The tag a line of the level starts with: "[info] ", "[warning] " or "[error] ".</summary>
    public static string Tag(this LogLevel level) => level switch
    {
        LogLevel.Error => "[error] ",
        LogLevel.Warning => "[warning] ",
        _ => "[info] ",
    };
}

/// <summary>Writes every line to standard error, prefixed with its level.</summary>
public sealed class StandardErrorLog : IEngineLog
{
    private readonly TextWriter _writer;

    public StandardErrorLog(TextWriter? writer = null) => _writer = writer ?? Console.Error;

    public void Write(LogLevel level, string message)
    {
        _writer.Write(level.Tag());
        _writer.WriteLine(message);
    }
}

/// <summary>Keeps every line in memory; tests read it back.</summary>
public sealed class RecordingLog : IEngineLog
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly IEngineLog? _next;

    public RecordingLog(IEngineLog? next = null) => _next = next;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    public IEnumerable<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> Infos => _lines.Where(l => l.Level == LogLevel.Information).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        _lines.Add((level, message));
        _next?.Write(level, message);
    }

    public void Clear() => _lines.Clear();
}
