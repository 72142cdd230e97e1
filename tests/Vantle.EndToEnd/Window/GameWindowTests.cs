/*
 * Launches the built game and checks what it leaves behind: state files, screenshots, exit codes
 * and stderr. The tests cover the starting board, repeatable and saved moves, the board's place in
 * windows of different shapes, memory use in idle frames, and bad input. The helpers read the
 * cells from a state file, find a cell that can be merged, and measure what a screenshot shows.
 * Each test works in a temporary folder of its own, with data directories inside it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>The built game in a real window (a virtual display, software OpenGL).</summary>
public sealed class GameWindowTests : IDisposable
{
    /// <summary>The camera's background colour in the day look, which every launch starts with.</summary>
    private static readonly (byte R, byte G, byte B) Background = (0xF2, 0xED, 0xE4);

    /// <summary>
    /// The 19 cells of a size 3 board, in the order the state file lists them; the comparison is by
    /// sequence, so the order counts. The first number is the offset X and the second the offset Y,
    /// which gives 3, 5, 5, 5 and 1 cells for X from 0 to 4.
    /// </summary>
    private static readonly string[] BoardCells =
    [
        "grid0_1", "grid0_2", "grid0_3",
        "grid1_0", "grid1_1", "grid1_2", "grid1_3", "grid1_4",
        "grid2_0", "grid2_1", "grid2_2", "grid2_3", "grid2_4",
        "grid3_0", "grid3_1", "grid3_2", "grid3_3", "grid3_4",
        "grid4_2",
    ];

    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-window-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void A_counted_run_writes_the_board_state_and_a_screenshot_of_the_window()
    {
        var run = GameProcess.Run(["--data-dir", "D", "--seed", "1", "--frames", "120", "--state", "s.json", "--screenshot", "s.png"], _dir);

        Assert.True(run.ExitCode == 0, run.ToString());
        var cells = ReadCells(Path.Combine(_dir, "s.json"));
        Assert.Equal(BoardCells, cells.Select(c => c.Name));
        Assert.All(cells, c =>
        {
            Assert.InRange(c.ColorIndex, 0, 5);
            // The number is a power of two given by the colour: index 0 stands for 2, index 1 for
            // 4 and index 5 for 64.
            Assert.Equal(1L << (c.ColorIndex + 1), c.Number);
        });

        var file = File.ReadAllBytes(Path.Combine(_dir, "s.png"));
        Assert.True(PngImage.HasSignature(file));
        var image = PngImage.Read(Path.Combine(_dir, "s.png"));
        // The picture must have the size the run reported for its window, not one assumed by the
        // test.
        Assert.Equal(run.WindowSize, (image.Width, image.Height));
        Assert.True(DistinctColours(image) > 8, "the screenshot is (nearly) one flat colour");
    }

    [WindowFact]
    public void A_scripted_move_plays_the_same_on_every_run_and_the_quit_saves_it_for_the_next_start()
    {
        // A short run that only reveals the board of seed 7. It has its own data directory, so the
        // runs below still start without a saved game.
        var first = GameProcess.Run(["--data-dir", "probe", "--seed", "7", "--frames", "10", "--state", "board.json"], _dir);
        Assert.True(first.ExitCode == 0, first.ToString());
        var cell = CellWithPartner(ReadCells(Path.Combine(_dir, "board.json")));
        File.WriteAllText(Path.Combine(_dir, "move.txt"), "# one merge\nwait 10\ntap " + cell + "\nwait 90\nscreenshot shots/move.png\n");

        var states = new List<string>();
        foreach (var data in new[] { "a", "b" })
        {
            var run = GameProcess.Run(["--data-dir", data, "--seed", "7", "--script", "move.txt", "--state", data + ".json"], _dir);
            Assert.True(run.ExitCode == 0, run.ToString());
            states.Add(File.ReadAllText(Path.Combine(_dir, data + ".json")));
        }

        // The whole text is compared, so the state file may hold nothing that varies between runs,
        // such as a time or a path.
        Assert.Equal(states[0], states[1]);
        using var moved = JsonDocument.Parse(states[0]);
        Assert.Equal(1, moved.RootElement.GetProperty("moveCount").GetInt32());
        var score = moved.RootElement.GetProperty("score").GetInt64();
        Assert.True(score > 0);
        Assert.True(PngImage.HasSignature(File.ReadAllBytes(Path.Combine(_dir, "shots", "move.png"))));

        // Directory "a" holds the saved game. The different seed makes the check meaningful: a
        // newly dealt board would come from seed 99, with no moves.
        var restart = GameProcess.Run(["--data-dir", "a", "--seed", "99", "--frames", "10", "--state", "restored.json"], _dir);
        Assert.True(restart.ExitCode == 0, restart.ToString());
        using var restored = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "restored.json")));
        Assert.Equal(1, restored.RootElement.GetProperty("moveCount").GetInt32());
        Assert.Equal(score, restored.RootElement.GetProperty("score").GetInt64());
        Assert.Equal(
            moved.RootElement.GetProperty("cells").EnumerateArray().Select(c => c.GetProperty("number").GetInt64()),
            restored.RootElement.GetProperty("cells").EnumerateArray().Select(c => c.GetProperty("number").GetInt64()));
    }

    [WindowFact]
    public void The_board_is_centred_and_wholly_inside_narrow_and_wide_windows()
    {
        foreach (var size in new[] { "300x1000", "1200x600", "720x1280" })
        {
            var shot = "fit" + size + ".png";
            var run = GameProcess.Run(["--data-dir", "D" + size, "--seed", "3", "--frames", "30", "--window", size, "--screenshot", shot], _dir);
            Assert.True(run.ExitCode == 0, run.ToString());

            // The banner's slot across the bottom is not the board: what is drawn is centred above it.
            var image = PngImage.Read(Path.Combine(_dir, shot));
            // The slot is 90 pixels high in windows taller than 720 and 50 otherwise, so 910 of
            // 1000 rows remain, 550 of 600 and 1190 of 1280.
            var above = image.Height - (image.Height > 720 ? 90 : 50);
            var (left, top, right, bottom) = DrawnBounds(image, above);
            Assert.True(left > 2 && right < image.Width - 3, size + ": the board touches the sides (" + left + ".." + right + ")");
            Assert.True(top > 2 && bottom < above - 3, size + ": the board touches the top or the banner (" + top + ".." + bottom + ")");
            // Allows 3 pixels either way: in a window 300 wide the middle of the drawn box must
            // lie between 147 and 153.
            Assert.InRange((left + right) / 2f, (image.Width / 2f) - 3, (image.Width / 2f) + 3);
            Assert.InRange((top + bottom) / 2f, (above / 2f) - 3, (above / 2f) + 3);
        }
    }

    [WindowFact]
    public void Idle_frames_allocate_no_managed_memory()
    {
        var run = GameProcess.Run(["--data-dir", "D", "--seed", "1", "--frames", "420", "--debug"], _dir);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Single also fails when the summary line is missing or printed twice. The summary covers
        // 300 of the 420 frames, as the earlier ones may allocate while the game warms up.
        var line = run.Stderr.Split('\n').Single(l => l.StartsWith("[info] debug: frames 420;", StringComparison.Ordinal));
        Assert.Contains("warm-up frames: 0 in 300 frames", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// An ordinary Theory rather than a window one: these runs get no display, because the game has
    /// to exit before it needs one.
    /// </summary>
    [Theory]
    [InlineData("--window", "wide")]
    [InlineData("--frames", "-3")]
    [InlineData("--script", "bad.txt")]
    [InlineData("--script", "missing.txt")]
    public void A_bad_command_line_or_script_exits_with_code_2_before_any_window_opens(string option, string value)
    {
        File.WriteAllText(Path.Combine(_dir, "bad.txt"), "wait 2\ntap grid2_2\nfly away\n");

        var run = GameProcess.RunWithoutDisplay(["--data-dir", "D", option, value], _dir);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("vantle: ", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("[info] window", run.Stderr, StringComparison.Ordinal);
        if (value == "bad.txt")
        {
            Assert.Contains("bad.txt:3: unknown command 'fly'", run.Stderr, StringComparison.Ordinal);
        }
    }

    [WindowFact]
    public void A_script_that_taps_a_cell_the_board_does_not_have_exits_with_code_2_before_the_first_frame()
    {
        File.WriteAllText(Path.Combine(_dir, "far.txt"), "wait 20\ntap grid2_2\ntap grid9_9\n");

        var run = GameProcess.Run(["--data-dir", "D", "--script", "far.txt", "--state", "far.json"], _dir);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("vantle: far.txt:3: no cell named grid9_9 on a board of size 3", run.Stderr, StringComparison.Ordinal);
        // No state file may appear, which sets this early exit apart from a script that fails
        // while the game runs.
        Assert.False(File.Exists(Path.Combine(_dir, "far.json")));
    }

    private sealed record Cell(string Name, int ColorIndex, long Number);

    private static List<Cell> ReadCells(string path)
    {
        using var state = JsonDocument.Parse(File.ReadAllText(path));
        return state.RootElement.GetProperty("cells").EnumerateArray()
            .Select(c => new Cell(c.GetProperty("name").GetString()!, c.GetProperty("colorIndex").GetInt32(), c.GetProperty("number").GetInt64()))
            .ToList();
    }

    /// <summary>A cell with a neighbour of the same number, found from the names alone.</summary>
    private static string CellWithPartner(List<Cell> cells)
    {
        var byName = cells.ToDictionary(c => c.Name);
        foreach (var cell in cells)
        {
            // Cuts off "grid" and splits the rest: "grid2_3" gives X 2 and Y 3.
            var parts = cell.Name["grid".Length..].Split('_');
            var offset = new Vector2(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
            // Neighbours are worked out in axial coordinates, then converted back to offsets to
            // rebuild their names.
            foreach (var axial in HexHelper.getNeighbors(HexHelper.offsetToAxial(offset)))
            {
                var o = HexHelper.axialToOffset(axial);
                // A neighbour beyond the board's edge has no entry and is passed over. Equal
                // colour indexes mean equal numbers, as the number follows from the index.
                if (byName.TryGetValue("grid" + (int)o.X + "_" + (int)o.Y, out var n) && n.ColorIndex == cell.ColorIndex)
                {
                    return cell.Name;
                }
            }
        }

        // Reached when no two neighbours match; the test then stops here instead of tapping a cell
        // that cannot merge.
        throw new InvalidOperationException("the board has no move");
    }

    private static int DistinctColours(PngImage image)
    {
        var seen = new HashSet<(byte, byte, byte)>();
        // Every second row and column is enough to tell a drawn board from a flat picture, at a
        // quarter of the lookups.
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                seen.Add(image[x, y]);
            }
        }

        return seen.Count;
    }

    /// <summary>The box of everything drawn over the background in the rows above <paramref name="rows"/>.</summary>
    private static (int Left, int Top, int Right, int Bottom) DrawnBounds(PngImage image, int rows)
    {
        // The starting values lie outside the image, so the first drawn pixel replaces all four.
        // If nothing is drawn they are returned as they are, with left greater than right.
        int left = image.Width, top = image.Height, right = -1, bottom = -1;
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                // The differences are summed and up to 6 still counts as background: (240, 235,
                // 226) is exactly 6 away and is ignored, while (239, 235, 226) is 7 away and
                // widens the box.
                if (Math.Abs(r - Background.R) + Math.Abs(g - Background.G) + Math.Abs(b - Background.B) > 6)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        return (left, top, right, bottom);
    }
}
