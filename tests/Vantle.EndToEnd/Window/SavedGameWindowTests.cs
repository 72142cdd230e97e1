/*
 * Plays a merge planned on BoardPlan, quits three frames after the tap and launches the game again
 * on the same data. The state written at the quit is checked against the plan, and the restored
 * state against the one written at the quit.
 */
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>Leaving the game in the middle of a move, and coming back.</summary>
public sealed class SavedGameWindowTests : IDisposable
{
    private readonly ScratchDirectory _scratch = new("vantle-quit-");

    private string Dir => _scratch.Path;

    public void Dispose() => _scratch.Dispose();

    [WindowFact]
    public void A_quit_three_frames_after_a_merging_tap_comes_back_with_the_score_and_the_cells_of_that_merge()
    {
        var plan = new BoardPlan(4);
        var move = plan.TapFirst();
        var tap = plan.Taps[0];

        File.WriteAllText(Path.Combine(Dir, "quit.txt"), $"wait 10\ntap {tap}\nwait 3\n");
        var quit = GameProcess.Run(["--data-dir", "game", "--seed", "4", "--script", "quit.txt", "--state", "left.json"], Dir);
        Assert.True(quit.ExitCode == 0, quit.ToString());
        var left = StateFile.Read(Path.Combine(Dir, "left.json"));

        // Started with seed 9 instead of 4, so the same cells can only come from the save.
        var back = GameProcess.Run(["--data-dir", "game", "--seed", "9", "--frames", "20", "--state", "back.json"], Dir);
        Assert.True(back.ExitCode == 0, back.ToString());
        var restored = StateFile.Read(Path.Combine(Dir, "back.json"));

        Assert.Equal((move.ScoreGained, 1), (left.Score, left.MoveCount));
        // The tapped cell must already hold the merged bubble, although its animation had only
        // three frames.
        Assert.Equal(move.NextIndex, left.Cell(tap).ColorIndex);
        Assert.Equal((left.Score, left.MoveCount), (restored.Score, restored.MoveCount));
        Assert.Equal(left.Cells.Select(c => (c.Name, c.ColorIndex)), restored.Cells.Select(c => (c.Name, c.ColorIndex)));
    }
}
