/*
 * Checks what the player sees after a move: points floating up from the tapped cell, a callout for
 * a long chain or a new best, and the swelling of the best card and the score. Tests either tap
 * cells or set the score directly, then run a counted number of frames and read labels, positions
 * and scales. The frame counts matter, since they sample an effect midway and again once it is
 * over. Several tests repeat with reduced motion, where the words still appear but nothing moves.
 */
using System.Numerics;
using Vantle.Engine.UI;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class MoveFeedbackTests
{
    /// <summary>
    /// Single makes this fail both when no matching label is visible and when two are.
    /// </summary>
    private static Label Shown(BoardFixture f, string prefix) =>
        f.Game.Feedback.FloaterLabels.Concat([f.Game.Feedback.Callout!]).Single(l => l.GameObject.Name.StartsWith(prefix, StringComparison.Ordinal) && l.IsVisible);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_merge_sends_its_points_up_from_the_tapped_cell_and_reduced_motion_keeps_them_in_place(bool reduced)
    {
        using var f = new BoardFixture();
        f.Game.Player.ReducedMotion.Value = reduced;
        f.Engine.Frames(2);
        // Taken before the tap, so that the floater's text can be compared with the gain alone.
        var score = f.Board.score.Value;

        f.TapAPairOfTwos("grid2_2", "grid2_3");

        // Not over the merge while it plays; then at the tapped cell.
        Assert.DoesNotContain(f.Game.Feedback.FloaterLabels, l => l.IsVisible);
        var frames = f.Engine.FramesUntil(() => f.Game.Feedback.FloaterLabels.Any(l => l.IsVisible));
        // Turns the merge time into frames at 60 a second, less one for rounding: a mergeDuration
        // of 0.25 would ask for at least 14 frames.
        Assert.True(frames >= (int)(f.Board.mergeDuration * 60) - 1, "the points showed after " + frames + " frames");
        var floater = Shown(f, "ScoreFloater");
        Assert.Equal("+" + (f.Board.score.Value - score).ToString(System.Globalization.CultureInfo.InvariantCulture), floater.Text);
        var pill = MoveFeedback.PillOf(floater);
        // Dividing by the canvas scale turns screen pixels into the canvas units that
        // AnchoredPosition uses.
        var cell = f.Game.Camera.WorldToScreen(f.Cell("grid2_2").Transform.WorldPosition) / f.Game.HudCanvas.Scale;
        var start = pill.Rect.AnchoredPosition;
        Assert.True(Vector2.Distance(cell, start) < 2f, $"floater at {start}, cell at {cell}");

        f.Engine.Frames(10);
        Assert.Equal(255, pill.Color!.Value.A);
        Assert.Equal(255, floater.Color!.Value.A);
        f.Engine.Frames(20);
        // Y grows downwards here, so a floater that has gone up gives a positive difference.
        var risen = start.Y - pill.Rect.AnchoredPosition.Y;
        Assert.True(reduced ? Math.Abs(risen) < 0.01f : risen > 20f, "rose " + risen);
        f.Engine.Frames(40);
        Assert.False(floater.IsVisible);
        // Once hidden, label and pill hold no colour of their own, so no half-faded one is left
        // behind.
        Assert.Null(floater.Color);
        Assert.Null(pill.Color);
    }

    /// <summary>
    /// Four cells are still too few for a callout and five give the first one; seven and twelve
    /// show the stronger words.
    /// </summary>
    [Theory]
    [InlineData(4, null)]
    [InlineData(5, "Great chain \u00d75")]
    [InlineData(7, "Superb chain \u00d77")]
    [InlineData(12, "Amazing chain \u00d712")]
    public void A_long_chain_gets_a_callout(int chain, string? text)
    {
        using var f = new BoardFixture();
        f.PaintDistinct();
        f.KeepAMove();
        // The rest of the board is distinct by now, so painting the run 0 makes a group of just
        // these cells and ChainLength equals the requested length.
        var chosen = SnakeOf(f, chain);
        foreach (var c in chosen)
        {
            c.SetColor(0);
        }

        f.Tap(chosen[0].GameObject.Name);
        Assert.Equal(chain, f.Board.move.Value!.ChainLength);
        var callout = f.Game.Feedback.Callout!;
        Assert.Equal(text is not null, callout.IsVisible);
        if (text is not null)
        {
            Assert.Equal(text, callout.Text);
            f.Engine.Frames(80);
            Assert.False(callout.IsVisible);
        }
    }

    /// <summary>A connected run of <paramref name="length"/> cells, walking neighbours that are not yet in it.</summary>
    private static List<HexCell> SnakeOf(BoardFixture f, int length)
    {
        var start = f.Board.allCells.First(c => c.GameObject.Name == "grid2_2");
        var run = new List<HexCell> { start };
        while (run.Count < length)
        {
            var last = run[^1];
            // Centres of touching hexagons lie about 1.73 sides apart and the next nearest 3, so
            // 1.9 picks neighbours only. Two named cells are kept out of the run. Among the
            // candidates the one touching the fewest cells of the run wins, which keeps the walk
            // from curling in on itself; First throws if it gets stuck.
            var next = f.Board.allCells
                .Where(c => !run.Contains(c) && c.GameObject.Name != "grid1_0" && c.GameObject.Name != "grid2_0" && Vector2.Distance(c.Transform.LocalPosition, last.Transform.LocalPosition) < f.Board.sideLength * 1.9f)
                .OrderBy(c => run.Count(r => Vector2.Distance(c.Transform.LocalPosition, r.Transform.LocalPosition) < f.Board.sideLength * 1.9f))
                .First();
            run.Add(next);
        }

        return run;
    }

    /// <summary>
    /// With a stored best of 0, a score of 10 is higher too, yet neither the callout nor the swell
    /// appears.
    /// </summary>
    [Theory]
    [InlineData(500L, false, true, true)]
    [InlineData(500L, true, true, false)]
    [InlineData(0L, false, false, false)]
    public void Passing_the_best_mid_game_says_so_once_and_swells_the_best_card(long best, bool reduced, bool callout, bool swells)
    {
        // The best is stored as text before the game is built, so it is already there when the
        // game starts.
        using var f = new BoardFixture(beforeBuild: e => e.Prefs.SetString(Constants.PrefHighScore, best.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        f.Game.Player.ReducedMotion.Value = reduced;
        var card = f.Game.Feedback.BestCard!;

        f.Board.score.Value = best + 10;
        Assert.Equal(callout, f.Game.Feedback.Callout!.IsVisible && f.Game.Feedback.Callout.Text == "New best!");
        f.Engine.Frames(10);
        Assert.Equal(swells, card.LocalScale.X > 1.02f);
        f.Engine.Frames(90);
        Assert.Equal(1f, card.LocalScale.X, 3);
        Assert.False(f.Game.Feedback.Callout.IsVisible);

        // The score climbs again, from 510 to 1000 in the first row, but the best was already
        // passed in this game, so the callout stays hidden.
        f.Board.score.Value = best + 500;
        Assert.False(f.Game.Feedback.Callout.IsVisible);
    }

    [Theory]
    [InlineData(PlayerSettings.DefaultPalette)]
    [InlineData(PlayerSettings.ColorSafePalette)]
    public void Frames_after_the_feedback_has_played_allocate_nothing(string palette)
    {
        using var f = new BoardFixture();
        f.Game.Player.Palette.Value = palette;
        // Plays one merge and lets its effects run out, so the windows below measure idle frames.
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();
        f.Engine.Frames(120);

        // Two windows: an allocation every frame shows in both, a one-off (a timer of another part) in one.
        var windows = new long[2];
        for (var i = 0; i < windows.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            f.Engine.Frames(300);
            windows[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The smaller window decides: 0 and 4096 bytes pass, 800 and 800 fail.
        Assert.Equal(0, windows.Min());
    }

    [Fact]
    public void With_reduced_motion_the_score_changes_without_its_swell()
    {
        using var f = new BoardFixture();
        f.Game.Player.ReducedMotion.Value = true;
        f.Scene.Interface.LayOut();
        var label = (Label)f.Scene.Interface.Find("ScoreText")!;
        f.Board.score.Value = 96;
        f.Engine.Frames(6);
        Assert.Equal(1f, label.Transform.LocalScale.X, 3);
        Assert.Equal("96", label.Text);
    }
}
