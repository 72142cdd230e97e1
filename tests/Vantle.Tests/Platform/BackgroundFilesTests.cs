/*
 * Checks the writer that saves files on a worker thread: the last request for a path wins,
 * failures reach the log, and the game can save, quit and restart while a write is under way.
 * Whether the worker has finished at a given moment is not known, so checks made before a Flush or
 * a quit accept both states. Only after one of those do the tests rely on the disk.
 */
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Platform;

public class BackgroundFilesTests
{
    [Fact]
    public void The_newest_content_of_a_file_wins_and_a_delete_is_content_too()
    {
        using var engine = new TestEngine();
        var files = new BackgroundFiles(engine.Log);
        var path = Path.Combine(engine.DataDirectory, "a.json");
        for (var i = 0; i < 200; i++)
        {
            files.Write(path, "v" + i, "a not written");
        }

        // Either the worker is already done and nothing is pending, or what is pending is the
        // newest content; an older one would be wrong.
        Assert.True(!files.TryGetPending(path, out var pending) || pending == "v199");
        files.Flush();
        Assert.Equal("v199", File.ReadAllText(path));
        // Writes that are overtaken before the worker gets to them may be skipped, so any count
        // from 1 to 200 is right.
        Assert.InRange(files.Written, 1, 200);

        files.Write(path, "last", "a not written");
        files.Delete(path, "a not deleted");
        // A pending delete is reported as true with null content, which differs from false, where
        // nothing is pending.
        Assert.True(!files.TryGetPending(path, out pending) || pending is null);
        files.Flush(path);
        Assert.False(File.Exists(path));

        // The reverse order: a write after a delete must bring the file back.
        files.Delete(path, "a not deleted");
        files.Write(path, "back", "a not written");
        files.Flush(path);
        Assert.Equal("back", File.ReadAllText(path));
        Assert.Empty(engine.Log.Errors);
        Assert.Empty(Directory.GetFiles(engine.DataDirectory, "*.tmp"));
    }

    [Fact]
    public void A_write_that_fails_on_the_worker_is_logged_on_the_callers_thread_with_its_own_line()
    {
        using var engine = new TestEngine();
        var files = new BackgroundFiles(engine.Log);

        // A directory where the file should be: the rename over it fails.
        var path = Path.Combine(engine.DataDirectory, "taken");
        Directory.CreateDirectory(path);
        files.Write(path, "x", "taken not written to " + path);
        files.Flush();

        // The error is in the log once Flush has returned: the caller's own text, a colon and then
        // the reason.
        Assert.Single(engine.Log.Errors, e => e.StartsWith("taken not written to " + path + ": ", StringComparison.Ordinal));
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void A_settled_move_hands_its_save_to_the_worker_and_the_quit_waits_for_it()
    {
        // The game is not started yet, because the writer has to be installed before the board
        // makes its first save.
        using var f = new BoardFixture(start: false);
        var files = new BackgroundFiles(f.Engine.Log);
        EngineServices.Install(files: files);
        f.StartGame();
        var writtenBefore = files.Written;
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();

        // Read back through the writer while it may still be on its way, then from the disk.
        Assert.True(!files.TryGetPending(f.Board.SavePath, out var pending) || pending!.Contains("\"Move\":1", StringComparison.Ordinal));
        f.Scene.SendApplicationQuit();

        // The quit returns only when the save is on disk, so nothing may be pending and the file
        // can be read directly.
        Assert.False(files.TryGetPending(f.Board.SavePath, out _));
        Assert.Contains("\"Move\":1", File.ReadAllText(f.Board.SavePath), StringComparison.Ordinal);
        Assert.True(files.Written > writtenBefore);
    }

    [Fact]
    public void A_restart_right_after_a_save_starts_fresh_without_reading_the_file_being_written()
    {
        using var f = new BoardFixture(start: false);
        var files = new BackgroundFiles(f.Engine.Log);
        EngineServices.Install(files: files);
        f.StartGame();
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();

        // Nothing is flushed before the restart, so the old save may still be on its way; it must
        // neither be loaded nor turn up afterwards.
        f.Board.RestartGame(false);
        f.Engine.Frames(1);
        files.Flush();

        Assert.Equal((0L, 0), (f.Board.score.Value, f.Board.NumberOfLoad));
        Assert.False(File.Exists(f.Board.SavePath));
        Assert.Empty(f.Engine.Log.Errors);
    }
}
