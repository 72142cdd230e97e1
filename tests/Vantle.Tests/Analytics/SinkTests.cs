/*
 * Checks what becomes of a hub event in each service's sink, and how the components that start
 * those services behave. Events go in through BrimbleLogger.LogEvent and are read back from the
 * harness's in-memory services. The social and event analytics sinks are present from the start,
 * while the attribution sink joins only when StartAttribution has run its component for a frame.
 * The same value therefore appears in three shapes: untouched for social, typed for event
 * analytics and as text for attribution.
 */
using _Sources.Scripts.AppsFlyerIntegration;
using _Sources.Scripts.Log;
using Vantle.Platform;

namespace Vantle.Tests.Analytics;

public class SinkTests
{
    /// <summary>
    /// Names as producers log them, without the "af_" prefix. A name added to the wrapper's filter
    /// needs an entry here to be covered.
    /// </summary>
    private static readonly string[] Forwarded =
    [
        "game_start", "game_over", "restart_click", "video_ad_load", "video_ad_successful", "max_number_reached",
        "max_chain_reached", "share_click", "leaderboard_click", "facebook_like_click", "banner_ad_click",
        "menu_open_click", "tutorial_open_click",
    ];

    private static AppsFlyerWrapper StartAttribution(AnalyticsHarness h)
    {
        var wrapper = h.Engine.Scene.CreateObject("attribution").AddComponent<AppsFlyerWrapper>(w => w.AppId = "1234567890");
        // The sink is registered during this frame, so events logged before the method returns are
        // not forwarded.
        h.Engine.Frames(1);
        return wrapper;
    }

    public static TheoryData<string, bool> AttributionFilter()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Forwarded)
        {
            data.Add(name, true);
        }

        // Names that must be held back: some are other events, the rest near misses. "Game_Start"
        // differs only in case, "af_game_start" already has the prefix and "game_start " ends in a
        // space, so trimming or ignoring case in the filter would fail here.
        foreach (var name in new[]
                 {
                     LogConstants.AchievementClick, LogConstants.RateUsReferral, LogConstants.VideoAdClicked, "gameover_open_click",
                     "Game_Start", "GAME_OVER", "Menu_open_click", "af_game_start", "game_start ",
                 })
        {
            data.Add(name, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AttributionFilter))]
    public void Attribution_takes_only_its_names_exactly_as_written_under_the_prefix(string name, bool forwarded)
    {
        using var h = new AnalyticsHarness();
        StartAttribution(h);

        BrimbleLogger.LogEvent(name, new Dictionary<string, object> { ["session"] = 1 });
        // Logged in both forms, because the sink has a separate method for each and both must
        // apply the filter.
        BrimbleLogger.LogEvent(name);

        Assert.Equal(forwarded ? ["af_" + name, "af_" + name] : [], h.Attribution.Events.Select(e => e.Name));
        // The filter belongs to attribution alone; the other two services get the name unchanged,
        // forwarded or not.
        Assert.Equal([name, name], h.Social.Events.Select(e => e.Name));
        Assert.Equal([name, name], h.Events.Events.Select(e => e.Name));
    }

    [Fact]
    public void Attribution_gets_parameters_as_text_and_an_empty_dictionary_without_parameters()
    {
        using var h = new AnalyticsHarness();
        StartAttribution(h);

        BrimbleLogger.LogEvent(LogConstants.VideoAdLoad, new Dictionary<string, object> { ["rewarded"] = false, ["network"] = "admob" });
        BrimbleLogger.LogEvent(LogConstants.GameOver, new Dictionary<string, object> { ["session"] = 2, ["session_count"] = 1, ["game_score"] = 9_000_000_000L, ["game_time"] = 61.5f });
        BrimbleLogger.LogEvent(LogConstants.BannerAdClicked);

        // Shows the text forms: false becomes "False", 61.5f becomes "61.5" and nine billion has
        // no grouping. The call without parameters yields an empty collection, not null. The
        // custom comparison goes by name and by the pairs in order, so it does not matter that the
        // collections are different objects.
        Assert.Equal(
            [
                new("af_video_ad_load", [new("rewarded", "False"), new("network", "admob")]),
                new("af_game_over", [new("session", "2"), new("session_count", "1"), new("game_score", "9000000000"), new("game_time", "61.5")]),
                new AttributionEvent("af_banner_ad_click", []),
            ],
            h.Attribution.Events,
            (a, b) => a.Name == b.Name && a.Values.SequenceEqual(b.Values));
    }

    [Fact]
    public void Attribution_starts_in_order_registers_its_sink_after_and_forwards_nothing_once_destroyed()
    {
        using var h = new AnalyticsHarness();
        // A forwarded name logged before the wrapper starts; the empty event list below shows it
        // is neither kept nor sent later.
        BrimbleLogger.LogEvent(LogConstants.GameStart, new Dictionary<string, object> { ["session"] = 1 });
        var wrapper = StartAttribution(h);

        // The list is compared in order: the debug flag is set before init, and start and ad
        // revenue follow it.
        Assert.Equal(["debug:False", "init", "start", "ad_revenue"], h.Attribution.Calls);
        Assert.Equal("1234567890", h.Attribution.AppId);
        Assert.Same(wrapper, h.Attribution.ConversionDataReceiver);
        Assert.True(wrapper.IsReady);
        Assert.Empty(h.Attribution.Events);

        BrimbleLogger.LogEvent(LogConstants.ShareClick, new Dictionary<string, object>());
        h.Engine.Scene.Destroy(wrapper.GameObject);
        h.Engine.Frames(1);
        // A name the filter accepts, so its absence below is due to the destroyed wrapper and not
        // to the filter.
        BrimbleLogger.LogEvent(LogConstants.RestartClick, new Dictionary<string, object>());

        Assert.False(wrapper.IsReady);
        Assert.Equal(["af_share_click"], h.Attribution.Events.Select(e => e.Name));
    }

    /// <summary>
    /// Whole numbers arrive as long and booleans as 1 or 0. A float is widened without rounding:
    /// 0.1f becomes about 0.100000001490116, not 0.1, which is why the row casts and does not write
    /// a double literal. A char is passed on as text.
    /// </summary>
    public static TheoryData<object, AnalyticsParameter> Conversions => new()
    {
        { 7, new AnalyticsParameter("p", 7L) },
        { 9_000_000_000L, new AnalyticsParameter("p", 9_000_000_000L) },
        { 0.1f, new AnalyticsParameter("p", (double)0.1f) },
        { 2.5, new AnalyticsParameter("p", 2.5) },
        { true, new AnalyticsParameter("p", 1L) },
        { false, new AnalyticsParameter("p", 0L) },
        { "admob", new AnalyticsParameter("p", "admob") },
        { 'x', new AnalyticsParameter("p", "x") },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Event_analytics_gets_each_value_as_its_typed_parameter(object value, AnalyticsParameter expected)
    {
        using var h = new AnalyticsHarness();
        BrimbleLogger.LogEvent("e", new Dictionary<string, object> { ["p"] = value });
        Assert.Equal([expected], h.Events.Events.Single().Parameters!);
    }

    [Fact]
    public void Game_over_reaches_event_analytics_with_integer_and_double_parameters_in_order()
    {
        using var h = new AnalyticsHarness();
        BrimbleLogger.LogEvent(LogConstants.GameOver, new Dictionary<string, object> { ["session"] = 4, ["session_count"] = 2, ["game_score"] = 1234L, ["game_time"] = 30.5f });
        BrimbleLogger.LogEvent(LogConstants.VideoAdSuccessful, new Dictionary<string, object> { ["rewarded"] = false, ["network"] = "admob" });

        // 30.5f has an exact binary form, so the plain double 30.5 matches without a cast.
        Assert.Equal(
            [new("session", 4L), new("session_count", 2L), new("game_score", 1234L), new AnalyticsParameter("game_time", 30.5)],
            h.Events.Events[0].Parameters!);
        // The same false that attribution receives as "False" is 0 here.
        Assert.Equal([new("rewarded", 0L), new AnalyticsParameter("network", "admob")], h.Events.Events[1].Parameters!);
    }

    [Fact]
    public void Social_sink_drops_events_until_the_sdk_is_initialised_then_passes_the_callers_dictionary()
    {
        using var h = new AnalyticsHarness();
        // The harness starts with the SDK initialised, so the flag has to be cleared to reach the
        // dropping path.
        h.Social.IsInitialized = false;
        BrimbleLogger.LogEvent(LogConstants.GameStart, new Dictionary<string, object> { ["session"] = 1 });
        BrimbleLogger.LogEvent(LogConstants.BannerAdClicked);
        Assert.Empty(h.Social.Events);

        h.Social.IsInitialized = true;
        var parameters = new Dictionary<string, object> { ["session"] = 1, ["game_time"] = 2f };
        BrimbleLogger.LogEvent(LogConstants.GameStart, parameters);

        // Single also proves that the two earlier events were dropped for good and not queued
        // until the SDK was ready.
        var received = h.Social.Events.Single();
        // The service gets the producer's own dictionary, not a copy. A producer that reuses it
        // later changes what the service holds, unless the service takes its own copy.
        Assert.Same(parameters, received.ReceivedParameters);
        Assert.Null(received.ValueToSum);
        Assert.Equal([new("session", 1), new KeyValuePair<string, object>("game_time", 2f)], received.Parameters!);
    }

    /// <summary>
    /// With the SDK already up, Init is skipped, the app is activated and no line is written. A
    /// successful Init activates the app and writes one info line. A failed one writes an error,
    /// and the app is not activated.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0, 1, null, null)]
    [InlineData(false, true, 1, 1, "social app events: the in-memory app events is ready", null)]
    [InlineData(false, false, 1, 0, null, "social app events: the in-memory app events did not start; its events are dropped")]
    public void Social_start_up_activates_the_app_once_the_sdk_is_ready(bool alreadyInitialised, bool initSucceeds, int inits, int activations, string? info, string? error)
    {
        using var h = new AnalyticsHarness();
        h.Social.IsInitialized = alreadyInitialised;
        h.Social.InitSucceeds = initSucceeds;

        h.Engine.Scene.CreateObject("social").AddComponent<FacebookInit>();
        h.Engine.Frames(2);
        BrimbleLogger.LogEvent(LogConstants.ShareClick);

        Assert.Equal(inits, h.Social.InitCount);
        Assert.Equal(activations, h.Social.ActivateCount);
        // The share click writes its own "event :" line, which is filtered out to leave the
        // start-up message.
        Assert.Equal(info is null ? [] : [info], h.Engine.Log.Infos.Where(l => !l.StartsWith("event :", StringComparison.Ordinal)));
        Assert.Equal(error is null ? [] : [error], h.Engine.Log.Errors);
        // After a failed start the share click is dropped, as the error line announces.
        Assert.Equal(initSucceeds ? 1 : 0, h.Social.Events.Count);
    }

    [Fact]
    public void Game_analytics_is_initialised_once_when_its_component_starts()
    {
        using var h = new AnalyticsHarness();
        var wrapper = h.Engine.Scene.CreateObject("game analytics").AddComponent<GameAnalyticsWrapper>();
        Assert.False(wrapper.IsReady);

        // Three frames, one more than a start needs to show, so an initialisation repeated per
        // frame would push the count above 1.
        h.Engine.Frames(3);

        Assert.True(wrapper.IsReady);
        // The static Instance refers to the component that has started, so a second wrapper in a
        // test would compete for it.
        Assert.Same(wrapper, GameAnalyticsWrapper.Instance);
        Assert.Equal(1, h.Game.InitializeCount);
    }
}
