using System.Globalization;
using System.Text;
using _Sources.Scripts.Loggers;
using Vantle.Engine;

/// <summary>
/// The analytics hub: writes one readable line per event to the engine log and hands the event,
/// unchanged, to every registered sink in registration order. The social-network and event
/// analytics sinks are registered before the first use; the attribution sink joins once its
/// service has started. A sink that throws stops the event there and the failure reaches the
/// producer. Main thread only.
/// </summary>
public static class BrimbleLogger
{
    private static readonly List<ILogHandler> _logHandlers;
    private static readonly StringBuilder _stringBuilder;

    static BrimbleLogger()
    {
        _logHandlers = new List<ILogHandler>();
        _stringBuilder = new StringBuilder(256);
        RegisterInitialHandlers();
    }

    public static void LogEvent(string actionName)
    {
        EngineServices.Log.Info("event : " + actionName);
        for (var i = 0; i < _logHandlers.Count; i++)
        {
            _logHandlers[i].Log(actionName);
        }
    }

    public static void LogEvent(string actionName, Dictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        _stringBuilder.Clear();
        _stringBuilder.Append("event : ").Append(actionName).Append('\n');
        ParseParametersForDebug(parameters);
        EngineServices.Log.Info(_stringBuilder.ToString());
        for (var i = 0; i < _logHandlers.Count; i++)
        {
            _logHandlers[i].Log(actionName, parameters);
        }
    }

    /// <summary>Appends a sink; a sink added twice receives every event twice.</summary>
    public static void AddLogHandler(ILogHandler logHandler)
    {
        ArgumentNullException.ThrowIfNull(logHandler);
        _logHandlers.Add(logHandler);
    }

    /// <summary>The default text of a parameter value, as the log line shows it.</summary>
    internal static string ValueToText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? bool.TrueString : bool.FalseString,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>Back to the two sinks of the start of the process (tests start every case from there).</summary>
    internal static void ResetHandlers()
    {
        _logHandlers.Clear();
        RegisterInitialHandlers();
    }

    private static void RegisterInitialHandlers()
    {
        _logHandlers.Add(new FacebookLogHandler());
        _logHandlers.Add(new FirebaseLogHandler());
    }

    /// <summary>Appends one line per parameter to the shared builder: two spaces, key, ": ", value, line feed.</summary>
    private static void ParseParametersForDebug(Dictionary<string, object> parameters)
    {
        foreach (var (key, value) in parameters)
        {
            _stringBuilder.Append("  ").Append(key).Append(": ");
            AppendValue(value);
            _stringBuilder.Append('\n');
        }
    }

    private static void AppendValue(object? value)
    {
        var invariant = CultureInfo.InvariantCulture;
        switch (value)
        {
            case null:
                break;
            case string s:
                _stringBuilder.Append(s);
                break;
            case bool b:
                _stringBuilder.Append(b ? bool.TrueString : bool.FalseString);
                break;
            case int i:
                _stringBuilder.Append(invariant, $"{i}");
                break;
            case long l:
                _stringBuilder.Append(invariant, $"{l}");
                break;
            case float f:
                _stringBuilder.Append(invariant, $"{f}");
                break;
            default:
                _stringBuilder.Append(ValueToText(value));
                break;
        }
    }
}
