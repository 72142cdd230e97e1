/*
 * Checks how the ad service starts and how network callbacks reach the main thread. The first two
 * tests run the whole game scene through AdsFixture, where running frames delivers what the
 * network reported. The other two put MainThreadAdNetwork around a network directly and drain its
 * queue by hand, which shows exactly when a callback runs. In both set-ups the state is checked
 * before and after the delivery.
 */
using Vantle.Engine;
using Vantle.Platform;

namespace Vantle.Tests.Ads;

public class AdServiceTests
{
    [Fact]
    public void Ad_components_wait_for_the_service_and_a_completion_with_failed_adapters_counts_as_ready()
    {
        using var ads = new AdsFixture(c => c.Activate(Constants.ConfigAdsEnabledVideo, true), new AdSettings { TestDeviceIds = ["0123456789ABCDEF0123456789ABCDEF"] });
        ads.Board.StartGame();
        // Many frames pass without an answer from the network, to show that waiting alone never
        // makes the service ready or starts a load.
        ads.Frames(600);

        Assert.False(ads.Service.ServiceReady);
        Assert.Equal(["configure", "initialize"], ads.Network.Calls);
        Assert.Equal(["0123456789ABCDEF0123456789ABCDEF"], ads.Network.RequestConfiguration!.TestDeviceIds);

        // A failed adapter must not hold back the ads: the service becomes ready and both
        // placements send their requests.
        ads.Network.CompleteInitialization(adapterFailed: true);
        ads.Frames(2);

        Assert.True(ads.Service.ServiceReady);
        // The list is compared in order, so the configuration has to come before the start-up, and
        // the loads after it.
        Assert.Equal(
            ["configure", "initialize", "interstitial " + DeploymentSettings.InterstitialAdUnitId, "banner " + DeploymentSettings.BannerAdUnitId],
            ads.Network.Calls);
    }

    [Fact]
    public void Completions_and_events_from_a_worker_thread_are_applied_on_the_main_thread_only()
    {
        using var ads = new AdsFixture(c => c.Activate(Constants.ConfigAdsEnabledVideo, true), otherThread: true);
        ads.Board.StartGame();

        ads.Network.CompleteInitialization();
        // The network has finished, but no frame has run, so the game must not see it yet.
        Assert.False(ads.Service.ServiceReady);
        ads.Frames(2);
        Assert.True(ads.Service.ServiceReady);

        var ad = ads.Network.CompleteInterstitial()!;
        Assert.Null(ads.Video.LoadedAd);
        ads.Frames(1);
        Assert.NotNull(ads.Video.LoadedAd);

        var banner = ads.Network.Banners.Single();
        // The banner load and the payment are both left waiting; the layout and the revenue list
        // must stay as they are until the next frame.
        var slot = ads.Lifted;
        banner.Load();
        ad.Pay(2_000_000, "EUR");
        Assert.Equal(slot, ads.Lifted);
        Assert.Empty(ads.Analytics.Attribution.AdRevenues);
        ads.Frames(1);
        // 0.0625 of the 2400-pixel screen is a banner of 150 pixels.
        Assert.Equal(0.0625f, ads.Lifted);
        Assert.Equal(2.0, Assert.Single(ads.Analytics.Attribution.AdRevenues).Revenue);
    }

    [Fact]
    public void The_hand_over_runs_callbacks_on_the_thread_that_drains_the_queue_and_drops_those_of_a_destroyed_view()
    {
        var inner = new FakeAdNetwork { OtherThread = true };
        var queue = new MainThreadQueue();
        var log = new RecordingLog();
        var network = new MainThreadAdNetwork(inner, queue, log);
        // Collects the thread each callback runs on; an empty list means that nothing has been
        // delivered yet.
        var threads = new List<int>();
        network.Initialize(_ => threads.Add(Environment.CurrentManagedThreadId));
        var view = network.CreateBannerView("unit", AdSize.SmartBanner, AdPosition.Bottom);
        view.AdLoaded += () => threads.Add(Environment.CurrentManagedThreadId);

        inner.CompleteInitialization();
        inner.Banners[0].Load();
        Assert.Empty(threads);
        queue.Drain();
        // Two entries, the start-up and the banner load, both on the test's own thread because
        // that is where the queue was drained.
        Assert.Equal([Environment.CurrentManagedThreadId, Environment.CurrentManagedThreadId], threads);

        // The load is reported before the view is destroyed but delivered after it. It must be
        // dropped, so the count stays at two.
        inner.Banners[0].Load();
        view.Destroy();
        queue.Drain();
        Assert.Equal(2, threads.Count);
        Assert.True(inner.Banners[0].Destroyed);
    }

    [Fact]
    public void A_network_that_throws_gives_a_log_line_and_the_failure_of_that_call()
    {
        var queue = new MainThreadQueue();
        var log = new RecordingLog();
        var network = new MainThreadAdNetwork(new ThrowingAdNetwork(), queue, log);
        LoadAdError? interstitialError = null;
        LoadAdError? bannerError = null;

        network.Initialize(_ => { });
        network.LoadInterstitial("unit", new AdRequest(), (_, e) => interstitialError = e);
        // Creating the view throws inside the network, yet the caller gets a usable view: its
        // height is 0 and its load ends in AdLoadFailed.
        var view = network.CreateBannerView("unit", AdSize.SmartBanner, AdPosition.Bottom);
        view.AdLoadFailed += e => bannerError = e;
        view.LoadAd(new AdRequest());
        // The failures are read after a drain, the point at which queued callbacks run.
        queue.Drain();

        Assert.Equal("network down", interstitialError?.Message);
        Assert.NotNull(bannerError);
        Assert.Equal(0f, view.GetHeightInPixels());
        // One line for each of the three calls that reach the network: start-up, interstitial and
        // banner view.
        Assert.Equal(3, log.Errors.Count(l => l.StartsWith("ad network failed while ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Throws at once and never runs a callback, so any error the test receives must have been made
    /// by the wrapper.
    /// </summary>
    private sealed class ThrowingAdNetwork : IAdNetwork
    {
        public void SetRequestConfiguration(RequestConfiguration configuration) => throw new InvalidOperationException("network down");

        public void Initialize(Action<InitializationStatus> onComplete) => throw new InvalidOperationException("network down");

        public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => throw new InvalidOperationException("network down");

        public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onComplete) =>
            throw new InvalidOperationException("network down");
    }
}
