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
        var probe = GameProcess.Run(["--data-dir", "probe", "--seed", "4", "--frames", "10", "--state", "before.json"], Dir);
        Assert.True(probe.ExitCode == 0, probe.ToString());
        var (tap, group) = StateFile.Read(Path.Combine(Dir, "before.json")).FirstMove();

        File.WriteAllText(Path.Combine(Dir, "quit.txt"), $"wait 10\ntap {tap.Name}\nwait 3\n");
        var quit = GameProcess.Run(["--data-dir", "game", "--seed", "4", "--script", "quit.txt", "--state", "left.json"], Dir);
        Assert.True(quit.ExitCode == 0, quit.ToString());
        var left = StateFile.Read(Path.Combine(Dir, "left.json"));

        var back = GameProcess.Run(["--data-dir", "game", "--seed", "9", "--frames", "20", "--state", "back.json"], Dir);
        Assert.True(back.ExitCode == 0, back.ToString());
        var restored = StateFile.Read(Path.Combine(Dir, "back.json"));

        var merged = tap.ColorIndex + (int)Math.Floor(Math.Log(group.Count, 2));
        Assert.Equal((StateFile.Points(tap.ColorIndex, group.Count), 1), (left.Score, left.MoveCount));
        Assert.Equal(merged, left.Cell(tap.Name).ColorIndex);
        Assert.Equal((left.Score, left.MoveCount), (restored.Score, restored.MoveCount));
        Assert.Equal(left.Cells.Select(c => (c.Name, c.ColorIndex)), restored.Cells.Select(c => (c.Name, c.ColorIndex)));
    }
}
