using _Sources.Scripts.Ads;
using Vantle.Platform;
using Vantle.Tests.Analytics;
using Vantle.Tests.Support;

namespace Vantle.Tests.Ads;

/// <summary>The game scene on a fake ad network and in-memory analytics, with a sink that records every event.</summary>
internal sealed class AdsFixture : IDisposable
{
    /// <param name="house">Run on the house network (drawn by the interface) instead of the fake one.</param>
    public AdsFixture(Action<MemoryRemoteConfigService>? configure = null, AdSettings? ads = null, bool otherThread = false, bool house = false, IGamesService? games = null)
    {
        Network = new FakeAdNetwork { OtherThread = otherThread };
        Board = new BoardFixture(configure: configure, start: false, adNetwork: house ? null : Network, ads: ads, games: games);
        Analytics = new AnalyticsHarness(Board.Engine);
        BrimbleLogger.AddLogHandler(Events);
        Board.Scene.Interface.ScreenSize = new(1080, 2400);
        Board.Game.Camera.ViewportSize = new(1080, 2400);
    }

    public FakeAdNetwork Network { get; }

    public BoardFixture Board { get; }

    public AnalyticsHarness Analytics { get; }

    public RecordingHandler Events { get; } = new();

    /// <summary>The camera's height: the fitting moves it when the board's area changes.</summary>
    public float CameraY => Board.Game.Camera.Transform.LocalPosition.Y;

    /// <summary>The share of the screen height the banner took from the bottom of the game area.</summary>
    public float Lifted => 1f - Board.Game.GameArea.AnchorMax.Y;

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
