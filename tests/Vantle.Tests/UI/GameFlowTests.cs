/*
 * Checks the way from the end of a game through the NoMoves notice to the GameOver card, and the
 * start-up of the board with its tutorial. Most tests set isGameOver directly, feed pointer or key
 * input, advance frames and compare the names of the active popups. Input has to be set before the
 * frame that should see it. The start-up tests build the fixture with start: false so that they
 * can change the configuration or preferences before the board exists.
 */
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class GameFlowTests
{
    private const int HalfSecond = 30;

    /// <summary>
    /// Duplicates are kept, so comparing with a one-name list also fails when a popup is listed
    /// twice.
    /// </summary>
    private static List<string> Listed(BoardFixture f) => f.Game.Popups.ActivePopups.Select(p => p.PopupName).ToList();

    /// <summary>
    /// The notice reacts to the assignment itself: tests read IsWaitingForRelease right after it,
    /// with no frame between.
    /// </summary>
    private static void EndTheGame(BoardFixture f) => f.Board.isGameOver.Value = true;

    /// <summary>One frame with the primary button as given (a press lasts one frame; a hold until released).</summary>
    private static void Frame(BoardFixture f, bool pressed = false, bool held = false)
    {
        // Both flags are written on each call, so an argument left out means the button is up for
        // that frame.
        f.Scene.Input.PrimaryPressedThisFrame = pressed;
        f.Scene.Input.PrimaryHeld = held;
        f.Engine.Frames(1);
    }

    [Fact]
    public void A_finger_held_from_the_last_move_does_not_close_NoMoves_lifting_it_arms_the_notice_and_the_next_touch_closes_it()
    {
        using var f = new BoardFixture();
        // Held before the game ends, because the notice looks at the button as it appears.
        f.Scene.Input.PrimaryHeld = true;
        EndTheGame(f);
        var notice = f.Game.NoMoves;
        Assert.True(notice.IsWaitingForRelease);

        for (var i = 0; i < 20; i++)
        {
            Frame(f, held: true);
        }

        Assert.Equal([PopupController.NoMoves], Listed(f));
        // The first frame with the button up ends the wait. Only the press after that may close
        // the notice.
        Frame(f);
        Assert.False(notice.IsWaitingForRelease);
        Frame(f);
        Frame(f, pressed: true, held: true);
        Frame(f);
        f.Engine.Frames(HalfSecond + 2);

        Assert.False(notice.GameObject.ActiveSelf);
        Assert.Contains(PopupController.GameOver, Listed(f));
        Assert.DoesNotContain(PopupController.NoMoves, Listed(f));
    }

    [Fact]
    public void A_click_in_the_frame_NoMoves_appears_counts_as_held()
    {
        using var f = new BoardFixture();
        // Only the press flag is set here, not the hold, and the notice must still wait for a
        // release.
        f.Scene.Input.PrimaryPressedThisFrame = true;
        EndTheGame(f);
        Assert.True(f.Game.NoMoves.IsWaitingForRelease);

        // The same click seen by the notice's first frame; it must not close it.
        Frame(f, pressed: true);
        Frame(f);
        f.Engine.Frames(HalfSecond);
        Assert.Equal([PopupController.NoMoves], Listed(f));
        Assert.True(f.Game.NoMoves.GameObject.ActiveSelf);
    }

    [Fact]
    public void Left_alone_the_notice_plays_its_clip_forth_and_back_and_hands_over_to_GameOver()
    {
        using var f = new BoardFixture();
        EndTheGame(f);
        var clip = f.Game.NoMoves.GameObject.GetComponent<SimpleAnimation>()!;
        var length = clip.DefaultClip!.Length;

        // The cast drops a part of a frame and the 2 makes up for it: a clip of 1.26 seconds would
        // give 75 + 2 frames. After one length the clip must be running backwards, after a second
        // one the notice must be gone.
        f.Engine.Frames((int)(length * 60) + 2);
        Assert.Equal(-1f, clip[NoMovesPopup.ClipName].Speed);
        Assert.True(f.Game.NoMoves.GameObject.ActiveSelf);

        f.Engine.Frames((int)(length * 60) + 2);
        Assert.False(f.Game.NoMoves.GameObject.ActiveSelf);
        // The speed is back at 1 once the notice hides, ready for the next time it plays.
        Assert.Equal(1f, clip[NoMovesPopup.ClipName].Speed);
        f.Engine.Frames(HalfSecond * 2);
        Assert.Equal(PopupController.GameOver, Listed(f).Distinct().Single());
        Assert.True(f.Game.GameOver.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(InterfaceKey.Enter)]
    [InlineData(InterfaceKey.Space)]
    public void A_key_on_the_notice_moves_on_to_the_game_over_card(InterfaceKey key)
    {
        using var f = new BoardFixture();
        EndTheGame(f);
        f.Engine.Frames(10);
        f.Scene.Input.QueueKey(key);
        f.Engine.Frames(HalfSecond * 3);

        Assert.Equal([PopupController.GameOver], Listed(f));
    }

    [Fact]
    public void A_click_on_restart_while_the_notice_is_up_moves_on_to_the_card_and_keeps_the_game()
    {
        using var f = new BoardFixture();
        f.Scene.Interface.LayOut();
        // Taken before the game ends, so the tap later lands where the restart button stands while
        // the notice is up.
        var restart = f.Scene.Interface.Find("RestartButton")!.Rect.ScreenRect.Center;
        EndTheGame(f);
        f.Engine.Frames(10);
        f.Scene.Input.QueueTap(restart);
        f.Engine.Frames(HalfSecond * 3);

        // Still over, so the click moved the notice on and did not restart the game.
        Assert.True(f.Board.isGameOver.Value);
        Assert.Equal([PopupController.GameOver], Listed(f));
    }

    [Fact]
    public void A_press_held_over_the_notice_closes_it_once_and_opens_one_game_over_card()
    {
        using var f = new BoardFixture();
        EndTheGame(f);
        // One frame with the button up arms the notice, so the presses that follow can close it.
        Frame(f);
        for (var i = 0; i < HalfSecond * 3; i++)
        {
            // The press flag is raised on 90 frames running, so a notice that handled each press
            // would open the card again and again.
            Frame(f, pressed: true, held: true);
        }

        Frame(f);
        f.Engine.Frames(HalfSecond);
        Assert.Equal([PopupController.GameOver], Listed(f));

        // The card leaves wholly when it is hidden: nothing of it was listed twice.
        f.Game.GameOver.ClosePopup();
        f.Engine.Frames(HalfSecond + 1);
        Assert.Empty(Listed(f));
    }

    [Fact]
    public void The_next_games_notice_plays_forwards_after_the_last_one_was_dismissed_while_it_played_back()
    {
        using var f = new BoardFixture();
        var clip = f.Game.NoMoves.GameObject.GetComponent<SimpleAnimation>()!;
        EndTheGame(f);
        // Waits for the backward half, then goes 10 frames into it, so the notice is closed while
        // its speed is still negative.
        f.Engine.FramesUntil(() => clip[NoMovesPopup.ClipName].Speed < 0);
        f.Engine.Frames(10);
        f.Game.NoMoves.ClosePopup();
        f.Engine.Frames(HalfSecond * 2);
        f.Board.RestartGame(false);
        f.Engine.Frames(HalfSecond * 2);

        EndTheGame(f);
        // Read right after the notice appears; 10 frames later the time must have grown, which a
        // speed left at -1 would not give.
        var before = clip[NoMovesPopup.ClipName].Time;
        f.Engine.Frames(10);
        Assert.Equal(1f, clip[NoMovesPopup.ClipName].Speed);
        Assert.True(clip[NoMovesPopup.ClipName].Time > before, "the clip runs forwards");
        Assert.Equal([PopupController.NoMoves], Listed(f));
    }

    [Fact]
    public void CloseSelfIfActive_does_nothing_unless_EndAnim_came_first()
    {
        using var f = new BoardFixture();
        EndTheGame(f);
        f.Engine.Frames(5);

        // Called in the middle of the clip, with no EndAnim before it, so the notice has to stay.
        f.Game.NoMoves.CloseSelfIfActive();
        Assert.True(f.Game.NoMoves.GameObject.ActiveSelf);
        Assert.Equal([PopupController.NoMoves], Listed(f));
    }

    [Fact]
    public void The_game_over_card_shows_the_final_score_the_best_tile_and_the_best_score()
    {
        using var f = new BoardFixture();
        f.Board.score.Value = 1234567;
        EndTheGame(f);
        // Four seconds: time for the notice to play forth and back and for the card to follow.
        f.Engine.Frames(HalfSecond * 8);

        var ui = f.Scene.Interface;
        ui.LayOut();
        var result = f.Board.GetLastGameResult();
        Assert.Equal("1,234,567", ui.Find("GameOverScore")!.Text);
        Assert.Equal(HexHelper.NumberToLabel(result.MaxReached), ui.Find("BestTileText")!.Text);
        Assert.Equal(f.Board.GetColor(HexHelper.NumberToIndex(result.MaxReached)), ((Image)ui.Find("BestTileDisc")!).Color);
        // No best was set by the test: the best follows the score when that is raised, so both
        // show the same number.
        Assert.Equal("Best 1,234,567", ui.Find("HighScoreText")!.Text);
        Assert.NotNull(ui.Find("GameOverNewBest"));
    }

    [Fact]
    public void Play_again_starts_a_new_game_that_takes_taps_half_a_second_after_the_card_has_left()
    {
        using var f = new BoardFixture();
        EndTheGame(f);
        f.Engine.Frames(HalfSecond * 8);
        var moves = f.Board.moveCount.Value;

        f.Scene.Interface.LayOut();
        f.Scene.Input.QueueTap(f.Scene.Interface.Find("PlayAgainButton")!.Rect.ScreenRect.Center);
        f.Engine.Frames(1);
        Assert.False(f.Board.isGameOver.Value);
        Assert.Empty(Listed(f));
        // The popups are gone after one frame but the board stays paused, so the click on the
        // button cannot also play a tile.
        Assert.True(f.Board.isPaused.Value);

        var frames = f.Engine.FramesUntil(() => !f.Board.isPaused.Value);
        // FramesUntil gives the number of frames it ran; 28 to 32 are accepted.
        Assert.InRange(frames, HalfSecond - 2, HalfSecond + 2);
        Assert.True(moves >= 0);
    }

    [Fact]
    public void A_restart_while_the_notice_is_up_leaves_the_new_game_free_of_game_over_popups()
    {
        using var f = new BoardFixture();
        EndTheGame(f);
        f.Engine.Frames(HalfSecond * 3);
        // After 90 frames the notice is still up, so the restart comes before it could hand over
        // to the card.
        Assert.True(f.Game.NoMoves.GameObject.ActiveSelf);

        f.Board.RestartGame(false);
        // Long enough for a GameOver card to have opened if the old notice's hand-over had
        // outlived the restart.
        f.Engine.Frames(HalfSecond * 8);

        Assert.Empty(Listed(f));
        Assert.False(f.Game.GameOver.GameObject.ActiveSelf);
        Assert.False(f.Board.isPaused.Value);
    }

    [Fact]
    public void The_stand_alone_notice_waits_for_a_held_touch_hides_once_and_then_opens_GameOver()
    {
        using var f = new BoardFixture();
        var holder = f.Scene.CreateObject("AutoGameOver");
        // Kept inactive while the component is added, so that it wakes with the touch already
        // held.
        holder.SetActive(false);
        var notice = holder.AddComponent<AutoGameOverPopup>();
        f.Scene.Input.PrimaryHeld = true;
        holder.SetActive(true);

        for (var i = 0; i < 10; i++)
        {
            Frame(f, held: true);
        }

        Assert.False(notice.IsHiding);
        Frame(f);
        // The release in the frame before armed the notice, and this press starts the hiding. The
        // ten pressed frames after it must neither restart the hiding nor list a second card.
        Frame(f, pressed: true, held: true);
        Assert.True(notice.IsHiding);
        for (var i = 0; i < 10; i++)
        {
            Frame(f, pressed: true, held: true);
        }

        f.Engine.Frames(HalfSecond);
        Assert.False(holder.ActiveSelf);
        Assert.Equal([PopupController.GameOver], Listed(f));
    }

    [Fact]
    public void The_start_up_routine_locks_the_HUD_until_the_board_starts_one_frame_after_the_first_ready_check()
    {
        using var f = new BoardFixture(start: false);
        // Switched off so that isReady changes only as the loop below sets it.
        f.Game.Config.Enabled = false;
        var readyAt = 12;
        var startedAt = -1;
        for (var frame = 1; frame <= 30 && startedAt < 0; frame++)
        {
            f.Game.Config.isReady = frame >= readyAt;
            f.Engine.Frames(1);
            // Checked each frame: the HUD may be used exactly when the board exists, neither
            // earlier nor later.
            Assert.Equal(f.Board.IsBoardCreated, f.Game.HudGroup.Interactable);
            if (f.Board.IsBoardCreated)
            {
                startedAt = f.Scene.FrameCount;
            }
        }

        // Ready at frame 12, started at frame 13. This compares the loop's counter with the
        // scene's, which both count from the fixture's first frame.
        Assert.Equal(readyAt + 1, startedAt);
        Assert.True(f.Game.HudGroup.Interactable);
    }

    [Fact]
    public void With_the_configuration_never_ready_the_board_starts_just_over_three_seconds_in()
    {
        using var f = new BoardFixture(start: false);
        f.Game.Config.Enabled = false;
        f.Game.Config.isReady = false;
        f.Engine.Frames(1);
        // Timed from after the first frame, when the start-up routine is already waiting; the 0.05
        // seconds allowed are three frames.
        var began = f.Scene.Time;
        f.Engine.FramesUntil(() => f.Board.IsBoardCreated);

        Assert.InRange(f.Scene.Time - began, AutoStartGame.ConfigTimeoutSeconds, AutoStartGame.ConfigTimeoutSeconds + 0.05);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(7, false)]
    public void The_tutorial_opens_at_start_up_only_in_the_first_session(int session, bool opens)
    {
        using var f = new BoardFixture(start: false);
        // Written before any frame runs, so the start-up routine finds this session number.
        f.Engine.Prefs.SetInt(Constants.PrefSession, session);
        f.Engine.FramesUntil(() => f.Board.IsBoardCreated);
        f.Engine.Frames(1);

        Assert.Equal(opens ? [PopupController.Tutorial] : [], Listed(f));
        // The tutorial pauses the board; without it play begins at once.
        Assert.Equal(opens, f.Board.isPaused.Value);
    }

    [Fact]
    public void A_restart_never_opens_the_tutorial()
    {
        using var f = new BoardFixture();
        f.Board.RestartGame(false);
        f.Engine.Frames(HalfSecond * 2);

        Assert.Empty(Listed(f));
        // The session is still the first one, so its number alone would allow the tutorial; it is
        // the restart that must not open it.
        Assert.Equal(1, SessionHelper.Session);
    }

    [Fact]
    public void HideOnStart_hides_its_object_a_frame_after_it_starts()
    {
        using var engine = new TestEngine();
        var obj = engine.Scene.CreateObject("Shown once");
        obj.AddComponent<HideOnStart>();

        // The object is still active after the first frame, so it is there for one frame before it
        // hides.
        engine.Frames(1);
        Assert.True(obj.ActiveSelf);
        engine.Frames(1);
        Assert.False(obj.ActiveSelf);
    }
}
