using _Sources.Scripts.Loggers;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Analytics;

/// <summary>
/// A fresh test engine with fresh in-memory analytics services (the social SDK already
/// initialised) and the hub back at its two initial sinks; both are reset again on dispose.
/// </summary>
internal sealed class AnalyticsHarness : IDisposable
{
    public AnalyticsHarness(TestEngine? engine = null)
    {
        Engine = engine ?? new TestEngine();
        OwnsEngine = engine is null;
        AnalyticsServices.Install(Social, Events, Attribution, Game);
        BrimbleLogger.ResetHandlers();
    }

    public TestEngine Engine { get; }

    private bool OwnsEngine { get; }

    public MemorySocialAppEvents Social { get; } = new() { IsInitialized = true };

    public MemoryEventAnalytics Events { get; } = new();

    public MemoryAttribution Attribution { get; } = new();

    public MemoryGameAnalytics Game { get; } = new();

    public void Dispose()
    {
        AnalyticsServices.Install(new MemorySocialAppEvents(), new MemoryEventAnalytics(), new MemoryAttribution(), new MemoryGameAnalytics());
        BrimbleLogger.ResetHandlers();
        if (OwnsEngine)
        {
            Engine.Dispose();
        }
    }
}

/// <summary>A sink that keeps a copy of every event it receives (the producer may reuse its dictionary).</summary>
internal sealed class RecordingHandler : ILogHandler
{
    public List<(string Name, KeyValuePair<string, object>[]? Parameters)> Received { get; } = new();

    public void Log(string actionName) => Received.Add((actionName, null));

    public void Log(string actionName, Dictionary<string, object> parameters) => Received.Add((actionName, [.. parameters]));
}

/// <summary>A clock that stands still until moved.</summary>
internal sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
