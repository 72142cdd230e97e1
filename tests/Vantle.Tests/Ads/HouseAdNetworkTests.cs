/*
 * Runs the house ad network on a stepped clock, so that load delays, card rotation and the close
 * delay pass only when a test advances the time. House builds the network, and a test then creates
 * a banner view or requests an interstitial, advances the clock and checks events, heights and log
 * lines. Cards come from the embedded resources unless a test supplies its own JSON in memory. The
 * last test runs the network inside the game scene instead and counts frames.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Ads;

public class HouseAdNetworkTests
{
    /// <summary>
    /// The network comes back initialised with its clock not yet advanced, so a load requested by
    /// the test has its whole delay ahead.
    /// </summary>
    private static (HouseAdNetwork Network, SteppedTimeProvider Clock, RecordingLog Log) House(
        HouseAdOptions? options = null, IResources? resources = null, float screenHeight = 720)
    {
        var clock = new SteppedTimeProvider();
        var log = new RecordingLog();
        var network = new HouseAdNetwork(options ?? new HouseAdOptions(), clock, () => new Vector2(480, screenHeight), resources ?? new EmbeddedResources(), log);
        network.Initialize(_ => { });
        return (network, clock, log);
    }

    [Fact]
    public void The_built_in_cards_are_all_there_and_valid()
    {
        var (network, _, log) = House();
        // Lower bounds let cards be added without breaking the test, while the empty log shows
        // that none of them was rejected.
        Assert.True(network.BannerCards.Count >= 4);
        Assert.True(network.InterstitialCards.Count >= 2);
        Assert.Empty(log.Lines);
        InitializationStatus? status = null;
        // House has already initialised once and dropped the status, so it is asked for again; the
        // callback has to run without the clock moving, as status is read on the next line.
        network.Initialize(s => status = s);
        Assert.Equal(AdapterState.Ready, status!.Adapters["house"].State);
    }

    /// <summary>
    /// The rows at 720 and 721 pin the step: a screen up to 720 high gets a banner of 50, a higher
    /// one 90.
    /// </summary>
    [Theory]
    [InlineData(480f, 50f)]
    [InlineData(720f, 50f)]
    [InlineData(721f, 90f)]
    [InlineData(1440f, 90f)]
    public void A_banner_loads_after_the_delay_with_the_smart_height_and_then_rotates_its_cards(float screenHeight, float height)
    {
        var (network, clock, _) = House(new HouseAdOptions { LoadDelaySeconds = 0.5f, RotateSeconds = 10 }, screenHeight: screenHeight);
        var view = (HouseBannerView)network.CreateBannerView("unit", AdSize.SmartBanner, AdPosition.Bottom);
        var loads = 0;
        view.AdLoaded += () => loads++;
        view.LoadAd(new AdRequest());

        // Just short of the delay of 0.5 there is no event and the height is still zero; the next
        // 0.01 completes the load.
        clock.Advance(0.49);
        Assert.Equal((0, 0f), (loads, view.GetHeightInPixels()));
        clock.Advance(0.01);
        Assert.Equal((1, height), (loads, view.GetHeightInPixels()));
        var first = view.Card;

        // One rotation period later the next card counts as a new load, so AdLoaded is raised a
        // second time without another LoadAd.
        clock.Advance(10);
        Assert.Equal(2, loads);
        Assert.NotEqual(first, view.Card);
        Assert.Same(view, network.Banner);

        view.Destroy();
        // Sixty seconds would hold six more rotations, so an unchanged count shows that Destroy
        // stopped them.
        clock.Advance(60);
        Assert.Equal(2, loads);
        Assert.Null(network.Banner);
    }

    [Fact]
    public void Told_to_fail_every_load_fails_with_a_reason_and_the_banner_tries_again_on_its_own()
    {
        var (network, clock, _) = House(new HouseAdOptions { Fail = true, LoadDelaySeconds = 0.25f, RotateSeconds = 5 });
        var view = network.CreateBannerView("unit", AdSize.SmartBanner, AdPosition.Bottom);
        var failures = new List<string>();
        view.AdLoadFailed += e => failures.Add(e.Message);
        view.LoadAd(new AdRequest());
        (IInterstitialAd? Ad, LoadAdError? Error)? interstitial = null;
        network.LoadInterstitial("unit", new AdRequest(), (ad, error) => interstitial = (ad, error));

        // The first step reaches the load delay and fails both the banner and the interstitial;
        // the second is one rotation period, after which the banner fails again, giving two
        // messages from one LoadAd.
        clock.Advance(0.25);
        clock.Advance(5);

        Assert.Equal(["house ads are set to fail", "house ads are set to fail"], failures);
        Assert.Null(interstitial!.Value.Ad);
        Assert.Equal("house ads are set to fail", interstitial.Value.Error!.Message);
        Assert.Equal(0f, view.GetHeightInPixels());
    }

    [Fact]
    public void An_interstitial_opens_once_and_its_close_button_appears_after_the_close_delay()
    {
        var (network, clock, _) = House(new HouseAdOptions { LoadDelaySeconds = 0, CloseDelaySeconds = 1.5f });
        HouseInterstitial? ad = null;
        network.LoadInterstitial("unit", new AdRequest(), (a, _) => ad = (HouseInterstitial?)a);
        // The load delay is zero, so a step of zero seconds is enough to complete the load and set
        // ad, which is used right below.
        clock.Advance(0);
        var events = new List<string>();
        ad!.AdOpened += () => events.Add("opened");
        ad.AdClosed += () => events.Add("closed");
        ad.AdClicked += () => events.Add("clicked");

        Assert.True(ad.CanShowAd());
        ad.Show();
        Assert.Same(ad, network.Showing);
        Assert.False(ad.CanShowAd());
        // At 1.4 of 1.5 seconds a close is refused and raises no event, though a click is already
        // taken. The 0.1 that follows makes up the full delay.
        clock.Advance(1.4);
        Assert.False(ad.Close());
        ad.Click();
        clock.Advance(0.1);
        Assert.True(ad.Close());

        Assert.Equal(["opened", "clicked", "closed"], events);
        Assert.Null(network.Showing);
        Assert.False(ad.CanShowAd());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"banners\": 3}")]
    [InlineData("{\"banners\": [{\"icon\": \"x\"}], \"interstitials\": [{\"title\": 7, \"icon\": \"x\", \"text\": \"t\"}]}")]
    public void Unusable_cards_give_a_log_line_and_loads_that_fail_instead_of_a_crash(string? cards)
    {
        var resources = new MemoryResources();
        // Null leaves the resource out altogether, which sets a missing file apart from the empty
        // one in the next row.
        if (cards is not null)
        {
            resources.Add(HouseAdNetwork.CardsPath, cards);
        }

        var (network, clock, log) = House(new HouseAdOptions { LoadDelaySeconds = 0 }, resources);
        LoadAdError? error = null;
        network.LoadInterstitial("unit", new AdRequest(), (_, e) => error = e);
        clock.Advance(0);

        Assert.NotEmpty(log.Errors);
        Assert.All(log.Errors, l => Assert.StartsWith("house ads: ", l, StringComparison.Ordinal));
        Assert.Equal("no house cards for this placement", error?.Message);
    }

    [Fact]
    public void A_card_with_an_over_long_text_is_left_out_and_the_others_stay()
    {
        // The second text has 201 characters and is over the limit, while the first card is valid.
        var resources = new MemoryResources().Add(HouseAdNetwork.CardsPath,
            "{\"banners\": [{\"icon\": \"a\", \"title\": \"ok\", \"text\": \"fine\"}, {\"icon\": \"b\", \"title\": \"long\", \"text\": \"" + new string('x', 201) + "\"}], \"interstitials\": []}");
        var (network, _, log) = House(resources: resources);

        Assert.Equal([new HouseAdCard("a", "ok", "fine")], network.BannerCards);
        // The log counts cards from one, so the second entry is "card 2". Other error lines would
        // not fail this check.
        Assert.Single(log.Errors, l => l.Contains("card 2 of \"banners\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_house_network_in_the_game_scene_loads_a_banner_on_the_frame_clock()
    {
        using var fixture = new BoardFixture(start: false, ads: new AdSettings { House = new HouseAdOptions { LoadDelaySeconds = 0.5f } });
        var house = fixture.Game.HouseAds!;
        var frames = fixture.Engine.FramesUntil(() => house.Banner?.Card is not null);

        // Half a second is 30 frames at 60 a second, and up to ten more are allowed for.
        Assert.InRange(frames, 30, 40);
        Assert.Contains("banner ad unit " + DeploymentSettings.BannerAdUnitId + " from the house ad network", fixture.Engine.Log.Infos);
    }
}
