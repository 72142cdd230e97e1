/*
 * Plays the game scene with the house ad network and checks what a player sees and can touch: the
 * banner strip, the interstitial card and the strip shown without ads. Tests step frames, find
 * widgets by name after a fresh layout, and send taps and keys through the scene's input queue. An
 * interstitial is brought up by publishing the message of a settled move, not by playing one. The
 * network's Banner and Showing and the recorded ad events tell whether screen and network agree.
 */
using Vantle.Core;
using Vantle.Engine.UI;
using Vantle.Platform;
using Vantle.Scenes;
using Vantle.Tests.Social;

namespace Vantle.Tests.Ads;

public class HouseAdViewTests
{
    private const int HalfSecondOfFrames = 30;

    /// <summary>
    /// Lays the interface out before searching, so that rectangles and visibility fit the current
    /// state even when no frame has run since a change. Tests use a null result as proof that a
    /// widget is not shown.
    /// </summary>
    private static Widget? Visible(AdsFixture ads, string name)
    {
        ads.Board.Scene.Interface.LayOut();
        return ads.Board.Scene.Interface.Find(name);
    }

    /// <summary>
    /// Taps the screen point at the widget's centre, not the widget itself, so whatever lies on top
    /// there receives it. The queued tap takes effect in the frame run at the end.
    /// </summary>
    private static void Tap(AdsFixture ads, string name)
    {
        var widget = Visible(ads, name) ?? throw new InvalidOperationException(name + " is not visible");
        ads.Board.Scene.Input.QueueTap(widget.Rect.ScreenRect.Center);
        ads.Frames(1);
    }

    /// <summary>The house network with an interstitial at every settled move, started and with one loaded.</summary>
    private static AdsFixture WithInterstitialEveryMove()
    {
        var ads = new AdsFixture(
            c =>
            {
                // Both values are needed: the first makes the game load an interstitial at all,
                // the second makes each settled move a trigger.
                c.Activate(Constants.ConfigAdsEnabledVideo, true);
                c.Activate(Constants.ConfigAdsFrequencyMove, 1);
            },
            house: true);
        ads.Board.StartGame();
        // A trigger with nothing loaded shows nothing, so the load has to be finished before a
        // test publishes its move.
        ads.Engine.FramesUntil(() => ads.Video.LoadedAd is not null);
        return ads;
    }

    [Fact]
    public void The_banner_strip_shows_the_house_cards_with_the_best_score_and_takes_clicks()
    {
        using var ads = new AdsFixture(house: true);
        // Interface and camera are given the same size, since the strip is laid out by one and the
        // game area is lifted in the other.
        ads.Board.Scene.Interface.ScreenSize = new(540, 960);
        ads.Board.Game.Camera.ViewportSize = new(540, 960);
        ads.Board.StartGame();
        var house = ads.Board.Game.HouseAds!;
        ads.Engine.FramesUntil(() => Visible(ads, "AdBannerTitle") is not null);

        Assert.Equal(house.BannerCards[0].Title, Visible(ads, "AdBannerTitle")!.Text);
        Assert.Null(Visible(ads, "NoAdsPlaceholder"));
        var strip = Visible(ads, "BannerPlaceholder")!.Rect.ScreenRect;
        // At a height of 960 the banner is 90 high and sits at the bottom: 960 - 90 = 870. The
        // lift checked next is the same 90 as a share of the screen height.
        Assert.Equal((0f, 870f, 540f, 90f), (strip.X, strip.Y, strip.Width, strip.Height));
        Assert.Equal(90f / 960f, ads.Lifted, 5);

        ads.Board.Board.highscore.Value = 1234;
        // The card is found by its placeholder, not by a fixed position. If no card had one, the
        // index would be -1 and the lookup below would throw.
        var best = house.BannerCards.ToList().FindIndex(c => c.Title.Contains(HouseAdView.BestToken, StringComparison.Ordinal));
        ads.Engine.FramesUntil(() => house.Banner!.Card == house.BannerCards[best]);
        // The network changes its card first; one more frame lets the widget take over the new
        // text.
        ads.Frames(1);
        Assert.Equal(HouseAdView.Fill(house.BannerCards[best].Title, 1234), Visible(ads, "AdBannerTitle")!.Text);
        Assert.Contains("1,234", Visible(ads, "AdBannerTitle")!.Text, StringComparison.Ordinal);

        // Kept to show that the tap ends at the banner and makes no move on the board.
        var moves = ads.Board.Board.moveCount.Value;
        Tap(ads, "AdBanner");
        ads.Frames(1);
        Assert.Equal(["banner_ad_click"], ads.AdEvents);
        Assert.Equal(moves, ads.Board.Board.moveCount.Value);
    }

    // The best before the game, the score the game in play has reached (BEST follows it); what the best card names.
    [Theory]
    [InlineData(0L, 24L, HouseAdView.FirstBestTitle)]
    [InlineData(1000L, 1500L, "Your best: 1,000")]
    public void The_best_card_names_the_best_of_finished_games_not_the_game_in_play(long before, long score, string shownTitle)
    {
        using var ads = new AdsFixture(house: true);
        ads.Board.StartGame();
        var house = ads.Board.Game.HouseAds!;
        var board = ads.Board.Board;
        // The order follows a real game: the old record stands, the score passes it, then the high
        // score catches up. In the second row the high score reads 1500 by the time the card
        // appears, yet the card must still say 1,000.
        board.highscore.Value = before;
        board.score.Value = score;
        board.highscore.Value = score;
        var best = house.BannerCards.ToList().FindIndex(c => c.Title.Contains(HouseAdView.BestToken, StringComparison.Ordinal));
        ads.Engine.FramesUntil(() => house.Banner!.Card == house.BannerCards[best]);
        ads.Frames(1);

        Assert.Equal(shownTitle, Visible(ads, "AdBannerTitle")!.Text);
    }

    [Fact]
    public void A_click_on_the_day_or_night_card_switches_the_look_and_one_on_the_leaderboard_card_opens_it()
    {
        var games = new FakeGamesService();
        using var ads = new AdsFixture(house: true, games: games);
        ads.Board.StartGame();
        var house = ads.Board.Game.HouseAds!;
        var night = house.BannerCards.First(c => c.Action == HouseAdView.NightModeAction);
        ads.Engine.FramesUntil(() => house.Banner?.Card == night);
        ads.Frames(1);
        var look = NightModeController.Instance!.IsNightModeOn;
        // The look is compared with its own starting value, so the test works from day or night:
        // the first tap flips it and the second brings it back.
        var before = look.Value;

        Tap(ads, "AdBanner");
        Assert.Equal(!before, look.Value);
        Tap(ads, "AdBanner");
        ads.Frames(1);

        Assert.Equal(before, look.Value);

        var leaderboard = house.BannerCards.First(c => c.Action == HouseAdView.LeaderboardAction);
        ads.Engine.FramesUntil(() => house.Banner?.Card == leaderboard);
        ads.Frames(1);
        Tap(ads, "AdBanner");
        ads.Frames(2);

        Assert.Equal(GamesScreen.Leaderboard, Assert.Single(games.Shown).Screen);
        // Each of the three taps counts as a banner click, whatever action its card carries.
        Assert.Equal(["banner_ad_click", "banner_ad_click", "banner_ad_click"], ads.AdEvents);
    }

    [Fact]
    public void An_interstitial_covers_the_board_its_close_button_comes_after_the_delay_and_closes_it()
    {
        using var ads = WithInterstitialEveryMove();
        var house = ads.Board.Game.HouseAds!;

        MessageBroker.Default.Publish(new HexMatch.SettleComplete { MoveCount = 1 });
        ads.Frames(1);
        Assert.NotNull(Visible(ads, "AdInterstitialCard"));
        Assert.Null(Visible(ads, "AdInterstitialClose"));
        Assert.Equal(house.Showing!.Card.Title, Visible(ads, "AdInterstitialTitle")!.Text);

        // The card takes a tap on a pair of equal cells under it, and the veil every tap beside it.
        ads.Board.KeepAMove();
        ads.Board.Scene.Input.QueueTap(ads.Board.Game.Camera.WorldToScreen(ads.Board.Cell("grid1_0").Transform.WorldPosition));
        ads.Frames(1);
        // A tap that reached the pair of cells would have started a move.
        Assert.False(ads.Board.Board.IsMoveRunning);
        // The point (2, 2) lies in the corner, clear of the card, so the veil must be what is hit.
        Assert.Equal("AdInterstitialVeil", ads.Board.Scene.Interface.HitTest(new(2, 2))!.GameObject.Name);

        var frames = ads.Engine.FramesUntil(() => Visible(ads, "AdInterstitialClose") is not null);
        // Counting begins after the frames already run since the ad opened, so the result is a
        // little less than the whole close delay.
        Assert.InRange(frames, 80, 92);
        Tap(ads, "AdInterstitialClose");
        ads.Frames(1);

        Assert.Null(Visible(ads, "AdInterstitialCard"));
        Assert.Null(house.Showing);
        // The single click event comes from the tap aimed at the cell, which the card took; the
        // tap on the close button adds none.
        Assert.Equal(["video_ad_load", "video_ad_successful", "video_ad_clicked"], ads.AdEvents);
    }

    [Fact]
    public void While_an_interstitial_is_open_the_keys_stay_with_it_and_escape_closes_it_once_it_may_be_closed()
    {
        using var ads = WithInterstitialEveryMove();
        var ui = ads.Board.Scene.Interface;
        var popups = ads.Board.Game.Popups.ActivePopups;
        var focusBefore = ui.FocusRoot;
        var popupsBefore = popups.Count;

        MessageBroker.Default.Publish(new HexMatch.SettleComplete { MoveCount = 1 });
        ads.Frames(1);
        // Sent before closing is allowed: Escape must neither close the card nor open a popup, and
        // Tab must not move the focus to the game beneath.
        ads.Board.Scene.Input.QueueKey(InterfaceKey.Escape);
        ads.Board.Scene.Input.QueueKey(InterfaceKey.Tab);
        ads.Frames(2);
        Assert.NotNull(Visible(ads, "AdInterstitialCard"));
        Assert.Equal(popupsBefore, popups.Count);
        Assert.True(ui.Focused is null || ui.Focused.GameObject.Name == "AdInterstitial", "the focus went under the card to " + ui.Focused?.GameObject.Name);

        ads.Engine.FramesUntil(() => Visible(ads, "AdInterstitialClose") is not null);
        ads.Board.Scene.Input.QueueKey(InterfaceKey.Escape);
        ads.Frames(2);

        Assert.Null(Visible(ads, "AdInterstitialCard"));
        // Closing gives the focus root back as it was, and the Escape that closed the card does
        // not also act on the popups.
        Assert.Equal((focusBefore, popupsBefore), (ui.FocusRoot, popups.Count));
    }

    [Fact]
    public void An_interstitial_on_the_last_move_keeps_the_keys_while_the_notice_and_the_card_open_beneath_it()
    {
        using var ads = WithInterstitialEveryMove();
        var ui = ads.Board.Scene.Interface;
        MessageBroker.Default.Publish(new HexMatch.SettleComplete { MoveCount = 1 });
        ads.Frames(1);
        // While the interstitial is open the focus root is the card itself, which serves below as
        // the limit the focus may not leave.
        var card = ui.FocusRoot;
        ads.Board.Board.isGameOver.Value = true;
        ads.Frames(2);

        // Enter and Space would press a focused button, and Left and Tab would move the focus, so
        // the list tries both ways of reaching the popups underneath.
        foreach (var key in (ReadOnlySpan<InterfaceKey>)[InterfaceKey.Enter, InterfaceKey.Space, InterfaceKey.Left, InterfaceKey.Enter, InterfaceKey.Tab, InterfaceKey.Tab])
        {
            ads.Board.Scene.Input.QueueKey(key);
            // The wait after each key gives popups time to open beneath the card and try to take
            // the focus.
            ads.Frames(HalfSecondOfFrames);
            Assert.True(ui.Focused is null || GameScene.IsWithin(ui.Focused.Transform, card!), "the focus went under the card to " + ui.Focused?.GameObject.Name);
        }

        Assert.Same(card, ui.FocusRoot);
        // A restart would have cleared the flag, so it still being set proves that no key got
        // through.
        Assert.True(ads.Board.Board.isGameOver.Value, "Play again under the card was pressed");
        // Distinct folds repeated entries of one popup; what counts is that no other kind is open.
        Assert.Equal([PopupController.NoMoves], ads.Board.Game.Popups.ActivePopups.Select(p => p.PopupName).Distinct());
    }

    // A card's title and text, the best score; what it shows.
    [Theory]
    [InlineData("Your best: {best}", "One more game to beat it?", 0L, HouseAdView.FirstBestTitle, HouseAdView.FirstBestText)]
    [InlineData("Your best: {best}", "One more game to beat it?", 1784L, "Your best: 1,784", "One more game to beat it?")]
    [InlineData("Go for long chains", "A group of four climbs two steps.", 0L, "Go for long chains", "A group of four climbs two steps.")]
    public void A_card_about_the_best_score_speaks_of_setting_one_before_there_is_any(string title, string text, long best, string shownTitle, string shownText) =>
        Assert.Equal((shownTitle, shownText), HouseAdView.Texts(title, text, best));

    [Fact]
    public void Without_a_banner_the_no_ads_strip_fills_the_slot_kept_below_the_game_area_and_follows_the_window()
    {
        using var ads = new AdsFixture(house: true, ads: new AdSettings { AdsAllowed = false });
        ads.Board.StartGame();
        // Two seconds of frames, so that a banner loading late would be noticed.
        ads.Frames(120);

        Assert.Null(Visible(ads, "BannerPlaceholder"));
        // The strip ends at 2310 + 90 = 2400, the screen's height, and the lift is 90 / 2400 =
        // 0.0375.
        Assert.Equal((0f, 2310f, 1080f, 90f), Strip(Visible(ads, "NoAdsPlaceholder")!));
        Assert.Equal(0.0375f, ads.Lifted, 5);

        ads.Board.Scene.Interface.ScreenSize = new(400, 700);
        ads.Board.Game.Camera.ViewportSize = new(400, 700);
        ads.Frames(1);
        // A window 700 high falls under the lower banner height of 50, so the strip moves to 700 -
        // 50 = 650.
        Assert.Equal((0f, 650f, 400f, 50f), Strip(Visible(ads, "NoAdsPlaceholder")!));
        var bar = Visible(ads, "RestartButton")!.Rect.ScreenRect;
        Assert.True(bar.YMax <= 650f, "the HUD bar reaches under the strip: " + bar);
    }

    /// <summary>
    /// Rounds to whole pixels, because tuples are compared exactly and layout in floats may be off
    /// by a fraction.
    /// </summary>
    private static (float, float, float, float) Strip(Widget widget)
    {
        var r = widget.Rect.ScreenRect;
        return (MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));
    }
}
