/*
 * Compares the idle screen of the real game with the one IdleScreen works out for the same window
 * and board size. The game runs for a fixed number of frames and writes its state as JSON. Named
 * controls are then matched box by box and board cells centre by centre, both within a small
 * tolerance.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vantle.EndToEnd.Support;
using Vantle.Reference;

namespace Vantle.EndToEnd.Bench;

/// <summary>
/// The bare raylib program of the side-by-side bench works out the game's idle screen with its
/// own arithmetic; the game's laid-out controls and cells (from its final state) must be where
/// that arithmetic puts them, or the bench compares two different pictures.
/// </summary>
public sealed class ReferenceScreenTests
{
    [WindowTheory]
    [InlineData(540, 960, 3)]
    [InlineData(320, 480, 10)]
    [InlineData(1280, 720, 6)]
    [InlineData(720, 1280, 5)]
    public void The_reference_lays_out_the_idle_screen_where_the_game_does(int width, int height, int boardSize)
    {
        // Enough frames for the house banner to show its card.
        using var scratch = new ScratchDirectory("vantle-reference-");
        // The frame limit ends the run by itself, and the state file lands in the scratch
        // directory because its path is relative to the run's working directory.
        var run = GameProcess.Run(
            ["--data-dir", "data", "--seed", "1", "--window", width + "x" + height, "--board-size", boardSize.ToString(CultureInfo.InvariantCulture), "--frames", "240", "--state", "state.json"],
            scratch.Path);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(scratch.Path, "state.json")));
        var state = document.RootElement;
        var screen = IdleScreen.For(new Vector2(width, height), boardSize);

        // Pairs the game's control names with the boxes of the reference. A renamed control fails
        // as missing, and the button order here has to follow that of screen.Buttons.
        var expected = new (string Name, Box Box)[]
        {
            ("ScoreCard", screen.Score.Body), ("ScoreCardCaption", screen.Score.Caption), ("ScoreText", screen.Score.Value),
            ("BestCard", screen.Best.Body), ("BestCardCaption", screen.Best.Caption), ("BestText", screen.Best.Value), ("BestCardIcon", screen.Best.Icon!.Value),
            ("RestartButton", screen.Buttons[0]), ("UndoButton", screen.Buttons[1]), ("HintButton", screen.Buttons[2]), ("SoundButton", screen.Buttons[3]), ("MenuButton", screen.Buttons[4]),
            ("BannerPlaceholder", screen.Banner), ("AdBannerIcon", screen.BannerIcon), ("AdBannerTitle", screen.BannerTitle),
            ("AdBannerText", screen.BannerText), ("AdBannerChip", screen.BannerChip),
        };
        // Building the dictionary throws on a repeated name, so control names have to be unique in
        // the state.
        var controls = state.GetProperty("controls").EnumerateArray().ToDictionary(c => c.GetProperty("name").GetString()!);
        foreach (var (name, box) in expected)
        {
            Assert.True(controls.TryGetValue(name, out var control), name + " is not on the game's screen");
            var actual = new Box(Number(control, "x"), Number(control, "y"), Number(control, "width"), Number(control, "height"));
            Assert.True(Near(actual.X, box.X) && Near(actual.Y, box.Y) && Near(actual.Width, box.Width) && Near(actual.Height, box.Height), name + ": the game has " + actual + ", the reference " + box);
        }

        // Neither side promises an order, so both lists are sorted by row and then by column
        // before they are paired by index. The sort compares exactly: cells of one row need the
        // same Y within their own list, or the pairs would shift.
        var cells = state.GetProperty("cells").EnumerateArray().Select(c => new Vector2(Number(c, "x"), Number(c, "y"))).OrderBy(p => p.Y).ThenBy(p => p.X).ToList();
        var mine = screen.Board.Centers.OrderBy(p => p.Y).ThenBy(p => p.X).ToList();
        // Checked first, because the loop indexes both lists by the game's count.
        Assert.Equal(cells.Count, mine.Count);
        for (var i = 0; i < cells.Count; i++)
        {
            // This is the straight-line distance, slightly stricter than Near on each axis: 0.5
            // off both ways is about 0.71 and fails.
            Assert.True(Vector2.Distance(cells[i], mine[i]) < 0.6f, "a cell at " + cells[i] + " in the game lies at " + mine[i] + " in the reference");
        }
    }

    /// <summary>
    /// Throws when the property is missing, so a changed state format fails the test instead of
    /// reading as zero.
    /// </summary>
    private static float Number(JsonElement element, string name) => element.GetProperty(name).GetSingle();

    /// <summary>
    /// Leaves room for one side rounding to whole pixels, which moves a value by at most 0.5, but
    /// not for a full pixel.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.6f;
}
