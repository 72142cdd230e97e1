using _Sources.Scripts.Ads;
using Vantle.Platform;
using Vantle.Tests.Analytics;
using Vantle.Tests.Support;

namespace Vantle.Tests.Ads;

/// <summary>The game scene on a fake ad network and in-memory analytics, with a sink that records every event.</summary>
internal sealed class AdsFixture : IDisposable
{
    public AdsFixture(Action<MemoryRemoteConfigService>? configure = null, AdSettings? ads = null, bool otherThread = false)
    {
        Network = new FakeAdNetwork { OtherThread = otherThread };
        Board = new BoardFixture(configure: configure, start: false, adNetwork: Network, ads: ads);
        Analytics = new AnalyticsHarness(Board.Engine);
        BrimbleLogger.AddLogHandler(Events);
        Board.Game.Camera.ViewportSize = new(1080, 2400);
        Board.Game.Banner.GameArea = Room;
    }

    public FakeAdNetwork Network { get; }

    public BoardFixture Board { get; }

    public AnalyticsHarness Analytics { get; }

    public RecordingHandler Events { get; } = new();

    public RecordingRoom Room { get; } = new();

    public TestEngine Engine => Board.Engine;

    public BannerAd Banner => Board.Game.Banner;

    public VideoAd Video => Board.Game.Interstitial;

    public AdmobServiceInitializer Service => Board.Game.AdService;

    /// <summary>The names of the ad events raised so far, in order.</summary>
    public IEnumerable<string> AdEvents => Events.Received.Select(e => e.Name).Where(n => n.Contains("_ad_", StringComparison.Ordinal));

    /// <summary>Starts the game, completes the network's start-up and runs the frames that hand it over.</summary>
    public void Ready()
    {
        Board.StartGame();
        Network.CompleteInitialization();
        Engine.Frames(2);
    }

    public void Frames(int n) => Engine.Frames(n);

    public void Dispose()
    {
        Analytics.Dispose();
        Board.Dispose();
    }
}

/// <summary>The board's area as the banner sees it: its lower anchor and the number of fits asked for.</summary>
internal sealed class RecordingRoom : IBannerRoom
{
    public float LowerAnchor { get; set; }

    public int Refits { get; private set; }

    public void Refit() => Refits++;
}
