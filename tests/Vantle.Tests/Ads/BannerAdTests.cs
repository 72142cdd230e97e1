/*
 * Checks when the banner is shown, how much room it takes from the board, and what it reports.
 * Tests set up the scene with AdsFixture, drive the single view on the fake network by hand and
 * run a frame before reading the layout. The room is the banner's height divided by the screen's,
 * read through Lifted, and the camera's height shows whether the board was fitted again. The
 * remaining tests cover clicks, the wait for service and configuration, and the setting that turns
 * ads off.
 */
using Vantle.Core;
using Vantle.Platform;

namespace Vantle.Tests.Ads;

public class BannerAdTests
{
    /// <summary>
    /// Changes the switch and then publishes the update, as the message is what tells listeners to
    /// look at the configuration again.
    /// </summary>
    private static void SetBanner(AdsFixture ads, bool enabled)
    {
        ads.Board.Config.Activate(Constants.ConfigAdsEnabledBanner, enabled);
        MessageBroker.Default.Publish(new RemoteConfigUpdated());
    }

    /// <summary>
    /// Which of the two placeholders is active: the first stands for a banner, the second for its
    /// absence.
    /// </summary>
    private static (bool Banner, bool NoAds) Placeholders(AdsFixture ads) =>
        (ads.Banner.BannerPlaceholder!.GameObject.ActiveSelf, ads.Banner.NoAdsPlaceholder!.GameObject.ActiveSelf);

    [Fact]
    public void One_view_for_repeated_updates_off_destroys_it_and_on_again_makes_a_new_one_that_fits_again()
    {
        using var ads = new AdsFixture();
        ads.Ready();
        var first = Assert.Single(ads.Network.Banners);
        Assert.Equal((DeploymentSettings.BannerAdUnitId, AdSize.SmartBanner, AdPosition.Bottom, 1), (first.AdUnitId, first.Size, first.Position, first.Requests));
        Assert.Contains("banner ad unit " + DeploymentSettings.BannerAdUnitId + " from an ad network held in memory", ads.Engine.Log.Infos);

        // The switch was already on, so these updates must neither make a second view nor replace
        // the first.
        SetBanner(ads, true);
        SetBanner(ads, true);
        Assert.Single(ads.Network.Banners);

        var cameraAtStart = ads.CameraY;
        first.Load();
        ads.Frames(1);
        Assert.Equal(0.0625f, ads.Lifted);
        var cameraWithBanner = ads.CameraY;
        Assert.NotEqual(cameraAtStart, cameraWithBanner);

        // Switching off destroys the view and swaps the placeholders, but the room and the camera
        // stay where the banner had put them.
        SetBanner(ads, false);
        Assert.True(first.Destroyed);
        Assert.Equal((false, true), Placeholders(ads));
        Assert.Null(ads.Banner.BannerView);
        Assert.Equal((0.0625f, cameraWithBanner), (ads.Lifted, ads.CameraY));

        SetBanner(ads, true);
        var second = ads.Network.Banners[1];
        Assert.Equal((true, false), Placeholders(ads));
        // 300 of 2400 pixels is 0.125. The new view must be fitted on its first load, even though
        // the earlier view had already been fitted.
        second.Height = 300;
        second.Load();
        ads.Frames(1);
        Assert.Equal(0.125f, ads.Lifted);
        Assert.NotEqual(cameraWithBanner, ads.CameraY);
    }

    [Fact]
    public void A_second_load_of_the_same_view_leaves_the_layout_and_failures_are_logged_until_the_first_load()
    {
        using var ads = new AdsFixture();
        ads.Ready();
        var view = ads.Network.Banners.Single();

        // Failures before the first load are logged, and they do not stop the load that follows
        // from being fitted.
        view.Fail("no fill");
        view.Fail("timeout");
        view.Load();
        ads.Frames(1);
        var camera = ads.CameraY;
        // If this second load were fitted, the room would grow to 600 / 2400 = 0.25; it must stay
        // at 0.0625. The failure after it must not be logged either.
        view.Height = 600;
        view.Load();
        view.Fail("late");
        ads.Frames(1);

        Assert.Equal((0.0625f, camera), (ads.Lifted, ads.CameraY));
        Assert.Equal(["BannerAd LoadError: no fill", "BannerAd LoadError: timeout"], ads.Engine.Log.Infos.Where(l => l.StartsWith("BannerAd", StringComparison.Ordinal)));
        Assert.Equal((true, false), Placeholders(ads));
    }

    /// <summary>
    /// An expected value of -1 marks the heights to be refused: not a number, negative, taller than
    /// the screen, or on a screen of height 0. Otherwise it is the quotient, as in 90 / 720 =
    /// 0.125. A height of 0 is valid and takes no room.
    /// </summary>
    [Theory]
    [InlineData(150f, 2400f, 0.0625f)]
    [InlineData(90f, 720f, 0.125f)]
    [InlineData(0f, 2400f, 0f)]
    [InlineData(float.NaN, 2400f, -1f)]
    [InlineData(-50f, 2400f, -1f)]
    [InlineData(3000f, 2400f, -1f)]
    [InlineData(50f, 0f, -1f)]
    public void The_lower_anchor_is_the_banner_height_over_the_screen_height_and_a_hostile_height_leaves_it(float height, float screen, float expected)
    {
        using var ads = new AdsFixture();
        ads.Board.Scene.Interface.ScreenSize = new(1080, screen);
        ads.Ready();
        var view = ads.Network.Banners.Single();
        view.Height = height;
        // Read after the start but before the load, as the state that a refused height must leave
        // alone.
        var (slot, camera) = (ads.Lifted, ads.CameraY);
        view.Load();
        ads.Frames(1);

        Assert.Equal(expected >= 0 ? expected : slot, ads.Lifted);
        // The camera should move exactly when the room really changes. An accepted height that
        // gives the same room as before leaves it still.
        Assert.Equal(expected >= 0 && expected != slot, camera != ads.CameraY);
        Assert.Equal(expected >= 0 ? 0 : 1, ads.Engine.Log.Errors.Count(l => l.StartsWith("BannerAd:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_window_that_changes_its_height_keeps_the_room_of_the_loaded_banner_in_proportion()
    {
        using var ads = new AdsFixture();
        ads.Ready();
        ads.Network.Banners.Single().Load();
        ads.Frames(1);
        Assert.Equal(0.0625f, ads.Lifted);

        // No new load is reported. The same 150 pixels are now measured against 1200, which
        // doubles the share to 0.125.
        ads.Board.Scene.Interface.ScreenSize = new(600, 1200);
        ads.Frames(1);
        Assert.Equal(0.125f, ads.Lifted);
    }

    [Fact]
    public void After_a_new_window_size_the_board_is_fitted_as_in_a_window_that_started_at_that_size()
    {
        // Also sets the view's height to suit the current screen, so calls that ignore the result
        // still matter. The height must be set before the load or the frames that are to use it.
        static (float Scale, float Camera, float Lifted) FittedAt(AdsFixture ads)
        {
            var view = ads.Network.Banners.Single();
            view.Height = HouseAdNetwork.SmartBannerHeight(ads.Board.Scene.Interface.ScreenSize.Y);
            return (ads.Board.Board.Transform.LocalScale.X, ads.CameraY, ads.Lifted);
        }

        // The interface and the camera hold their sizes separately, so both are changed together;
        // the banner's share and the board's fitting would otherwise rest on different windows.
        static void Window(AdsFixture ads, float width, float height)
        {
            ads.Board.Scene.Interface.ScreenSize = new(width, height);
            ads.Board.Game.Camera.ViewportSize = new(width, height);
        }

        using var resized = new AdsFixture();
        Window(resized, 540, 960);
        resized.Ready();
        // Gives the view its height for a 960-pixel window before it loads, so the first fitting
        // differs from the one expected at the end.
        FittedAt(resized);
        resized.Network.Banners.Single().Load();
        resized.Frames(2);
        Window(resized, 540, 700);
        // The fake view does not follow the window by itself, so its height is set again for 700
        // pixels before the frames run.
        FittedAt(resized);
        resized.Frames(2);

        using var started = new AdsFixture();
        Window(started, 540, 700);
        started.Ready();
        FittedAt(started);
        started.Network.Banners.Single().Load();
        started.Frames(2);

        // Scale, camera and room are compared exactly, so nothing may be left over from the first
        // window size.
        Assert.Equal(FittedAt(started), FittedAt(resized));
    }

    [Fact]
    public void A_click_raises_the_event_without_parameters_and_reaches_the_attribution_service()
    {
        using var ads = new AdsFixture();
        ads.Ready();
        ads.Network.Banners.Single().Click();
        ads.Frames(1);

        var click = Assert.Single(ads.Events.Received, e => e.Name == "banner_ad_click");
        Assert.Null(click.Parameters);
        // The attribution service gets the name with an "af_" prefix and an empty set of values,
        // where the game's own event has null.
        Assert.Contains(ads.Analytics.Attribution.Events, e => e.Name == "af_banner_ad_click" && e.Values.Count == 0);
    }

    [Fact]
    public void Nothing_is_shown_or_hidden_before_the_service_and_the_configuration_are_ready()
    {
        using var ads = new AdsFixture();
        // Both placeholders are hidden first, a state the banner itself does not choose, so any
        // early decision would show.
        ads.Banner.BannerPlaceholder!.GameObject.SetActive(false);
        ads.Banner.NoAdsPlaceholder!.GameObject.SetActive(false);
        ads.Board.StartGame();
        // Only the configuration is held back: the network completes its start-up, and 60 frames
        // must still change nothing.
        ads.Board.Game.Config.isReady = false;
        ads.Network.CompleteInitialization();
        ads.Frames(60);
        Assert.Equal((false, false), Placeholders(ads));
        Assert.Empty(ads.Network.Banners);

        // One frame is enough once the last condition is met, without a new configuration message.
        ads.Board.Game.Config.isReady = true;
        ads.Frames(1);
        Assert.Equal((true, false), Placeholders(ads));
        Assert.Single(ads.Network.Banners);
    }

    [Fact]
    public void The_ad_free_setting_keeps_both_placements_off_as_the_configuration_switches_would()
    {
        // Both switches are on, the video here and the banner below, so only the setting can be
        // what keeps the ads away.
        using var ads = new AdsFixture(c => c.Activate(Constants.ConfigAdsEnabledVideo, true), new AdSettings { AdsAllowed = false });
        ads.Ready();
        SetBanner(ads, true);
        // Forty settled moves give the interstitial its chances to load or show.
        for (var move = 1; move <= 40; move++)
        {
            MessageBroker.Default.Publish(new HexMatch.SettleComplete { MoveCount = move });
        }

        Assert.Equal((false, true), Placeholders(ads));
        Assert.Empty(ads.Network.Banners);
        Assert.Empty(ads.Network.InterstitialLoads);
        // The two load events are still raised, although no request reaches the network.
        Assert.Equal(["video_ad_load", "video_ad_load"], ads.AdEvents);
    }
}
