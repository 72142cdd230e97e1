/*
 * Plays a game through BoardFixture and checks the cards and notices around it: the restart
 * question, the toasts, the menu and the tutorial. Tests queue taps and keys or call the game
 * directly, then run frames, since queued input is handled as the engine advances. They then read
 * the active popups, the board's score or the stored preferences.
 */
using System.Numerics;
using Vantle.Core;
using Vantle.Engine.UI;
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

/// <summary>The card that asks before a new game, the notices at the top, the menu's last buttons, the tutorial's first session.</summary>
public class CardsTests
{
    /// <summary>
    /// Counted in frames, at the 60 to the second that the toast test also uses.
    /// </summary>
    private const int HalfSecond = 30;

    private static List<string> Listed(BoardFixture f) => f.Game.Popups.ActivePopups.Select(p => p.PopupName).ToList();

    /// <summary>
    /// Lays out first so that the button's rectangle is current, then runs one frame to handle the
    /// queued tap. The button must already be on show, or Find gives nothing to tap. Callers run
    /// further frames for a card to open or close.
    /// </summary>
    private static void Press(BoardFixture f, string name)
    {
        f.Scene.Interface.LayOut();
        f.Scene.Input.QueueTap(f.Scene.Interface.Find(name)!.Rect.ScreenRect.Center);
        f.Engine.Frames(1);
    }

    /// <summary>A game with one move made and more to come, scored 1784.</summary>
    private static BoardFixture GameWithAMove()
    {
        var f = new BoardFixture();
        f.StartGame();
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();
        // Replaces whatever the real move scored, so that later checks have a fixed number, one
        // long enough to need a thousands separator.
        f.Board.score.Value = 1784;
        f.Engine.Frames(HalfSecond);
        return f;
    }

    [Theory]
    [InlineData(false, false, false)] // no move yet: restarts at once
    [InlineData(true, false, true)] // moves made: asks first
    [InlineData(true, true, false)] // the game is over: nothing to lose
    public void Restart_asks_first_only_in_a_game_with_moves_that_is_not_over(bool moved, bool over, bool asks)
    {
        using var f = moved ? GameWithAMove() : new BoardFixture();
        if (!moved)
        {
            f.StartGame();
        }

        // Sets the flag instead of playing to the end, waits 240 frames (four seconds), then
        // closes the game-over popup and gives it half a second to go before the restart is tried.
        if (over)
        {
            f.Board.isGameOver.Value = true;
            f.Engine.Frames(HalfSecond * 8);
            f.Game.GameOver.ClosePopup();
            f.Engine.Frames(HalfSecond + 1);
        }

        // Subscribed after the set-up, so the first game's start is not counted and an immediate
        // restart gives exactly 1.
        var starts = 0;
        using var watch = MessageBroker.Default.Subscribe<HexMatch.GameStart>(_ => starts++);
        Press(f, "RestartButton");
        f.Engine.Frames(HalfSecond + 2);

        Assert.Equal(asks, Listed(f).Contains(GameScene.NewGameConfirmName));
        Assert.Equal(asks ? 0 : 1, starts);
        if (asks)
        {
            f.Scene.Interface.LayOut();
            Assert.Equal("Your score of 1,784 will be lost.", f.Scene.Interface.Find("NewGameConfirmMessage")!.Text);
        }
    }

    // How the question is answered: the confirming button, the keeping one, Escape, a click beside the card.
    [Theory]
    [InlineData("confirm", true)]
    [InlineData("keep", false)]
    [InlineData("escape", false)]
    [InlineData("beside", false)]
    public void Only_the_confirming_button_gives_the_game_up(string answer, bool restarted)
    {
        using var f = GameWithAMove();
        Press(f, "RestartButton");
        f.Engine.Frames(HalfSecond + 2);

        switch (answer)
        {
            case "confirm":
                Press(f, "NewGameConfirmConfirmButton");
                break;
            case "keep":
                Press(f, "NewGameConfirmKeepButton");
                break;
            case "escape":
                f.Scene.Input.QueueKey(InterfaceKey.Escape);
                break;
            default:
                f.Scene.Input.QueueTap(new Vector2(4, 4));
                break;
        }

        f.Engine.Frames(HalfSecond * 3);
        Assert.Empty(Listed(f));
        // A restart puts the score back to 0, so 1784 still standing shows that the same game goes
        // on.
        Assert.Equal(restarted ? 0 : 1784, f.Board.score.Value);
    }

    [Fact]
    public void Enter_on_the_question_keeps_the_game()
    {
        using var f = GameWithAMove();
        Press(f, "RestartButton");
        f.Engine.Frames(HalfSecond + 2);
        // Enter counts as keeping the game, not as confirming its loss.
        f.Scene.Input.QueueKey(InterfaceKey.Enter);
        f.Engine.Frames(HalfSecond * 3);

        Assert.Empty(Listed(f));
        Assert.Equal(1784, f.Board.score.Value);
    }

    [Fact]
    public void Notices_show_one_after_another_slide_back_out_and_take_no_click()
    {
        using var f = new BoardFixture();
        f.StartGame();
        var toast = f.Game.Toast;
        toast.Show(Icons.EmojiEvents, "Achievement unlocked", "First game");
        toast.Show(Icons.EmojiEvents, "Achievement unlocked", "Score 1,000");
        f.Engine.Frames(HalfSecond);

        f.Scene.Interface.LayOut();
        var card = f.Scene.Interface.Find("Toast")!;
        Assert.Equal("First game", f.Scene.Interface.Find("ToastText")!.Text);
        // Passes when nothing is hit at the card's centre or when the hit lies outside the card. A
        // hit inside the card reaches Assert.Null and fails.
        Assert.Null(f.Scene.Interface.HitTest(card.Rect.ScreenRect.Center) is { } hit && GameScene.IsWithin(hit.Transform, card.Transform) ? hit : null);

        // One cycle is slide in, hold and slide out. The first notice has already had half a
        // second, so one more cycle leaves the second about half a second into its own.
        f.Engine.Frames((int)((ToastNotice.HoldSeconds + (2 * ToastNotice.SlideSeconds)) * 60));
        f.Scene.Interface.LayOut();
        Assert.Equal("Score 1,000", f.Scene.Interface.Find("ToastText")!.Text);

        // The 2 extra frames give slack for the fraction of a frame that the cast cuts off.
        f.Engine.Frames((int)((ToastNotice.HoldSeconds + (2 * ToastNotice.SlideSeconds)) * 60) + 2);
        f.Scene.Interface.LayOut();
        Assert.Null(f.Scene.Interface.Find("Toast"));
        Assert.Null(toast.Showing);
    }

    [Fact]
    public void The_menu_has_how_to_play_and_quit()
    {
        using var f = new BoardFixture();
        f.StartGame();
        var quits = 0;
        // A counter stands in for quitting, so the button can be pressed without ending the test
        // run.
        f.Game.Quit = () => quits++;
        MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = GameScene.MenuName });
        f.Engine.Frames(HalfSecond + 2);
        Press(f, "MenuQuitButton");
        Assert.Equal(1, quits);

        Press(f, "MenuHowToPlayButton");
        f.Engine.Frames(HalfSecond + 2);
        // The list must hold the tutorial alone, so opening it from the menu has to take the menu
        // away.
        Assert.Equal([PopupController.Tutorial], Listed(f));
    }

    // The session, whether the tutorial was dismissed before; whether it opens at start-up.
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(1, true, false)]
    [InlineData(3, false, false)]
    public void The_tutorial_opens_at_start_up_until_it_has_been_dismissed_once(int session, bool seen, bool opens)
    {
        // With start: false the preferences can be set before the frames that create the board, in
        // time for the start-up decision about the tutorial.
        using var f = new BoardFixture(start: false);
        f.Engine.Prefs.SetInt(Constants.PrefSession, session);
        if (seen)
        {
            f.Engine.Prefs.SetInt(TutorialPopup.PrefSeen, 1);
        }

        f.Engine.FramesUntil(() => f.Board.IsBoardCreated);
        f.Engine.Frames(1);
        // Session 3 expects no tutorial even though none was dismissed, so the session number
        // matters as well as the stored flag.
        Assert.Equal(opens, Listed(f).Contains(PopupController.Tutorial));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void A_dismissed_tutorial_is_remembered_in_the_preferences(string how)
    {
        using var f = new BoardFixture(start: false);
        f.Engine.FramesUntil(() => f.Board.IsBoardCreated);
        f.Engine.Frames(HalfSecond + 2);
        Assert.Equal([PopupController.Tutorial], Listed(f));
        Assert.Equal(0, f.Engine.Prefs.GetInt(TutorialPopup.PrefSeen, 0));

        if (how == "button")
        {
            f.Game.Tutorial.SkipButton!.Click();
        }
        else
        {
            f.Scene.Input.QueueKey(InterfaceKey.Escape);
        }

        f.Engine.Frames(HalfSecond + 2);
        Assert.Equal(1, f.Engine.Prefs.GetInt(TutorialPopup.PrefSeen, 0));
    }
}
