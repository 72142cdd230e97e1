namespace _Sources.Scripts.Loggers;

/// <summary>
/// A sink of the analytics hub, one per outside analytics service. The parameters are read during
/// the call only: the producer may clear and refill the same dictionary afterwards.
/// </summary>
public interface ILogHandler
{
    void Log(string actionName);

    void Log(string actionName, Dictionary<string, object> parameters);
}
