/*
 * Checks how BrimbleLogger hands an event to its sinks: the order they run in, the form of the
 * call they see, the log line written, and what a failing sink does to the rest. The hub's handler
 * list is shared static state, so each test opens an AnalyticsHarness, which puts the list back at
 * its two initial sinks and resets it again on dispose. Further sinks join the end of the list,
 * either through AddLogHandler or when an AppsFlyerWrapper starts.
 */
using _Sources.Scripts.AppsFlyerIntegration;
using _Sources.Scripts.Loggers;
using Vantle.Engine;
using Vantle.Platform;

namespace Vantle.Tests.Analytics;

public class HubTests
{
    /// <summary>Three services writing into one timeline, so the order between them shows.</summary>
    private sealed class Timeline : ISocialAppEventsService, IEventAnalyticsService, IAttributionService
    {
        /// <summary>
        /// One list serves all three roles, and the prefix tells which role was called. Both
        /// LogEvent overloads write the same text, so the form of the call does not show here.
        /// </summary>
        public List<string> Seen { get; } = new();

        /// <summary>
        /// Must be true, because the social sink drops events while its service is not initialised.
        /// </summary>
        public bool IsInitialized => true;

        public void Init(Action onInitComplete) => onInitComplete();

        public void ActivateApp()
        {
        }

        public void LogAppEvent(string logEvent, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null) => Seen.Add("social:" + logEvent);

        public void LogEvent(string name) => Seen.Add("events:" + name);

        public void LogEvent(string name, AnalyticsParameter[] parameters) => Seen.Add("events:" + name);

        public void SetIsDebug(bool isDebug)
        {
        }

        public void InitSdk(string devKey, string appId, IConversionDataReceiver conversionDataReceiver)
        {
        }

        public void StartSdk()
        {
        }

        public void StartAdRevenue()
        {
        }

        public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) => Seen.Add("attribution:" + eventName);

        public void LogAdRevenue(string monetizationNetwork, MediationNetwork mediationNetwork, double eventRevenue, string revenueCurrency, IReadOnlyDictionary<string, string> additionalParameters)
        {
        }
    }

    /// <summary>
    /// Both overloads throw, so the sink fails whichever form of the call reaches it.
    /// </summary>
    private sealed class ThrowingHandler : ILogHandler
    {
        public void Log(string actionName) => throw new InvalidOperationException("sink down");

        public void Log(string actionName, Dictionary<string, object> parameters) => throw new InvalidOperationException("sink down");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sinks_run_social_then_events_then_attribution_whichever_call_comes_first(bool attributionStartsFirst)
    {
        using var h = new AnalyticsHarness();
        var timeline = new Timeline();
        // One object stands in all three service roles, replacing the in-memory services that the
        // harness has just installed.
        AnalyticsServices.Install(timeline, timeline, timeline);

        if (!attributionStartsFirst)
        {
            BrimbleLogger.LogEvent("game_start", new Dictionary<string, object> { ["session"] = 1 });
        }

        h.Engine.Scene.CreateObject("attribution").AddComponent<AppsFlyerWrapper>();
        // The wrapper adds its sink to the hub when it starts, which takes a frame.
        h.Engine.Frames(1);
        BrimbleLogger.LogEvent("game_over", new Dictionary<string, object> { ["session"] = 1 });
        BrimbleLogger.LogEvent("banner_ad_click");

        string[] expected = ["social:game_over", "events:game_over", "attribution:af_game_over", "social:banner_ad_click", "events:banner_ad_click", "attribution:af_banner_ad_click"];
        // In the false case this event was logged before the attribution sink existed. It has no
        // attribution line, and the sink's later arrival does not replay it.
        string[] before = ["social:game_start", "events:game_start"];
        Assert.Equal(attributionStartsFirst ? expected : [.. before, .. expected], timeline.Seen);
    }

    /// <summary>
    /// The two empty cases differ by one character: without a dictionary the line ends at the name,
    /// while an empty dictionary still adds the line break. Each parameter then adds an indented
    /// "key: value" line in insertion order. Numbers print without grouping and with a point, as in
    /// 5000000000 and 12.25, and booleans as True or False.
    /// </summary>
    public static TheoryData<Dictionary<string, object>?, string> LogLines => new()
    {
        { null, "event : restart_click" },
        { new Dictionary<string, object>(), "event : restart_click\n" },
        {
            new Dictionary<string, object> { ["session"] = 3, ["game_score"] = 5_000_000_000L, ["game_time"] = 12.25f, ["rewarded"] = false, ["network"] = "admob" },
            "event : restart_click\n  session: 3\n  game_score: 5000000000\n  game_time: 12.25\n  rewarded: False\n  network: admob\n"
        },
        { new Dictionary<string, object> { ["session_time"] = 0.1f, ["ok"] = true }, "event : restart_click\n  session_time: 0.1\n  ok: True\n" },
    };

    [Theory]
    [MemberData(nameof(LogLines))]
    public void Each_event_writes_one_info_line_with_a_line_per_parameter(Dictionary<string, object>? parameters, string line)
    {
        using var h = new AnalyticsHarness();
        // A null row selects the overload without parameters; the hub is not handed a null
        // dictionary.
        if (parameters is null)
        {
            BrimbleLogger.LogEvent("restart_click");
        }
        else
        {
            BrimbleLogger.LogEvent("restart_click", parameters);
        }

        // Compares the whole log, so a second line or a different level from any sink would fail
        // too.
        Assert.Equal([(LogLevel.Information, line)], h.Engine.Log.Lines);
    }

    [Fact]
    public void The_form_of_the_call_reaches_the_sinks_unchanged()
    {
        using var h = new AnalyticsHarness();
        var sink = new RecordingHandler();
        BrimbleLogger.AddLogHandler(sink);
        // The same sink is added twice on purpose: the hub keeps both entries, so each event
        // arrives two times in a row.
        BrimbleLogger.AddLogHandler(sink);

        BrimbleLogger.LogEvent("banner_ad_click");
        BrimbleLogger.LogEvent("share_click", new Dictionary<string, object>());

        Assert.Equal(["banner_ad_click", "banner_ad_click", "share_click", "share_click"], sink.Received.Select(r => r.Name));
        // Null marks the call without parameters and an empty array the call with an empty
        // dictionary. Merging the two forms in the hub would break this and the two checks below.
        Assert.Equal([null, null, [], []], sink.Received.Select(r => r.Parameters));
        Assert.Equal([("banner_ad_click", (IReadOnlyList<AnalyticsParameter>?)null), ("share_click", [])], h.Events.Events.Select(e => (e.Name, e.Parameters)));
        Assert.Equal([null, []], h.Social.Events.Select(e => e.Parameters));
    }

    [Fact]
    public void A_failing_sink_stops_the_event_there_and_the_failure_reaches_the_producer()
    {
        using var h = new AnalyticsHarness();
        var after = new RecordingHandler();
        // The handlers now run in the order social, events, throwing, after, which is what the
        // counts below depend on.
        BrimbleLogger.AddLogHandler(new ThrowingHandler());
        BrimbleLogger.AddLogHandler(after);

        // The hub lets the exception through, so code that logs an event has to expect a sink's
        // failure to surface at its own call.
        var error = Assert.Throws<InvalidOperationException>(() => BrimbleLogger.LogEvent("share_click", new Dictionary<string, object> { ["session"] = 1 }));

        Assert.Equal("sink down", error.Message);
        // Sinks ahead of the failing one have already delivered the event and nothing is rolled
        // back.
        Assert.Single(h.Social.Events);
        Assert.Single(h.Events.Events);
        Assert.Empty(after.Received);
        // The info line is present although the event failed part of the way through the sinks.
        Assert.Single(h.Engine.Log.Infos);
    }
}
