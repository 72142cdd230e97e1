/*
 * Follows popups through their life: registered by name, opened and closed by PopupMessage,
 * animated, listed in ActivePopups and pausing the board. Messages go through
 * MessageBroker.Default and are handled before Publish returns, so the list and the pause can be
 * checked at once, while growing and shrinking need frames. Opening adds to the list immediately;
 * a popup that is closed or replaced stays listed for a while as it shrinks, but a new game
 * empties the list at once. The pause outlasts the emptied list by half a second, which is 30
 * frames here.
 */
using System.Numerics;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Tests.Analytics;
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class PopupTests
{
    /// <summary>Half a second of frames: the popups' animations and the pause's afterglow.</summary>
    private const int HalfSecond = 30;

    /// <summary>
    /// The name stays empty for CloseActive, which goes by the list. An exception thrown in the
    /// handling comes back out of this call.
    /// </summary>
    private static void Publish(PopupMessage.ActionType action, string name = "") =>
        MessageBroker.Default.Publish(new PopupMessage { Action = action, Name = name });

    private static void Open(string name) => Publish(PopupMessage.ActionType.Open, name);

    /// <summary>
    /// A copy in the list's order, the last opened at the end; a popup opened twice appears twice.
    /// </summary>
    private static List<string> Listed(BoardFixture f) => f.Game.Popups.ActivePopups.Select(p => p.PopupName).ToList();

    [Fact]
    public void Every_popup_is_registered_under_its_name_and_hidden_until_opened()
    {
        using var f = new BoardFixture();

        // The keys are compared in order too, so a newly registered popup has to be added here at
        // its place.
        Assert.Equal(
            [GameScene.MenuName, PopupController.Tutorial, PopupController.NoMoves, PopupController.GameOver, LeaderboardPopup.ScreenName, AchievementsPopup.ScreenName, SettingsPopup.ScreenName, StatisticsPopup.ScreenName, NewGamePopup.ScreenName, GameScene.DailyName, GameScene.NewGameConfirmName],
            f.Game.Popups.AvailablePopups.Keys);
        Assert.All(f.Game.Popups.AvailablePopups.Values, p => Assert.False(p.GameObject.ActiveSelf));
        Assert.Empty(f.Game.Popups.ActivePopups);
        Assert.False(f.Board.isPaused.Value);
    }

    [Fact]
    public void A_popup_grows_in_with_out_back_and_shrinks_out_with_in_back_then_leaves_the_list()
    {
        using var f = new BoardFixture();
        var menu = f.Game.Menu;
        Open(GameScene.MenuName);
        // The scale is zero as soon as the message has been handled, so the popup cannot flash at
        // full size before its first frame.
        Assert.Equal(Vector2.Zero, menu.Transform.LocalScale);

        var scales = new List<float>();
        // One frame more than the animation lasts: the last sample is the resting size, and the
        // largest shows the overshoot on the way.
        for (var i = 0; i < HalfSecond + 1; i++)
        {
            f.Engine.Frames(1);
            scales.Add(menu.Transform.LocalScale.X);
        }

        Assert.True(scales.Max() > 1.05f, "out-back overshoots");
        Assert.Equal(1f, scales[^1], 3);

        menu.ClosePopup();
        // In-back starts by moving the wrong way, so three frames into the closing the popup is
        // larger than 1.
        f.Engine.Frames(3);
        Assert.True(menu.Transform.LocalScale.X > 1f, "in-back first swells");
        f.Engine.Frames(HalfSecond);
        Assert.False(menu.GameObject.ActiveSelf);
        Assert.Empty(f.Game.Popups.ActivePopups);
    }

    [Fact]
    public void Opening_a_second_popup_hides_the_first_which_stays_listed_until_it_has_gone()
    {
        using var f = new BoardFixture();
        Open(GameScene.MenuName);
        f.Engine.Frames(HalfSecond + 2);

        Open(PopupController.Tutorial);
        // Half way through the first popup's closing both are listed; after 30 more frames, 45 in
        // all, only the second is left.
        f.Engine.Frames(HalfSecond / 2);
        Assert.Equal([GameScene.MenuName, PopupController.Tutorial], Listed(f));

        f.Engine.Frames(HalfSecond);
        Assert.Equal([PopupController.Tutorial], Listed(f));
        Assert.False(f.Game.Menu.GameObject.ActiveSelf);
        Assert.True(f.Game.Tutorial.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_popup_opened_twice_is_listed_twice_stays_shown_and_leaves_wholly_when_hidden()
    {
        using var f = new BoardFixture();
        Open(GameScene.MenuName);
        // The second opening comes while the first is still growing. It adds another entry for the
        // same object, and a single close has to clear both.
        f.Engine.Frames(5);
        Open(GameScene.MenuName);
        f.Engine.Frames(HalfSecond);
        Assert.Equal([GameScene.MenuName, GameScene.MenuName], Listed(f));
        Assert.True(f.Game.Menu.GameObject.ActiveSelf);

        f.Game.Menu.ClosePopup();
        f.Engine.Frames(HalfSecond + 2);
        Assert.Empty(Listed(f));
    }

    [Fact]
    public void The_list_tells_of_adds_and_removes_in_order_with_the_count_after_each()
    {
        using var f = new BoardFixture();
        var list = f.Game.Popups.ActivePopups;
        var seen = new List<string>();
        using var a = list.ObserveAdd().Subscribe(e => seen.Add("add " + e.Index + " " + e.Item.PopupName));
        using var r = list.ObserveRemove().Subscribe(e => seen.Add("remove " + e.Index + " " + e.Item.PopupName));
        // The argument true makes the subscription report the present count straight away, which
        // gives the first entry, count 0.
        using var c = list.ObserveCountChanged(true).Subscribe(n => seen.Add("count " + n));

        Open(GameScene.MenuName);
        Open(GameScene.MenuName);
        // Removing a popup that is not listed returns false and raises no event. The new game that
        // follows takes the entries out from the front, so both removals carry index 0.
        Assert.False(list.Remove(f.Game.Tutorial));
        MessageBroker.Default.Publish(new HexMatch.GameStart());

        Assert.Equal(
            ["count 0", "add 0 Menu", "count 1", "add 1 Menu", "count 2", "remove 0 Menu", "count 1", "remove 0 Menu", "count 0"],
            seen);
    }

    [Fact]
    public void The_end_of_a_game_opens_NoMoves_with_the_board_paused_at_once()
    {
        using var f = new BoardFixture();
        var pausedAtAppend = false;
        // Reads the pause while the add event is running. It is still false then and true once
        // Publish returns, so an observer of the list must not count on the pause being set.
        using var _ = f.Game.Popups.ActivePopups.ObserveAdd().Subscribe(_ => pausedAtAppend = f.Board.isPaused.Value);

        MessageBroker.Default.Publish(new HexMatch.GameResult());

        Assert.Equal([PopupController.NoMoves], Listed(f));
        Assert.True(f.Board.isPaused.Value);
        Assert.False(pausedAtAppend, "the add reaction runs before the pause subscriptions");
    }

    /// <summary>
    /// Reopened after 10 or 28 empty frames, the pause has not run out and must hold without a gap;
    /// after 32 it has ended once before the new popup brings it back.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(HalfSecond - 2, true)]
    [InlineData(HalfSecond + 2, false)]
    public void The_pause_outlasts_the_last_popup_by_half_a_second_and_a_reopen_within_it_keeps_it(int framesEmpty, bool pausedThroughout)
    {
        using var f = new BoardFixture();
        Open(GameScene.MenuName);
        f.Engine.Frames(HalfSecond + 2);
        f.Game.Menu.ClosePopup();
        f.Engine.FramesUntil(() => f.Game.Popups.ActivePopups.Count == 0);

        var unpaused = false;
        for (var i = 0; i < framesEmpty; i++)
        {
            f.Engine.Frames(1);
            // Gathered on every frame, since a pause that dropped and came back would not show at
            // the end.
            unpaused |= !f.Board.isPaused.Value;
        }

        Open(PopupController.Tutorial);
        // Sixty frames go past the moment at which the first closing would have ended the pause,
        // so an ending left over from it would show.
        f.Engine.Frames(HalfSecond * 2);
        unpaused |= !f.Board.isPaused.Value;

        Assert.Equal(pausedThroughout, !unpaused);
        Assert.True(f.Board.isPaused.Value);
    }

    [Fact]
    public void A_popup_reopened_while_its_last_hide_still_runs_stays_open()
    {
        using var f = new BoardFixture();
        Open(GameScene.MenuName);
        f.Engine.Frames(HalfSecond + 2);
        f.Game.Menu.ClosePopup();
        f.Engine.FramesUntil(() => f.Game.Popups.ActivePopups.Count == 0);
        // Five frames after the list empties, the old hide has not finished. The 90 frames after
        // the reopening give it time to do so, and if it still acted on the popup, the menu would
        // end up hidden or off the list.
        f.Engine.Frames(5);

        Open(GameScene.MenuName);
        f.Engine.Frames(HalfSecond * 3);

        Assert.Equal([GameScene.MenuName], Listed(f));
        Assert.Equal(1f, f.Game.Menu.Transform.LocalScale.X, 3);
        Assert.True(f.Board.isPaused.Value);
    }

    [Fact]
    public void A_new_game_closes_every_open_popup_and_the_pause_ends_half_a_second_later()
    {
        using var f = new BoardFixture();
        Open(GameScene.MenuName);
        Open(PopupController.Tutorial);
        Open(PopupController.GameOver);
        f.Engine.Frames(2);

        f.Board.RestartGame(false);
        // The list empties inside the restart, with no frame run, but the pause keeps its half
        // second: on after 28 frames, off after 32. The hidden objects are checked 30 frames
        // later.
        Assert.Empty(Listed(f));
        Assert.True(f.Board.isPaused.Value);

        f.Engine.Frames(HalfSecond - 2);
        Assert.True(f.Board.isPaused.Value);
        f.Engine.Frames(4);
        Assert.False(f.Board.isPaused.Value);
        f.Engine.Frames(HalfSecond);
        Assert.All([f.Game.Menu, f.Game.Tutorial, f.Game.GameOver], p => Assert.False(p.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void GameOver_comes_back_three_frames_after_the_list_empties_only_while_the_game_is_over(bool gameOver, bool reopens)
    {
        using var f = new BoardFixture();
        if (gameOver)
        {
            // The real end: "NoMoves" first, which hands over to "GameOver".
            f.Board.isGameOver.Value = true;
            // Four seconds are enough for NoMoves to come, go and give way to GameOver. Distinct
            // lets the card be listed more than once but permits no other name.
            f.Engine.Frames(HalfSecond * 8);
            Assert.Equal(PopupController.GameOver, Listed(f).Distinct().Single());
        }
        else
        {
            Open(PopupController.GameOver);
            f.Engine.Frames(HalfSecond + 2);
        }

        f.Game.GameOver.ClosePopup();
        f.Engine.FramesUntil(() => f.Game.Popups.ActivePopups.Count == 0);
        // Counts the frames from the empty list to the card's return, giving up at 10 so that the
        // case in which nothing reopens also ends.
        var frames = 0;
        while (frames < 10 && f.Game.Popups.ActivePopups.Count == 0)
        {
            f.Engine.Frames(1);
            frames++;
        }

        Assert.Equal(reopens, f.Game.Popups.ActivePopups.Count > 0);
        if (reopens)
        {
            Assert.Equal(PopupController.GameOverGuardFrames, frames);
            Assert.Equal([PopupController.GameOver], Listed(f));
        }
    }

    [Fact]
    public void Before_the_first_game_the_guard_opens_no_GameOver()
    {
        using var f = new BoardFixture(start: false);
        // With the automatic start switched off no game begins, although the board already reports
        // game over. That flag alone must not bring up the card.
        f.Scene.FindObjectOfType<AutoStartGame>()!.Enabled = false;
        f.Engine.Frames(HalfSecond);

        Assert.True(f.Board.isGameOver.Value);
        Assert.Empty(Listed(f));
    }

    [Fact]
    public void A_click_on_the_veil_closes_the_topmost_popup_and_the_board_never_hears_it()
    {
        using var f = new BoardFixture();
        var moves = f.Board.moveCount.Value;
        Open(PopupController.Tutorial);
        f.Engine.Frames(HalfSecond + 2);
        Open(GameScene.MenuName);
        // Two frames after the menu opens, the tutorial is still shrinking, so both are listed
        // when the click comes. The click closes the menu, and the tutorial finishes on its own.
        f.Engine.Frames(2);
        Assert.Equal([PopupController.Tutorial, GameScene.MenuName], Listed(f));

        // A corner of the screen: the veil is there, the cards are not. The menu (last) closes.
        var corner = new Vector2(4, f.Scene.Interface.ScreenSize.Y - 4);
        f.Scene.Input.QueueTap(corner);
        f.Engine.Frames(HalfSecond + 4);

        Assert.Empty(Listed(f));
        Assert.Equal(moves, f.Board.moveCount.Value);
        Assert.True(f.Board.isPaused.Value);
    }

    // Popups opened in turn, each a second after the one before; whether the veil stands 90 frames
    // after the last (one that replaces another keeps it while it closes from outside).
    [Theory]
    [InlineData(new[] { PopupController.NoMoves }, true)]
    [InlineData(new[] { PopupController.GameOver }, false)]
    [InlineData(new[] { GameScene.MenuName }, true)]
    [InlineData(new[] { GameScene.MenuName, LeaderboardPopup.ScreenName }, true)]
    [InlineData(new[] { GameScene.MenuName, AchievementsPopup.ScreenName }, true)]
    [InlineData(new[] { PopupController.GameOver, LeaderboardPopup.ScreenName }, true)]
    [InlineData(new[] { LeaderboardPopup.ScreenName, PopupController.GameOver }, false)]
    public void The_veil_stands_while_any_listed_popup_closes_from_outside(string[] opened, bool veiled)
    {
        // GameOver is the one popup in these rows that does not close from outside, so a row
        // expects no veil just when GameOver comes last.
        using var f = new BoardFixture();
        var blocker = f.Game.Popups.ClickBlocker!.GameObject;
        foreach (var name in opened)
        {
            Open(name);
            f.Engine.Frames(HalfSecond * 2);
        }

        // The loop has already run 60 frames since the last opening; 30 more make the 90.
        f.Engine.Frames(90 - (HalfSecond * 2));
        Assert.Equal(veiled, blocker.ActiveSelf);
        Assert.Equal(opened[^1], Listed(f).Single());

        // A click in a corner, beside the card: with the veil it closes it.
        f.Scene.Input.QueueTap(new Vector2(4, 4));
        f.Engine.Frames(HalfSecond + 2);
        Assert.Equal(veiled, Listed(f).Count == 0);
        Assert.False(blocker.ActiveSelf && Listed(f).Count == 0);
    }

    [Fact]
    public void Close_by_name_and_close_active_with_nothing_open_do_nothing_and_an_unknown_name_fails_at_the_publisher()
    {
        using var f = new BoardFixture();
        Publish(PopupMessage.ActionType.Close, GameScene.MenuName);
        Publish(PopupMessage.ActionType.CloseActive);
        // The name is looked up while Publish is running, so the missing key is thrown at the
        // caller, and the list stays empty.
        Assert.Throws<KeyNotFoundException>(() => Open("Nowhere"));
        Assert.Empty(Listed(f));
    }

    [Fact]
    public void A_second_registration_of_a_name_fails_and_the_first_popup_stays()
    {
        using var f = new BoardFixture();
        var other = f.Scene.CreateObject("Other").AddComponent<PopupBase>();

        Assert.Throws<ArgumentException>(() => MessageBroker.Default.Publish(new RegisterPopup { PopupName = GameScene.MenuName, Popup = other }));

        Assert.Same(f.Game.Menu, f.Game.Popups.AvailablePopups[GameScene.MenuName]);
        // The second popup carries the name although its registration failed, so a popup's name
        // alone does not show that it is registered.
        Assert.Equal(GameScene.MenuName, other.PopupName);
    }

    [Theory]
    [InlineData("Menu", "menu_open_click")]
    [InlineData("Tutorial", "tutorial_open_click")]
    [InlineData("LeaderBoard", "leaderboard_open_click")]
    public void An_open_button_logs_its_lower_cased_name_then_opens_the_popup(string popupName, string eventName)
    {
        using var f = new BoardFixture();
        // A name the scene has not registered gets a bare popup, so that opening it does not fail
        // on an unknown key.
        if (!f.Game.Popups.AvailablePopups.ContainsKey(popupName))
        {
            var extra = f.Scene.CreateObject(popupName);
            extra.SetActive(false);
            MessageBroker.Default.Publish(new RegisterPopup { PopupName = popupName, Popup = extra.AddComponent<PopupBase>() });
        }

        using var analytics = new AnalyticsHarness(f.Engine);
        var events = new RecordingHandler();
        BrimbleLogger.AddLogHandler(events);
        var opened = new List<string>();
        // Notes how many events had been logged when the message arrived: 1 Menu says that the log
        // came before the opening, 0 Menu would say the opposite.
        using var _ = MessageBroker.Default.Subscribe<PopupMessage>(m => opened.Add(events.Received.Count + " " + m.Name));
        var button = f.Game.HudCanvas.Root.AddButton("Opener", "open");
        button.GameObject.AddComponent<OpenPopupButton>(o => o.PopupName = popupName);
        f.Engine.Frames(1);

        button.Click();

        Assert.Equal(eventName, events.Received.Single().Name);
        Assert.Equal(["1 " + popupName], opened);
    }

    [Fact]
    public void The_menu_and_the_tutorial_close_on_their_own_buttons_and_the_menu_button_opens_the_menu()
    {
        using var f = new BoardFixture();
        // The layout comes first because the tap is aimed at the centre of the button's rectangle.
        // This press travels through the input, whereas the two closing buttons are clicked
        // directly.
        f.Scene.Interface.LayOut();
        f.Scene.Input.QueueTap(f.Scene.Interface.Find("MenuButton")!.Rect.ScreenRect.Center);
        f.Engine.Frames(HalfSecond + 2);
        Assert.Equal([GameScene.MenuName], Listed(f));

        f.Game.Menu.ContinueButton!.Click();
        f.Engine.Frames(HalfSecond + 2);
        Assert.Empty(Listed(f));

        Open(PopupController.Tutorial);
        f.Engine.Frames(HalfSecond + 2);
        f.Game.Tutorial.SkipButton!.Click();
        f.Engine.Frames(HalfSecond + 2);
        Assert.Empty(Listed(f));
    }

    [Fact]
    public void Escape_closes_the_topmost_popup_and_with_none_open_opens_the_menu()
    {
        using var f = new BoardFixture();
        f.Scene.Input.QueueKey(InterfaceKey.Escape);
        f.Engine.Frames(HalfSecond + 2);
        Assert.Equal([GameScene.MenuName], Listed(f));
        // While the menu is open the keyboard focus is held inside it; closing it lets the focus
        // go again.
        Assert.Same(f.Game.Menu.Transform, f.Scene.Interface.FocusRoot);

        f.Scene.Input.QueueKey(InterfaceKey.Escape);
        f.Engine.Frames(HalfSecond + 2);
        Assert.Empty(Listed(f));
        Assert.Null(f.Scene.Interface.FocusRoot);
    }

    [Fact]
    public void Before_the_board_has_started_escape_opens_nothing_and_the_restart_ring_is_hidden()
    {
        using var f = new BoardFixture(start: false);
        // With the config held back there is no board yet, and Escape, which would otherwise open
        // the menu, must do nothing.
        f.Game.Config.Enabled = false;
        f.Game.Config.isReady = false;
        f.Engine.Frames(2);
        f.Scene.Input.QueueKey(InterfaceKey.Escape);
        f.Engine.Frames(HalfSecond);
        f.Scene.Interface.LayOut();

        Assert.False(f.Board.IsBoardCreated);
        Assert.Empty(Listed(f));
        Assert.Null(f.Scene.Interface.Find("RestartHint"));

        f.Engine.FramesUntil(() => f.Board.IsBoardCreated);
        f.Board.isGameOver.Value = true;
        f.Engine.Frames(1);
        f.Scene.Interface.LayOut();
        Assert.NotNull(f.Scene.Interface.Find("RestartHint"));
    }

    [Fact]
    public void The_game_over_card_stays_still_under_a_click_beside_it_and_escape_there_opens_the_menu()
    {
        using var f = new BoardFixture();
        f.Board.isGameOver.Value = true;
        // The ending shows NoMoves first, so this waits for GameOver alone in the list and fully
        // grown. The scale has to be exactly One, as the loop below compares without tolerance.
        f.Engine.FramesUntil(() => Listed(f).SequenceEqual([PopupController.GameOver]) && f.Game.GameOver.Transform.LocalScale == Vector2.One);

        f.Scene.Input.QueueTap(new Vector2(4, 4));
        // Checked on every frame, because a card that shrank a little and came back would pass a
        // single check at the end.
        for (var i = 0; i < HalfSecond; i++)
        {
            f.Engine.Frames(1);
            Assert.Equal(Vector2.One, f.Game.GameOver.Transform.LocalScale);
        }

        f.Scene.Input.QueueKey(InterfaceKey.Escape);
        f.Engine.Frames(HalfSecond + 2);
        Assert.Equal([GameScene.MenuName], Listed(f));
        f.Scene.Input.QueueKey(InterfaceKey.Escape);
        // Six frames beyond the closing leave room for the guard, which brings GameOver back a few
        // frames after the list empties.
        f.Engine.Frames(HalfSecond + 6);
        Assert.Equal([PopupController.GameOver], Listed(f));
    }

    [Fact]
    public void A_close_button_carries_the_name_its_popup_had_when_the_button_was_made()
    {
        using var f = new BoardFixture();
        var late = f.Scene.CreateObject("Late");
        // Switched off before the components are added, so their Awake waits until the object is
        // switched on. By then the popup has been registered and has its name.
        late.SetActive(false);
        var popup = late.AddComponent<PopupBase>();
        late.AddComponent<RectTransform>();
        var early = late.AddComponent<ClosePopupButton>();
        MessageBroker.Default.Publish(new RegisterPopup { PopupName = "Late", Popup = popup });
        var sent = new List<PopupMessage>();
        using var _ = MessageBroker.Default.Subscribe<PopupMessage>(sent.Add);

        // Made while the popup is still nameless on its first showing (Awake runs then): it closes nothing by name.
        late.SetActive(true);
        late.AddComponent<Button>();
        f.Engine.Frames(1);
        late.GetComponent<Button>()!.Click();
        late.GetComponent<Button>()!.Click();

        Assert.Equal(2, sent.Count);
        // Both clicks send the same message object, so the name in it is the one it was made with.
        Assert.Same(sent[0], sent[1]);
        Assert.Equal((PopupMessage.ActionType.Close, "Late"), (sent[0].Action, sent[0].Name));
    }

    [Fact]
    public void A_steady_frame_with_a_popup_open_allocates_nothing()
    {
        using var f = new BoardFixture();
        Open(PopupController.GameOver);
        f.Scene.Input.PointerPosition = f.Scene.Interface.ScreenSize * 0.5f;
        // The first 120 frames let the opening finish, so that what follows is a resting screen.
        // The counter covers this thread only, and 600 frames together must not add a single byte.
        f.Engine.Frames(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Engine.Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void In_the_background_the_end_of_a_popup_pause_waits_until_the_app_is_back()
    {
        using var f = new BoardFixture();
        Open(GameScene.MenuName);
        f.Engine.Frames(HalfSecond + 2);
        f.Game.Menu.ClosePopup();
        f.Engine.FramesUntil(() => f.Game.Popups.ActivePopups.Count == 0);

        f.Scene.SendApplicationPause(true);
        // Sixty frames are twice the pause's half second, yet it must not end while the
        // application is in the background. On the return it ends at once, with no frame run
        // between.
        f.Engine.Frames(HalfSecond * 2);
        Assert.True(f.Board.isPaused.Value);

        f.Scene.SendApplicationPause(false);
        Assert.False(f.Board.isPaused.Value);
    }
}
