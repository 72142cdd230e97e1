namespace Vantle.Platform;

/// <summary>The social network's app-events SDK.</summary>
public interface ISocialAppEventsService
{
    /// <summary>What really runs behind this interface, as the log names it (a journal, memory).</summary>
    string StandIn => "the in-memory app events";

    bool IsInitialized { get; }

    /// <summary>Starts the SDK; the completion runs on the main thread, after which <see cref="IsInitialized"/> tells the outcome.</summary>
    void Init(Action onInitComplete);

    /// <summary>Records an activation of the app.</summary>
    void ActivateApp();

    /// <summary>Logs an app event, optionally with a number to sum and a dictionary of parameters (read during the call only).</summary>
    void LogAppEvent(string logEvent, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null);
}

/// <summary>The value kinds of an event analytics parameter.</summary>
public enum AnalyticsParameterKind
{
    String,
    Double,
    Long,
}

/// <summary>One typed parameter of the event analytics service: a name with a text, a double or a 64-bit integer.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Kind = AnalyticsParameterKind.String;
        StringValue = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Kind = AnalyticsParameterKind.Double;
        DoubleValue = value;
    }

    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Kind = AnalyticsParameterKind.Long;
        LongValue = value;
    }

    public string Name { get; }

    public AnalyticsParameterKind Kind { get; }

    public string? StringValue { get; }

    public double DoubleValue { get; }

    public long LongValue { get; }

    /// <summary>The value boxed as its kind (string, double or long).</summary>
    public object Value => Kind switch
    {
        AnalyticsParameterKind.String => StringValue ?? string.Empty,
        AnalyticsParameterKind.Double => DoubleValue,
        _ => LongValue,
    };
}

/// <summary>The event analytics service.</summary>
public interface IEventAnalyticsService
{
    void LogEvent(string name);

    /// <summary>Logs an event with its parameters in order; the array is read during the call only.</summary>
    void LogEvent(string name, AnalyticsParameter[] parameters);
}

/// <summary>The ad mediation networks the attribution service knows, by its own numbering.</summary>
public enum MediationNetwork
{
    None = 0,
    GoogleAdMob = 1,
}

/// <summary>Receives the attribution service's conversion callbacks.</summary>
public interface IConversionDataReceiver
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);
}

/// <summary>The attribution service: install attribution, in-app events and ad revenue.</summary>
public interface IAttributionService
{
    void SetIsDebug(bool isDebug);

    /// <summary>Initialises the SDK. The developer key is a secret: it is used, never logged or stored.</summary>
    void InitSdk(string devKey, string appId, IConversionDataReceiver conversionDataReceiver);

    void StartSdk();

    /// <summary>Starts the ad-revenue module.</summary>
    void StartAdRevenue();

    /// <summary>Sends an in-app event; the dictionary is read during the call only.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);

    /// <summary>Reports the revenue of one paid ad impression.</summary>
    void LogAdRevenue(string monetizationNetwork, MediationNetwork mediationNetwork, double eventRevenue, string revenueCurrency, IReadOnlyDictionary<string, string> additionalParameters);
}

/// <summary>The game analytics service.</summary>
public interface IGameAnalyticsService
{
    void Initialize();
}

/// <summary>
/// The analytics services the game's sinks and start-up components reach. The host installs the
/// real ones at start-up; tests install fresh in-memory ones.
/// </summary>
public static class AnalyticsServices
{
    public static ISocialAppEventsService Social { get; private set; } = new MemorySocialAppEvents();

    public static IEventAnalyticsService Events { get; private set; } = new MemoryEventAnalytics();

    public static IAttributionService Attribution { get; private set; } = new MemoryAttribution();

    public static IGameAnalyticsService GameAnalytics { get; private set; } = new MemoryGameAnalytics();

    public static void Install(
        ISocialAppEventsService? social = null,
        IEventAnalyticsService? events = null,
        IAttributionService? attribution = null,
        IGameAnalyticsService? gameAnalytics = null)
    {
        if (social is not null) Social = social;
        if (events is not null) Events = events;
        if (attribution is not null) Attribution = attribution;
        if (gameAnalytics is not null) GameAnalytics = gameAnalytics;
    }
}

/// <summary>One app event as the in-memory SDK received it, with a copy of its parameters.</summary>
public sealed record SocialAppEvent(string Name, float? ValueToSum, IReadOnlyDictionary<string, object>? ReceivedParameters, IReadOnlyList<KeyValuePair<string, object>>? Parameters);

/// <summary>An app-events SDK held in memory: it initialises at once (or fails, when told to) and records what it receives.</summary>
public sealed class MemorySocialAppEvents : ISocialAppEventsService
{
    private readonly List<SocialAppEvent> _events = new();

    /// <summary>Whether the next initialisation succeeds.</summary>
    public bool InitSucceeds { get; set; } = true;

    public bool IsInitialized { get; set; }

    public int InitCount { get; private set; }

    public int ActivateCount { get; private set; }

    public IReadOnlyList<SocialAppEvent> Events => _events;

    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        InitCount++;
        IsInitialized = InitSucceeds;
        onInitComplete();
    }

    public void ActivateApp() => ActivateCount++;

    public void LogAppEvent(string logEvent, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null) =>
        _events.Add(new SocialAppEvent(logEvent, valueToSum, parameters, parameters?.ToList()));
}

/// <summary>One event as the in-memory event analytics service received it.</summary>
public sealed record EventAnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter>? Parameters);

/// <summary>An event analytics service held in memory; it records what it receives.</summary>
public sealed class MemoryEventAnalytics : IEventAnalyticsService
{
    private readonly List<EventAnalyticsEvent> _events = new();

    public IReadOnlyList<EventAnalyticsEvent> Events => _events;

    public void LogEvent(string name) => _events.Add(new EventAnalyticsEvent(name, null));

    public void LogEvent(string name, AnalyticsParameter[] parameters) =>
        _events.Add(new EventAnalyticsEvent(name, [.. parameters]));
}

/// <summary>One in-app event as the in-memory attribution service received it, values in order.</summary>
public sealed record AttributionEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Values);

/// <summary>One ad revenue report as the in-memory attribution service received it.</summary>
public sealed record AdRevenueReport(string MonetizationNetwork, MediationNetwork MediationNetwork, double Revenue, string Currency, IReadOnlyList<KeyValuePair<string, string>> AdditionalParameters);

/// <summary>
/// An attribution service held in memory; it records the order of its start-up calls and what it
/// receives. Of the developer key it keeps only whether one was given.
/// </summary>
public sealed class MemoryAttribution : IAttributionService
{
    private readonly List<string> _calls = new();
    private readonly List<AttributionEvent> _events = new();
    private readonly List<AdRevenueReport> _revenues = new();

    /// <summary>The start-up calls in order: "debug:False", "init", "start", "ad_revenue".</summary>
    public IReadOnlyList<string> Calls => _calls;

    public IReadOnlyList<AttributionEvent> Events => _events;

    public IReadOnlyList<AdRevenueReport> AdRevenues => _revenues;

    public bool IsDebug { get; private set; }

    public bool InitialisedWithKey { get; private set; }

    public string? AppId { get; private set; }

    public IConversionDataReceiver? ConversionDataReceiver { get; private set; }

    public void SetIsDebug(bool isDebug)
    {
        IsDebug = isDebug;
        _calls.Add(isDebug ? "debug:True" : "debug:False");
    }

    public void InitSdk(string devKey, string appId, IConversionDataReceiver conversionDataReceiver)
    {
        InitialisedWithKey = !string.IsNullOrEmpty(devKey);
        AppId = appId;
        ConversionDataReceiver = conversionDataReceiver;
        _calls.Add("init");
    }

    public void StartSdk() => _calls.Add("start");

    public void StartAdRevenue() => _calls.Add("ad_revenue");

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) =>
        _events.Add(new AttributionEvent(eventName, [.. eventValues]));

    public void LogAdRevenue(string monetizationNetwork, MediationNetwork mediationNetwork, double eventRevenue, string revenueCurrency, IReadOnlyDictionary<string, string> additionalParameters) =>
        _revenues.Add(new AdRevenueReport(monetizationNetwork, mediationNetwork, eventRevenue, revenueCurrency, [.. additionalParameters]));
}

/// <summary>A game analytics service held in memory; it counts its initialisations.</summary>
public sealed class MemoryGameAnalytics : IGameAnalyticsService
{
    public int InitializeCount { get; private set; }

    public void Initialize() => InitializeCount++;
}
