using System.Numerics;
using System.Text.Json;
using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>
/// One card of the house network: an icon name of the icon font, a title, a line of text, and
/// what a click on it does in the game (empty: nothing beyond the click event).
/// </summary>
public sealed record HouseAdCard(string Icon, string Title, string Text, string Action = "");

/// <summary>How the house network behaves: how long a load takes, whether loads fail, the banner's rotation, the interstitial's close delay.</summary>
public sealed record HouseAdOptions
{
    public float LoadDelaySeconds { get; init; } = 0.5f;

    /// <summary>Every load fails (to see the game without ads and its failure paths).</summary>
    public bool Fail { get; init; }

    public float RotateSeconds { get; init; } = 12f;

    public float CloseDelaySeconds { get; init; } = 1.5f;
}

/// <summary>
/// The game's own ad network: it never reaches the network. Its banners rotate short cards of the
/// game's own, its interstitial is a full-window card with a close button that appears after a
/// moment; both come from a built-in resource. A load "takes" a configurable time on the given
/// clock, or fails when told to. It pays nothing. The interface layer draws
/// <see cref="Banner"/> and <see cref="Showing"/>; timers fire on the frame loop's clock.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    /// <summary>The built-in resource of cards.</summary>
    public const string CardsPath = "HouseAds/Cards";

    public string StandIn => "the house ad network";

    private const int MaxCards = 64;
    private const int MaxTextLength = 200;

    private readonly TimeProvider _clock;
    private readonly Func<Vector2> _screenSize;
    private readonly IResources _resources;
    private readonly IEngineLog _log;

    /// <param name="clock">The clock that times loads, rotation and the close button (the frame loop's real time).</param>
    /// <param name="screenSize">The window's size in the interface layer's pixels, for the smart banner height.</param>
    public HouseAdNetwork(HouseAdOptions options, TimeProvider clock, Func<Vector2> screenSize, IResources resources, IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(screenSize);
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(log);
        Options = options;
        _clock = clock;
        _screenSize = screenSize;
        _resources = resources;
        _log = log;
    }

    public HouseAdOptions Options { get; }

    /// <summary>The banner cards, read from the built-in resource by the initialisation.</summary>
    public IReadOnlyList<HouseAdCard> BannerCards { get; private set; } = [];

    public IReadOnlyList<HouseAdCard> InterstitialCards { get; private set; } = [];

    public RequestConfiguration? RequestConfiguration { get; private set; }

    /// <summary>The live banner view (the last one created and not destroyed), or null.</summary>
    public HouseBannerView? Banner { get; private set; }

    /// <summary>The interstitial on screen, or null.</summary>
    public HouseInterstitial? Showing { get; internal set; }

    /// <summary>The smart banner's height: about 50 pixels on windows up to 720 pixels high, 90 above.</summary>
    public static float SmartBannerHeight(float screenHeight) => screenHeight > 720f ? 90f : 50f;

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        RequestConfiguration = configuration;
    }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        (BannerCards, InterstitialCards) = LoadCards(_resources, _log);
        var adapters = new Dictionary<string, AdapterStatus>(StringComparer.Ordinal)
        {
            ["house"] = new(AdapterState.Ready, BannerCards.Count + " banner cards, " + InterstitialCards.Count + " interstitial cards"),
        };
        onComplete(new InitializationStatus(adapters));
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var view = new HouseBannerView(this, adUnitId, size, position);
        Banner = view;
        return view;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        After(Options.LoadDelaySeconds, () =>
        {
            var error = LoadError(adUnitId, InterstitialCards);
            onComplete(error is null ? new HouseInterstitial(this, InterstitialCards[_nextInterstitial++ % InterstitialCards.Count]) : null, error);
        });
    }

    private int _nextInterstitial;

    internal TimeSpan Now => _clock.GetElapsedTime(0);

    internal Vector2 ScreenSize => _screenSize();

    internal void Forget(HouseBannerView view)
    {
        if (Banner == view)
        {
            Banner = null;
        }
    }

    /// <summary>A timer on the network's clock that waits until it is armed.</summary>
    internal ITimer CreateViewTimer(TimerCallback callback, object state) =>
        _clock.CreateTimer(callback, state, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

    /// <summary>Runs an action once after a delay on the network's clock; the returned timer cancels it.</summary>
    internal ITimer After(float seconds, Action action)
    {
        ITimer? timer = null;
        timer = _clock.CreateTimer(_ =>
        {
            timer?.Dispose();
            action();
        }, null, TimeSpan.FromSeconds(Math.Max(0, seconds)), Timeout.InfiniteTimeSpan);
        return timer;
    }

    /// <summary>The reason a load fails, or null when it succeeds.</summary>
    internal LoadAdError? LoadError(string adUnitId, IReadOnlyList<HouseAdCard> cards)
    {
        if (Options.Fail)
        {
            return new LoadAdError("house ads are set to fail");
        }

        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            return new LoadAdError("no ad unit identifier");
        }

        return cards.Count == 0 ? new LoadAdError("no house cards for this placement") : null;
    }

    private static (HouseAdCard[] Banners, HouseAdCard[] Interstitials) LoadCards(IResources resources, IEngineLog log)
    {
        var text = resources.LoadText(CardsPath);
        if (text is null)
        {
            log.Error("house ads: the resource " + CardsPath + " is missing; no house ads");
            return ([], []);
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error("house ads: " + CardsPath + " is not a JSON object; no house ads");
                return ([], []);
            }

            return (ReadCards(document.RootElement, "banners", log), ReadCards(document.RootElement, "interstitials", log));
        }
        catch (JsonException e)
        {
            log.Error("house ads: " + CardsPath + " is not valid JSON (" + e.Message + "); no house ads");
            return ([], []);
        }
    }

    /// <summary>The cards of one list; a card without a title, or with an over-long or non-text field, is left out with a log line.</summary>
    private static HouseAdCard[] ReadCards(JsonElement root, string name, IEngineLog log)
    {
        if (!root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array)
        {
            log.Error("house ads: no list \"" + name + "\"");
            return [];
        }

        var cards = new List<HouseAdCard>();
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            index++;
            if (cards.Count == MaxCards)
            {
                log.Error("house ads: \"" + name + "\" holds more than " + MaxCards + " cards; the rest are left out");
                break;
            }

            var icon = Field(item, "icon");
            var title = Field(item, "title");
            var body = Field(item, "text");
            if (icon is null || title is not { Length: > 0 } || body is null)
            {
                log.Error("house ads: card " + index + " of \"" + name + "\" needs an icon, a title and a text of at most " + MaxTextLength + " characters; left out");
                continue;
            }

            cards.Add(new HouseAdCard(icon, title, body, Field(item, "action") ?? string.Empty));
        }

        return [.. cards];
    }

    private static string? Field(JsonElement item, string name) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
        && value.GetString() is { Length: <= MaxTextLength } text
            ? text
            : null;
}

/// <summary>A banner view of the house network: it loads after the network's delay and then rotates its cards.</summary>
public sealed class HouseBannerView : IBannerView
{
    private readonly HouseAdNetwork _network;
    private ITimer? _timer;
    private int _card = -1;

    internal HouseBannerView(HouseAdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public event Action? AdLoaded;

    public event Action<LoadAdError>? AdLoadFailed;

    public event Action? AdClicked;

    /// <summary>Never raised: the house network pays nothing.</summary>
    public event Action<AdValue>? AdPaid
    {
        add { }
        remove { }
    }

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The card on show, or null until the first load.</summary>
    public HouseAdCard? Card => _card < 0 ? null : _network.BannerCards[_card];

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed)
        {
            return;
        }

        Arm(_network.Options.LoadDelaySeconds);
    }

    public float GetHeightInPixels()
    {
        if (Card is null)
        {
            return 0f;
        }

        return Size.IsSmart ? HouseAdNetwork.SmartBannerHeight(_network.ScreenSize.Y) : Size.Height;
    }

    /// <summary>The player clicked the banner.</summary>
    public void Click()
    {
        if (!IsDestroyed && Card is not null)
        {
            AdClicked?.Invoke();
        }
    }

    public void Destroy()
    {
        IsDestroyed = true;
        _timer?.Dispose();
        _timer = null;
        _network.Forget(this);
    }

    private void Loaded()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (_network.LoadError(AdUnitId, _network.BannerCards) is { } error)
        {
            // Like a network's own refresh, the view tries again after a rotation period.
            Arm(_network.Options.RotateSeconds);
            AdLoadFailed?.Invoke(error);
            return;
        }

        _card = (_card + 1) % _network.BannerCards.Count;
        Arm(_network.Options.RotateSeconds);
        AdLoaded?.Invoke();
    }

    /// <summary>One timer for the view's life, re-armed for each load and rotation (a rotation allocates nothing).</summary>
    private void Arm(float seconds)
    {
        _timer ??= _network.CreateViewTimer(static state => ((HouseBannerView)state!).Loaded(), this);
        _timer.Change(TimeSpan.FromSeconds(Math.Max(0, seconds)), Timeout.InfiniteTimeSpan);
    }
}

/// <summary>A loaded house interstitial: a full-window card with a close button that appears after the network's close delay.</summary>
public sealed class HouseInterstitial : IInterstitialAd
{
    private readonly HouseAdNetwork _network;
    private TimeSpan _shownAt;

    internal HouseInterstitial(HouseAdNetwork network, HouseAdCard card)
    {
        _network = network;
        Card = card;
    }

    public event Action? AdOpened;

    public event Action? AdClosed;

    public event Action? AdClicked;

    /// <summary>Never raised: the house network pays nothing.</summary>
    public event Action<AdValue>? AdPaid
    {
        add { }
        remove { }
    }

    public HouseAdCard Card { get; }

    public bool WasShown { get; private set; }

    public bool IsOpen { get; private set; }

    /// <summary>The close button is there (the close delay has passed since the card opened).</summary>
    public bool CanClose => IsOpen && (_network.Now - _shownAt).TotalSeconds >= _network.Options.CloseDelaySeconds;

    public bool CanShowAd() => !WasShown && _network.Showing is null;

    public void Show()
    {
        if (!CanShowAd())
        {
            return;
        }

        WasShown = true;
        IsOpen = true;
        _shownAt = _network.Now;
        _network.Showing = this;
        AdOpened?.Invoke();
    }

    /// <summary>The player clicked the card.</summary>
    public void Click()
    {
        if (IsOpen)
        {
            AdClicked?.Invoke();
        }
    }

    /// <summary>The close button: does nothing until it has appeared.</summary>
    public bool Close()
    {
        if (!CanClose)
        {
            return false;
        }

        IsOpen = false;
        _network.Showing = null;
        AdClosed?.Invoke();
        return true;
    }
}
