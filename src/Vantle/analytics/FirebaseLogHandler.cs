using Vantle.Platform;

namespace _Sources.Scripts.Loggers;

/// <summary>Forwards every event to the event analytics service, each parameter converted to a typed parameter in order.</summary>
public sealed class FirebaseLogHandler : ILogHandler
{
    public void Log(string actionName) => AnalyticsServices.Events.LogEvent(actionName);

    public void Log(string actionName, Dictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var converted = new AnalyticsParameter[parameters.Count];
        var n = 0;
        foreach (var (key, value) in parameters)
        {
            converted[n++] = ToParameter(key, value);
        }

        AnalyticsServices.Events.LogEvent(actionName, converted);
    }

    /// <summary>
    /// Text stays text, floats become doubles, integers and booleans (1 and 0) become 64-bit
    /// integers. No producer sends another kind; one that did would arrive as its text.
    /// </summary>
    internal static AnalyticsParameter ToParameter(string name, object? value) => value switch
    {
        string s => new AnalyticsParameter(name, s),
        float f => new AnalyticsParameter(name, (double)f),
        double d => new AnalyticsParameter(name, d),
        int i => new AnalyticsParameter(name, (long)i),
        long l => new AnalyticsParameter(name, l),
        bool b => new AnalyticsParameter(name, b ? 1L : 0L),
        _ => new AnalyticsParameter(name, BrimbleLogger.ValueToText(value)),
    };
}
