/*
 * Checks when the game shows an interstitial, against a fake network that completes loads only
 * when told. A test sets remote configuration values, brings the fixture to ready, publishes
 * settled moves and then reads the ad events and the number of shows. A trigger raises
 * video_ad_load even if no ad follows; the conditions on session, spacing and availability come
 * next, and a random draw comes last. A show raises video_ad_successful and requests the next ad.
 */
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;

namespace Vantle.Tests.Ads;

public class VideoAdTests
{
    /// <summary>
    /// Returns an action instead of applying the values, because the fixture runs it on its own
    /// configuration service while being set up.
    /// </summary>
    private static Action<MemoryRemoteConfigService> Config(params (string Key, object Value)[] values) => c =>
    {
        foreach (var (key, value) in values)
        {
            c.Activate(key, value);
        }
    };

    /// <summary>Moves the real-time clock on to a whole second, so that later differences are exact in single precision.</summary>
    private static void WholeSecond(Scene scene)
    {
        var now = scene.RealtimeSinceStartup;
        // Ticks by what is missing to the next whole second: from 12.25 it is 0.75, giving 13. A
        // clock already on a whole second moves on by a full one.
        scene.Tick((float)(Math.Floor(now) + 1 - now));
        Assert.Equal(MathF.Round((float)scene.RealtimeSinceStartup), (float)scene.RealtimeSinceStartup);
    }

    /// <summary>
    /// The game handles the message within Publish, so tests can check the result without running a
    /// frame.
    /// </summary>
    private static void Settle(int moveCount) => MessageBroker.Default.Publish(new HexMatch.SettleComplete { MoveCount = moveCount });

    /// <summary>A ready fixture with a loaded interstitial.</summary>
    private static (AdsFixture Ads, FakeInterstitial Ad) Loaded(params (string Key, object Value)[] values)
    {
        // The caller's values are activated after the one that enables interstitials.
        var ads = new AdsFixture(Config([(Constants.ConfigAdsEnabledVideo, true), .. values]));
        ads.Ready();
        // Ready has to come first, as it leads to the load request that is completed here. The
        // frame that follows lets the game take the ad in.
        var ad = ads.Network.CompleteInterstitial()!;
        ads.Frames(1);
        return (ads, ad);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_twentieth_settled_move_is_a_trigger_even_with_interstitials_off(bool enabled)
    {
        using var ads = new AdsFixture(Config((Constants.ConfigAdsEnabledVideo, enabled), (Constants.ConfigAdsFrequencyProbability, 0.0)));
        ads.Ready();
        var triggers = new List<int>();
        for (var move = 1; move <= 60; move++)
        {
            // A trigger is recognised by the event list growing during the move, which gives the
            // exact move numbers.
            var before = ads.AdEvents.Count();
            Settle(move);
            if (ads.AdEvents.Count() > before)
            {
                triggers.Add(move);
            }
        }

        Assert.Equal([20, 40, 60], triggers);
        Assert.All(ads.AdEvents, name => Assert.Equal("video_ad_load", name));
        var parameters = ads.Events.Received.First(e => e.Name == "video_ad_load").Parameters!;
        Assert.Equal([new("rewarded", false), new("network", "admob")], parameters);
    }

    [Fact]
    public void A_move_frequency_of_zero_makes_no_move_a_trigger()
    {
        using var ads = new AdsFixture(Config((Constants.ConfigAdsFrequencyMove, 0)));
        ads.Ready();
        for (var move = 1; move <= 100; move++)
        {
            Settle(move);
        }

        Assert.Empty(ads.AdEvents);
    }

    /// <summary>
    /// An ad is shown when the stored session is above the limit: 1 against 1 is still hidden, 2
    /// against 1 is shown. A limit of zero or less hides no session, as the row 0 and 0 shows.
    /// </summary>
    public static TheoryData<int, int, bool> Sessions => new()
    {
        // stored session, first sessions without ads, shown
        { 0, 1, false },
        { 1, 1, false },
        { 2, 1, true },
        { 3, 3, false },
        { 0, 0, true },
        { 5, -2, true },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void The_first_sessions_go_without_interstitials(int storedSession, int hideFirst, bool shown)
    {
        var (ads, ad) = Loaded((Constants.ConfigAdsHideFirstNSession, hideFirst), (Constants.ConfigAdsFrequencyMove, 1));
        // Names taken from a tuple cannot be declared with using, so a second variable sees to the
        // disposal.
        using var _ = ads;
        // Set after the ad has loaded and still effective, so the session is looked up at the
        // trigger and not when the game starts.
        ads.Engine.Prefs.SetInt(Constants.PrefSession, storedSession);
        Settle(1);

        Assert.Equal(shown ? 1 : 0, ad.Shows);
    }

    [Theory]
    [InlineData(60, 59.9f, false)]
    [InlineData(60, 60.0f, true)]
    [InlineData(0, 0.5f, true)]
    [InlineData(-1, 0.5f, true)]
    public void Interstitials_keep_the_least_number_of_seconds_apart(int frequencySecond, float secondsLater, bool secondShown)
    {
        var (ads, first) = Loaded((Constants.ConfigAdsFrequencySecond, frequencySecond), (Constants.ConfigAdsFrequencyMove, 1));
        using var _ = ads;
        // The spacing test compares 59.9 with 60, and starting on a whole second keeps rounding
        // from deciding the result.
        WholeSecond(ads.Engine.Scene);
        Settle(1);
        Assert.Equal(1, first.Shows);
        var second = ads.Network.CompleteInterstitial()!;
        // A tick of zero lets the game take in the second ad without moving the clock, so
        // secondsLater alone separates the two triggers.
        ads.Engine.Scene.Tick(0);
        ads.Engine.Scene.Tick(secondsLater);
        Settle(2);

        // The limit is inclusive: exactly 60 seconds is enough. Zero and negative settings ask for
        // no gap.
        Assert.Equal(secondShown ? 1 : 0, second.Shows);
    }

    /// <summary>
    /// A draw equal to the probability passes, so 0.5 against 0.5 shows the ad and 0.50001 does
    /// not. Even a probability of zero lets a draw of exactly zero through.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0, true)]
    [InlineData(0.5f, 0.5, true)]
    [InlineData(0.50001f, 0.5, false)]
    [InlineData(0f, 0.0, true)]
    [InlineData(0.000001f, 0.0, false)]
    public void The_last_check_is_a_draw_against_the_probability(float draw, double probability, bool shown)
    {
        var (ads, ad) = Loaded((Constants.ConfigAdsFrequencyProbability, probability), (Constants.ConfigAdsFrequencyMove, 1));
        using var _ = ads;
        var random = new FixedDraw(draw);
        EngineServices.Install(random: random);
        Settle(1);

        Assert.Equal((shown ? 1 : 0, 1), (ad.Shows, random.Draws));
    }

    [Fact]
    public void The_draw_is_made_only_when_every_earlier_check_passes()
    {
        var (ads, ad) = Loaded((Constants.ConfigAdsHideFirstNSession, 5), (Constants.ConfigAdsFrequencyMove, 1));
        using var _ = ads;
        // A draw of zero would pass, so the ad staying away is due to the session limit alone.
        var random = new FixedDraw(0);
        EngineServices.Install(random: random);
        Settle(1);

        Assert.Equal((0, 0), (ad.Shows, random.Draws));
        Assert.Equal(["video_ad_load"], ads.AdEvents);
    }

    [Fact]
    public void A_seeded_draw_shows_about_the_configured_share_and_the_same_share_on_every_run()
    {
        int Shown(int seed)
        {
            // The spacing in seconds is switched off because the clock hardly moves between these
            // moves and would otherwise hold back most shows.
            var (ads, _) = Loaded((Constants.ConfigAdsFrequencyProbability, 0.3), (Constants.ConfigAdsFrequencyMove, 1), (Constants.ConfigAdsFrequencySecond, 0));
            using var __ = ads;
            EngineServices.Install(random: new SeededRandom(seed));
            for (var move = 1; move <= 200; move++)
            {
                var loads = ads.Network.InterstitialLoads.Count;
                Settle(move);
                // A show requests the next ad, so a grown list means this move showed one. The new
                // load must be completed before the next move, or later triggers would find
                // nothing to show.
                if (ads.Network.InterstitialLoads.Count > loads)
                {
                    ads.Network.CompleteInterstitial();
                    ads.Frames(1);
                }
            }

            return ads.AdEvents.Count(n => n == "video_ad_successful");
        }

        var shown = Shown(7);
        // At 0.3 over 200 moves about 60 shows are expected; the range allows 20 either way.
        Assert.InRange(shown, 40, 80);
        Assert.Equal(shown, Shown(7));
    }

    [Fact]
    public void A_shown_interstitial_raises_load_then_successful_and_asks_for_the_next_one()
    {
        var (ads, ad) = Loaded((Constants.ConfigAdsFrequencyMove, 1));
        using var _ = ads;
        Settle(1);

        Assert.Equal(1, ad.Shows);
        Assert.Equal(["video_ad_load", "video_ad_successful"], ads.AdEvents);
        Assert.Equal([new("rewarded", false), new("network", "admob")], ads.Events.Received[^1].Parameters!);
        // One request was made on becoming ready and one after the show.
        Assert.Equal(2, ads.Network.InterstitialLoads.Count);
        Assert.Null(ads.Board.Game.HouseAds);

        ad.Click();
        ads.Frames(1);
        Assert.Equal("video_ad_clicked", ads.AdEvents.Last());
        // The click is kept out of attribution, whereas the successful show is passed on with the
        // af_ prefix.
        Assert.DoesNotContain(ads.Analytics.Attribution.Events, e => e.Name == "af_video_ad_clicked");
        Assert.Contains(ads.Analytics.Attribution.Events, e => e.Name == "af_video_ad_successful");
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData("no fill", false, true)]
    [InlineData(null, true, true)]
    public void Without_a_loaded_interstitial_a_passing_trigger_shows_nothing_and_asks_for_none(string? error, bool nullAd, bool loadFails)
    {
        using var ads = new AdsFixture(Config((Constants.ConfigAdsEnabledVideo, true), (Constants.ConfigAdsFrequencyMove, 1)));
        ads.Ready();
        if (loadFails)
        {
            ads.Network.CompleteInterstitial(error, nullAd);
            ads.Frames(1);
            // With a null ad and no error the message simply ends after the colon.
            Assert.Contains("Interstitial Ad Load Error: " + error, ads.Engine.Log.Errors);
        }

        Settle(1);
        Settle(2);

        Assert.Equal(["video_ad_load", "video_ad_load"], ads.AdEvents);
        // Neither a pending load nor a failed one is asked for again by later triggers, so the
        // first request stays the only one.
        Assert.Single(ads.Network.InterstitialLoads);
    }

    [Fact]
    public void An_interstitial_the_network_cannot_show_now_is_skipped_silently()
    {
        var (ads, ad) = Loaded((Constants.ConfigAdsFrequencyMove, 1));
        using var _ = ads;
        ad.Showable = false;
        Settle(1);

        // The ad refused by the network is not replaced: the one request that loaded it remains
        // the only one.
        Assert.Equal((0, 1), (ad.Shows, ads.Network.InterstitialLoads.Count));
        Assert.Equal(["video_ad_load"], ads.AdEvents);
    }

    [Fact]
    public void Switching_interstitials_on_later_starts_no_load()
    {
        using var ads = new AdsFixture(Config((Constants.ConfigAdsFrequencyMove, 1)));
        ads.Ready();
        ads.Board.Config.Activate(Constants.ConfigAdsEnabledVideo, true);
        // The update makes the game read the new value, but a load is not begun on that account;
        // the move below still counts as a trigger.
        MessageBroker.Default.Publish(new RemoteConfigUpdated());
        Settle(1);

        Assert.Empty(ads.Network.InterstitialLoads);
        Assert.Equal(["video_ad_load"], ads.AdEvents);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void With_the_game_start_trigger_on_a_restart_from_the_menu_and_the_next_game_are_triggers(bool onLevelEnd, int triggers)
    {
        // A move frequency of zero rules out settled moves, leaving restarts as the only possible
        // triggers.
        using var ads = new AdsFixture(Config((Constants.ConfigAdsShowOnLevelEnd, onLevelEnd), (Constants.ConfigAdsFrequencyMove, 0)));
        ads.Ready();
        // The first game start raises nothing even with the setting on.
        Assert.Empty(ads.AdEvents);

        ads.Board.Board.RestartGame(false);
        ads.Board.Board.RestartGame(false);

        Assert.Equal(triggers, ads.AdEvents.Count(n => n == "video_ad_load"));
    }

    [Fact]
    public void The_configuration_is_read_once_ready_and_again_on_every_update()
    {
        using var ads = new AdsFixture(Config((Constants.ConfigAdsFrequencySession, 4)));
        ads.Board.StartGame();
        ads.Board.Config.Activate(Constants.ConfigAdsFrequencySession, 5);
        // Initialisation is still pending, so neither the configured 4 nor the newer 5 has been
        // read and the property keeps its default.
        Assert.Equal(0, ads.Video.FrequencySession);

        ads.Network.CompleteInitialization();
        ads.Frames(2);
        Assert.Equal(5, ads.Video.FrequencySession);

        ads.Board.Config.Activate(Constants.ConfigAdsFrequencySession, 6);
        MessageBroker.Default.Publish(new RemoteConfigUpdated());
        // No frame runs in between: the value is read while the update message is being published.
        Assert.Equal(6, ads.Video.FrequencySession);
    }

    /// <summary>A generator that always draws the same value and counts its draws.</summary>
    private sealed class FixedDraw(float value) : IUniformRandom
    {
        public int Draws { get; private set; }

        public float Range(float min, float max)
        {
            // Only draws of floats are counted, and the bounds are ignored, so a test can place
            // the value exactly on a limit.
            Draws++;
            return value;
        }

        public int Range(int min, int max) => min;
    }
}
