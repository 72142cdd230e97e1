/*
 * Plays whole games on a test board and checks that the record each one leaves can be watched
 * again. PlayToTheEnd taps until game over and returns the record's path; the tests pass that path
 * to the fixture's replay viewer and run the engine frame by frame, comparing the board's colours
 * as Cells copies them. Playback advances only while a test asks for frames, so each assertion
 * looks at a known point of it. The last test offers unusable records instead and expects the
 * running game to stay as it was.
 */
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class ReplayViewerTests
{
    private static int[] Cells(BoardFixture f) => f.Board.allCells.Select(c => c.colorIndex).ToArray();

    /// <summary>Plays the game to its end with the first tap that merges, taking the third move back once.</summary>
    private static string PlayToTheEnd(BoardFixture f)
    {
        // One list serves every FindGroup call; only the returned size is used here, never the
        // contents.
        var group = new List<HexCell>();
        var moves = 0;
        while (!f.Board.isGameOver.Value)
        {
            // First throws when no cell has a group of two or more, so the loop relies on
            // isGameOver being set by the time no merge is left.
            var cell = f.Board.allCells.First(c => f.Board.FindGroup(c, group) >= 2);
            f.Tap(cell.GameObject.Name);
            f.Settle();
            f.Engine.Frames(4);
            // The undo does not lower the count, so this branch runs once; a game over in fewer
            // than three taps would leave UndoUsed false.
            if (++moves == 3)
            {
                Assert.True(f.Board.UndoLastMove());
                f.Engine.Frames(4);
            }
        }

        Assert.NotNull(f.Board.LastReplayFile);
        return Path.Combine(f.Engine.DataDirectory, HexMatch.ReplayFolder, f.Board.LastReplayFile!);
    }

    [Fact]
    public void A_finished_game_is_watched_to_its_recorded_end_and_the_model_verifies_its_record()
    {
        using var f = new BoardFixture();
        f.StartGame();
        var file = PlayToTheEnd(f);
        var final = Cells(f);
        var score = f.Board.score.Value;
        var record = ReplayViewer.ReadRecord(file, out var problem);
        Assert.True(record is not null, problem);
        Assert.True(record.UndoUsed);
        Assert.Equal(ReplayVerdict.Verified, Replayer.Verify(record).Verdict);

        // The statistics' history names the record, for its Watch button; its game is marked as one with an undo.
        var counted = f.Game.Statistics.Book.History.First();
        Assert.Equal((Path.GetFileName(file), true), (counted.Replay, counted.UndoUsed));

        var viewer = f.Game.Replay;
        Assert.True(viewer.OpenFile(file));
        Assert.Equal(BoardMode.Replay, f.Board.Mode);
        viewer.NextSpeed();
        viewer.NextSpeed();
        Assert.Equal(4, viewer.Speed);
        // IsAtEnd alone could hold while the last move still runs, and the colours would be read
        // too early.
        f.Engine.FramesUntil(() => viewer.IsAtEnd && !f.Board.IsMoveRunning, 20_000);
        f.Engine.Frames(10);
        Assert.Equal(final, Cells(f));
        Assert.Equal(score, f.Board.score.Value);
        Assert.Empty(f.Game.Popups.ActivePopups);

        viewer.Close();
        Assert.Equal((BoardMode.Classic, 1f), (f.Board.Mode, f.Scene.TimeScale));
    }

    [Fact]
    public void A_paused_replay_plays_nothing_and_a_step_plays_one_entry()
    {
        using var f = new BoardFixture();
        f.StartGame();
        var file = PlayToTheEnd(f);
        var viewer = f.Game.Replay;
        Assert.True(viewer.OpenFile(file));
        // Pausing before any frame has run keeps the first entry from being played, hence the
        // count of 0 below.
        viewer.TogglePause();
        f.Engine.Frames(200);
        Assert.Equal(0, viewer.Played);
        var before = Cells(f);

        viewer.Step();
        f.Engine.Frames(2);
        Assert.Equal(1, viewer.Played);
        f.Engine.Frames(200);
        Assert.Equal(1, viewer.Played);
        Assert.NotEqual(before, Cells(f));

        // Playing on, it waits between entries frame by frame: the loop must not rest meanwhile.
        viewer.TogglePause();
        // Five frames are fewer than the wait between entries, so the count is still 1 while the
        // scene must already report itself busy.
        f.Engine.Frames(5);
        Assert.Equal(1, viewer.Played);
        Assert.False(f.Scene.IsAtRest(out _));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("not json")]
    [InlineData("{\"format\":1,\"spec\":{\"boardSize\":99}}")]
    public void A_record_that_cannot_be_used_is_refused_and_the_own_game_stays(string text)
    {
        using var f = new BoardFixture();
        f.StartGame();
        var cells = Cells(f);
        var file = Path.Combine(f.Engine.DataDirectory, "bad.json");
        File.WriteAllText(file, text);
        // The refusal must come before the board is touched: the mode, the colours and the logged
        // error are all checked after it.
        Assert.False(f.Game.Replay.OpenFile(file));
        Assert.Equal(BoardMode.Classic, f.Board.Mode);
        Assert.Equal(cells, Cells(f));
        Assert.Contains(f.Engine.Log.Errors, e => e.StartsWith("replay ", StringComparison.Ordinal));
    }
}
